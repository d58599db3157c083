/*
 * Runs the server as a child process on a loopback port and provides scratch PostgreSQL databases.
 * StartAsync picks a port, builds the command line and environment, starts the process, hooks its
 * output and then polls over HTTP; the caller gets the object only once a reply has come. Output
 * lines arrive on background callbacks and collect in a short locked queue, which the startup
 * errors quote. DisposeAsync kills the process tree, and StartAsync calls it itself when the wait
 * fails. ScratchDatabase works apart from this: the name CreateAsync returns goes to
 * ConnectionString and, at the end, to DropAsync.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Akkhor.Benchmarks.Server;

/// <summary>
/// The stand-alone server (Akkhor.Server, built beside the benchmarks) as a process of its own, the
/// way the deployed service runs, optionally pinned to some cores with taskset. Settings go in as
/// environment variables ("Akkhor:AccessKey" as Akkhor__AccessKey).
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled by the output callbacks and read when a startup error is built, possibly at the same
    /// time, so both sides lock on the queue itself.
    /// </summary>
    private readonly Queue<string> _lastLines = new();
    private readonly string? _cpus;

    private ServerProcess(Process process, string baseUrl, string? cpus)
    {
        _process = process;
        BaseUrl = baseUrl;
        _cpus = cpus;
    }

    public string BaseUrl { get; }
    public int Id => _process.Id;
    public string Describe => $"Akkhor.Server process {_process.Id} on {_cpus ?? "any core"}";

    public static async Task<ServerProcess> StartAsync(string dataFolder, string contentFolder, IReadOnlyDictionary<string, string?> settings,
        string? cpus, IEnumerable<string> extraEnvironment)
    {
        var port = FreePort();
        var program = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Akkhor.Server.exe" : "Akkhor.Server");
        if (!File.Exists(program)) throw new FileNotFoundException("the server is not built beside the benchmarks", program);
        // With cores given, taskset is the program started and the server becomes its argument:
        // cpus "2-3" gives "taskset -c 2-3 program --data ...". taskset then replaces itself with
        // the server, so the process id and processor time are still the server's own.
        var start = new ProcessStartInfo(cpus != null ? "taskset" : program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = dataFolder,
        };
        // Has to exist before Process.Start, because it is the child's working directory as well
        // as its data folder.
        Directory.CreateDirectory(dataFolder);
        if (cpus != null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(cpus);
            start.ArgumentList.Add(program);
        }
        foreach (var a in new[] { "--data", dataFolder, "--content", contentFolder, "--urls", $"http://127.0.0.1:{port}" })
            start.ArgumentList.Add(a);
        foreach (var (key, value) in settings) start.Environment[key.Replace(":", "__")] = value;
        // Applied after the settings, so a variable of the same name given here wins.
        foreach (var pair in extraEnvironment)
        {
            var eq = pair.IndexOf('=');
            // Only the first equals sign splits the pair, so A=b=c sets A to "b=c". A pair that
            // starts with the sign has no name and is refused like one without a sign.
            if (eq <= 0) throw new ArgumentException("--server-env takes NAME=VALUE: " + pair);
            start.Environment[pair[..eq]] = pair[(eq + 1)..];
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        var server = new ServerProcess(process, $"http://127.0.0.1:{port}", cpus);
        // Both handlers are attached before reading begins, so early lines are kept. Both streams
        // must be drained, or the server could block on a full pipe.
        process.OutputDataReceived += (_, e) => server.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await server.WaitUntilAnsweringAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            // The child is already running but the caller has no object to dispose yet, so it must
            // be ended here before the error goes on.
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private void Keep(string? line)
    {
        // A null line marks the end of the stream, not output.
        if (line == null) return;
        lock (_lastLines)
        {
            _lastLines.Enqueue(line);
            while (_lastLines.Count > 40) _lastLines.Dequeue();
        }
    }

    private string LastLines()
    {
        lock (_lastLines) return string.Join(Environment.NewLine, _lastLines);
    }

    /// <summary>
    /// Ends with a reply, with the server's exit or past the limit. The limit is looked at only
    /// after a failed try, so a request begun at 58 s may run its full 5 s before the timeout is
    /// thrown.
    /// </summary>
    private async Task WaitUntilAnsweringAsync(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var clock = Stopwatch.StartNew();
        while (true)
        {
            // Checked on each round so that a crash at startup is reported at once, with its exit
            // code and last output, instead of after the whole limit.
            if (_process.HasExited)
                throw new InvalidOperationException($"the server ended with exit code {_process.ExitCode}:{Environment.NewLine}{LastLines()}");
            try
            {
                // Any reply at all means it listens.
                using var reply = await http.GetAsync(BaseUrl + "/andversion");
                return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            if (clock.Elapsed > limit) throw new TimeoutException($"the server did not answer within {limit.TotalSeconds:F0} s:{Environment.NewLine}{LastLines()}");
            await Task.Delay(100);
        }
    }

    /// <summary>Processor seconds the server has used so far, all its threads.</summary>
    public double CpuSeconds()
    {
        // Process caches what it has read, so without Refresh a later call could repeat old
        // figures. After the server has ended the result is NaN, which carries through any
        // subtraction of two readings.
        _process.Refresh();
        return _process.HasExited ? double.NaN : _process.TotalProcessorTime.TotalSeconds;
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system choose a free port. The socket closes on return, which leaves
        // the port for the server to bind.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill does not wait for the end, so this holds the caller until the process is really
            // gone.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}

/// <summary>A PostgreSQL database of the benchmark's own, made fresh and dropped after.</summary>
internal static class ScratchDatabase
{
    public static async Task<string> CreateAsync(string pg)
    {
        // Twelve hex digits keep runs apart. The name is all lower case, so PostgreSQL, which
        // folds unquoted names to lower case, stores it exactly as returned.
        var name = "akkhor_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(Admin(pg));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // our own name
        await cmd.ExecuteNonQueryAsync();
        return name;
    }

    public static string ConnectionString(string pg, string database) =>
        new NpgsqlConnectionStringBuilder(pg) { Database = database }.ConnectionString;

    public static async Task DropAsync(string pg, string database)
    {
        // Idle pooled connections would still hold sessions on the database. This closes them for
        // the whole process, and FORCE ends whatever sessions remain.
        NpgsqlConnection.ClearAllPools();
        await using var c = new NpgsqlConnection(Admin(pg));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Without pooling, disposal really closes the connection. The database named in pg must exist
    /// and differ from the scratch one, since PostgreSQL cannot drop the database a session is
    /// connected to.
    /// </summary>
    private static string Admin(string pg) => new NpgsqlConnectionStringBuilder(pg) { Pooling = false }.ConnectionString;
}
