using System.Reflection;
using Akkhor.Server.Api;
using Akkhor.Server.Compare;
using Akkhor.Server.Media;
using Akkhor.Server.Security;
using Akkhor.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Options;

namespace Akkhor.Server;

/// <summary>
/// Entry points of the services: <see cref="RunAsync"/> for the stand-alone server and
/// <see cref="StartEmbeddedAsync"/> for the game, which starts them in-process on 127.0.0.1
/// when no server is configured. One base URL serves the API, /andversion, /compare, the
/// audio clues and the media.
/// </summary>
public static class AkkhorServices
{
    // Short environment names for the common settings, besides the standard Akkhor__AccessKey form.
    private static readonly (string Env, string Key)[] EnvAliases =
    [
        ("AKKHOR_ACCESS_KEY", "Akkhor:AccessKey"),
        ("AKKHOR_COMPARE_KEY", "Akkhor:CompareKey"),
        ("AKKHOR_DATA_FOLDER", "Akkhor:DataFolder"),
        ("AKKHOR_CONTENT_FOLDER", "Akkhor:ContentFolder"),
        ("AKKHOR_VERSION", "Akkhor:Version"),
        ("AKKHOR_CONNECTION_STRING", "ConnectionStrings:Akkhor"),
        ("AKKHOR_URLS", "urls"),
    ];

    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--data"] = "Akkhor:DataFolder",
        ["--content"] = "Akkhor:ContentFolder",
        ["--access-key"] = "Akkhor:AccessKey",
        ["--compare-key"] = "Akkhor:CompareKey",
        ["--connection"] = "ConnectionStrings:Akkhor",
        ["--version"] = "Akkhor:Version",
    };

    /// <summary>Runs the stand-alone server until it is stopped; a setting that stops it at start is
    /// reported in one line and exit code 2.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = await CreateAsync(args, null, embedded: false);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine("akkhor-server: " + e.Message);
            return 2;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>Starts the services on 127.0.0.1 with a free port and a SQLite database in
    /// <paramref name="dataFolder"/>; blocks until they answer.</summary>
    public static EmbeddedServices StartEmbedded(string dataFolder, string? contentFolder = null) =>
        StartEmbeddedAsync(dataFolder, contentFolder).GetAwaiter().GetResult();

    /// <summary>
    /// Starts the services in-process on 127.0.0.1 with a free port. <paramref name="settings"/>
    /// override everything else (for example "Akkhor:AccessKey" with the game's own key); the keys
    /// in effect are returned so the caller can use them.
    /// </summary>
    public static Task<EmbeddedServices> StartEmbeddedAsync(string dataFolder, string? contentFolder = null,
        IReadOnlyDictionary<string, string?>? settings = null, CancellationToken ct = default) =>
        StartEmbeddedAsync(dataFolder, contentFolder, settings, null, ct);

    /// <summary>As above; <paramref name="configure"/> sees the builder last (tests swap the clock or add a log sink).</summary>
    internal static Task<EmbeddedServices> StartEmbeddedAsync(string dataFolder, string? contentFolder,
        IReadOnlyDictionary<string, string?>? settings, Action<WebApplicationBuilder>? configure, CancellationToken ct = default) =>
        StartEmbeddedAsync(dataFolder, contentFolder, settings, configure, listener: null, ct);

    /// <summary>
    /// Takes a free port on 127.0.0.1 at once and starts the services on it in the background, so
    /// the caller knows the address before they are up. A connection made meanwhile waits in the
    /// port's queue and is answered once they listen; if they fail to start, the port is closed
    /// and waiting connections are refused.
    /// </summary>
    public static StartingServices BeginEmbedded(string dataFolder, string? contentFolder = null,
        IReadOnlyDictionary<string, string?>? settings = null) =>
        BeginEmbedded(dataFolder, contentFolder, settings, null);

    internal static StartingServices BeginEmbedded(string dataFolder, string? contentFolder,
        IReadOnlyDictionary<string, string?>? settings, Action<WebApplicationBuilder>? configure)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var ready = Task.Run(async () =>
        {
            try
            {
                return await StartEmbeddedAsync(dataFolder, contentFolder, settings, configure, listener);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
        });
        return new StartingServices($"http://127.0.0.1:{port}", ready);
    }

    private static async Task<EmbeddedServices> StartEmbeddedAsync(string dataFolder, string? contentFolder,
        IReadOnlyDictionary<string, string?>? settings, Action<WebApplicationBuilder>? configure, Socket? listener, CancellationToken ct = default)
    {
        var urls = listener != null ? $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}" : "http://127.0.0.1:0";
        var all = new Dictionary<string, string?>
        {
            ["Akkhor:DataFolder"] = Path.GetFullPath(dataFolder),
        };
        if (contentFolder != null) all["Akkhor:ContentFolder"] = Path.GetFullPath(contentFolder);
        if (settings != null) foreach (var (k, v) in settings) all[k] = v;
        all["urls"] = urls;

        Database.CreateFolder(dataFolder);
        var app = await CreateAsync([], all, embedded: true, ct, builder =>
        {
            // Kestrel listens on the socket taken beforehand instead of binding a new one.
            if (listener != null)
                builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = endpoint =>
                    endpoint is IPEndPoint ip && ip.Port == ((IPEndPoint)listener.LocalEndPoint!).Port
                        ? listener
                        : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
            configure?.Invoke(builder);
        });
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var options = app.Services.GetRequiredService<IOptions<AkkhorOptions>>().Value;
        var content = app.Services.GetRequiredService<ContentCatalog>();
        return new EmbeddedServices(app, address.TrimEnd('/'), options.AccessKey, options.CompareKey, options.DataFolder, content.Folder);
    }

    internal static async Task<WebApplication> CreateAsync(string[] args, IReadOnlyDictionary<string, string?>? overrides, bool embedded,
        CancellationToken ct = default, Action<WebApplicationBuilder>? configure = null)
    {
        // "--development" stands alone on the command line; the configuration reader wants a value.
        var development = args.Contains("--development");
        args = args.Where(a => a != "--development").ToArray();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // Embedded: no appsettings.json of the game's folder is read by accident.
            ContentRootPath = embedded ? overrides?.GetValueOrDefault("Akkhor:DataFolder") ?? AppContext.BaseDirectory : null,
        });
        var config = builder.Configuration;
        config.Sources.Insert(0, new JsonStreamConfigurationSource { Stream = DefaultsStream() });
        var aliases = EnvAliases
            .Select(a => (a.Key, Value: Environment.GetEnvironmentVariable(a.Env)))
            .Where(a => !string.IsNullOrEmpty(a.Value))
            .ToDictionary(a => a.Key, a => (string?)a.Value);
        config.AddInMemoryCollection(aliases);
        config.AddCommandLine(args, Switches);
        if (embedded) config.AddInMemoryCollection(new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning" });
        if (development) config.AddInMemoryCollection(new Dictionary<string, string?> { ["Akkhor:Development"] = "true" });
        if (overrides != null) config.AddInMemoryCollection(overrides);

        var options = config.GetSection("Akkhor").Get<AkkhorOptions>() ?? new AkkhorOptions();
        // Relative folders are taken from the folder the command was given in.
        if (string.IsNullOrWhiteSpace(options.DataFolder)) options.DataFolder = Path.Combine(Directory.GetCurrentDirectory(), "data");
        options.DataFolder = Path.GetFullPath(options.DataFolder);
        if (string.IsNullOrWhiteSpace(options.ContentFolder)) options.ContentFolder = FindContentFolder();
        options.ContentFolder = Path.GetFullPath(options.ContentFolder);
        CheckKeys(options, embedded);
        CheckContent(options.ContentFolder);
        builder.Services.AddSingleton<IOptions<AkkhorOptions>>(Options.Create(options));

        // Inside the game the services end with the game: the game, not the services, answers Ctrl+C and SIGTERM.
        if (embedded) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxCompareBodyBytes;
            k.ConfigureEndpointDefaults(RejectionEnvelopes.Use);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = options.MaxCompareBodyBytes;
            f.ValueCountLimit = 64;
            f.ValueLengthLimit = 16 * 1024;
            f.KeyLengthLimit = 256;
        });

        var db = Database.Create(config.GetConnectionString("Akkhor"), options.DataFolder, options.DatabasePoolSize);
        var store = new AkkhorStore(db);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new LoginRateLimiter(options.Login, sp.GetRequiredService<TimeProvider>(), store));
        builder.Services.AddSingleton(sp => new RepeatedLogLines(sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(sp => new HandwritingComparer(taught: ReferenceLetters.FromFolder(
            Path.Combine(options.ContentFolder, "reference_letters"),
            warn: m => sp.GetRequiredService<ILoggerFactory>().CreateLogger("Akkhor.Compare").LogWarning("{Message}", m))));
        builder.Services.AddSingleton(new CompareGate(options.MaxConcurrentCompares > 0 ? options.MaxConcurrentCompares : Environment.ProcessorCount,
            TimeSpan.FromMilliseconds(Math.Max(0, options.CompareQueueMilliseconds))));
        builder.Services.AddSingleton(sp => new ContentCatalog(options.ContentFolder, options.Version,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Akkhor.Content")));

        configure?.Invoke(builder);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Akkhor.Server");
        if (string.IsNullOrEmpty(options.AccessKey)) log.LogWarning("No access key is set: every API request will be refused");
        if (string.IsNullOrEmpty(options.CompareKey)) log.LogWarning("No compare key is set: every compare request will be refused");

        // Servers starting together on one database take turns: schema first, then the seed.
        await using (await db.StartupLockAsync(ct))
        {
            await Migrations.ApplyAsync(db, log, ct);
            await new Seeder(store, log).SeedAsync(options.ContentFolder, ct);
        }
        _ = app.Services.GetRequiredService<ContentCatalog>();
        // The taught letters' shapes take a moment to build: ready them before the first check arrives.
        var comparer = app.Services.GetRequiredService<HandwritingComparer>();
        _ = Task.Run(() => comparer.Taught.Count, ct);
        app.Lifetime.ApplicationStopped.Register(() => db.DisposeAsync().AsTask().GetAwaiter().GetResult());
        log.LogInformation("Storage: {Kind}; content: {Content}", db.Dialect == SqlDialect.Sqlite ? db.SqlitePath : "PostgreSQL", options.ContentFolder);

        Pipeline.Configure(app, options);
        var api = app.MapGroup(EndpointPaths.Prefix);
        AccountEndpoints.Map(api);
        GameEndpoints.Map(api);
        CompareEndpoint.Map(app);
        MediaEndpoints.Map(app);
        return app;
    }

    /// <summary>
    /// The stand-alone server needs keys of its own: without them, or with the development keys
    /// that ship in the defaults, it starts only when told it is a development server.
    /// </summary>
    private static void CheckKeys(AkkhorOptions options, bool embedded)
    {
        if (embedded || options.Development) return;
        var builtIn = new ConfigurationBuilder().AddJsonStream(DefaultsStream()).Build().GetSection("Akkhor");
        foreach (var (name, value, setting) in new[]
                 {
                     ("access key", options.AccessKey, "AKKHOR_ACCESS_KEY or --access-key"),
                     ("compare key", options.CompareKey, "AKKHOR_COMPARE_KEY or --compare-key"),
                 })
        {
            if (string.IsNullOrWhiteSpace(value))
                throw new StartupException($"no {name} is set; set {setting} (or start with --development on a development machine)");
            if (value == builtIn["AccessKey"] || value == builtIn["CompareKey"])
                throw new StartupException($"the {name} is the built-in development key; set {setting} to a key of your own (or start with --development on a development machine)");
        }
    }

    /// <summary>Without question sets the game has nothing to play: a wrong content folder stops the start.</summary>
    private static void CheckContent(string folder)
    {
        if (!Directory.Exists(folder))
            throw new StartupException($"the content folder {folder} does not exist; give the content/server folder with --content or AKKHOR_CONTENT_FOLDER");
        var questions = Path.Combine(folder, "questions");
        if (!Directory.Exists(questions) || !Directory.EnumerateFiles(questions, "stage*.json").Any())
            throw new StartupException($"the content folder {folder} holds no question sets (questions/stage*.json); give the content/server folder with --content or AKKHOR_CONTENT_FOLDER");
    }

    private static Stream DefaultsStream() =>
        Assembly.GetExecutingAssembly().GetManifestResourceStream("Akkhor.Server.defaults.json")
        ?? throw new InvalidOperationException("built-in defaults missing");

    /// <summary>content/server: from AKKHOR_CONTENT, or the nearest "content" folder above the
    /// executable or the working folder.</summary>
    internal static string FindContentFolder()
    {
        var env = Environment.GetEnvironmentVariable("AKKHOR_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.Combine(env, "server");
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var content = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(content, "server")) || Directory.Exists(Path.Combine(content, "Resources")))
                    return Path.Combine(content, "server");
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "server");
    }
}

/// <summary>A setting that keeps the services from starting; the message says which and how to fix it.</summary>
public sealed class StartupException(string message) : Exception(message);

/// <summary>Services coming up in-process: their address is known, <see cref="Ready"/> ends once they
/// listen (or with the reason they could not start).</summary>
public sealed class StartingServices(string baseUrl, Task<EmbeddedServices> ready)
{
    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; } = baseUrl;
    public Task<EmbeddedServices> Ready { get; } = ready;
}

/// <summary>Services running in-process. Dispose to stop them.</summary>
public sealed class EmbeddedServices : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    internal EmbeddedServices(WebApplication app, string baseUrl, string accessKey, string compareKey, string dataFolder, string contentFolder)
    {
        _app = app;
        BaseUrl = baseUrl;
        AccessKey = accessKey;
        CompareKey = compareKey;
        DataFolder = dataFolder;
        ContentFolder = contentFolder;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }
    /// <summary>The "acm" key the services expect.</summary>
    public string AccessKey { get; }
    /// <summary>The "key" the compare service expects.</summary>
    public string CompareKey { get; }
    public string DataFolder { get; }
    public string ContentFolder { get; }

    internal IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>A host lifetime that listens to no signals: the program that embeds the services stops them.</summary>
internal sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
