using System.Diagnostics;

namespace Akkhor.Release.Tests;

/// <summary>
/// The game and the server published once per test run, the way the README says, into a folder
/// outside the source tree. Build output goes to a private artifacts folder, so publishing never
/// touches the tree's own obj/ and bin/ (or a build running beside the tests).
/// </summary>
public sealed class PublishedFolders : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "akkhor-release-" + Guid.NewGuid().ToString("N"));
    public string Game => Path.Combine(Root, "akkhor");
    public string Server => Path.Combine(Root, "akkhor-server");
    public string SourceTree { get; }
    /// <summary>What publishing printed, for the failure message.</summary>
    public string Log { get; private set; } = "";

    public PublishedFolders()
    {
        SourceTree = FindSourceTree();
        Directory.CreateDirectory(Root);
        Publish("src/Akkhor", Game);
        Publish("src/Akkhor.Server", Server);
    }

    private void Publish(string project, string output)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = SourceTree, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-o", output, "--artifacts-path", Path.Combine(Root, "build"), "-nologo", "-v:q" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(8))) { p.Kill(true); throw new TimeoutException($"dotnet publish {project} took over 8 minutes"); }
        Log += $"== dotnet publish {project}\n{stdout.Result}{stderr.Result}\n";
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed ({p.ExitCode}):\n{Log}");
    }

    private static string FindSourceTree()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Akkhor.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Akkhor.sln not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class PublishedCollection : ICollectionFixture<PublishedFolders>
{
    public const string Name = "published folders";
}
