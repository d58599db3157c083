using System.Collections;
using System.Text.Json.Nodes;
using Akkhor.Engine.Json;
using Akkhor.Engine.Logging;

namespace Akkhor.Game;

/// <summary>
/// Deployment settings: where the services are, the keys they expect, the web pages the menus
/// open. Read from akkhor.json next to the executable, then the player's akkhor.json in the XDG
/// config folder, then AKKHOR_* environment variables, then command-line flags (later wins).
/// Empty service URLs mean "use the embedded services": the executable starts them and calls
/// <see cref="UseEmbedded"/>.
/// Keys are never logged.
/// </summary>
public static class Settings
{
    public const string FileName = "akkhor.json";

    // Development defaults; the embedded services use the same values.
    public const string DefaultAccessKey = "AkkhorDev1";
    public const string DefaultCompareKey = "AkkhorCmp1";

    private sealed record Entry(string Json, string Env, string Flag, string Help, Func<string> Get, Action<string> Set, bool Secret = false, bool Url = false);

    /// <summary>One set of values: the process's own, or one a flow took with <see cref="UseOwn"/>.</summary>
    private sealed class Values
    {
        public string ApiBaseUrl = "", VersionBaseUrl = "", AltCompareBaseUrl = "", AudioBaseUrl = "", MakerSiteUrl = "", StorePageUrl = "";
        public string AccessKey = DefaultAccessKey, CompareKey = DefaultCompareKey;
        public string DataFolder = "", BrowserCommand = "xdg-open", Language = "", Antialiasing = "auto";
        public double RequestTimeoutSeconds = 30;
        public string GuardianRegistration = "/api/v1/register-guardian", RegistrationChoices = "/api/v1/registration-choices",
            StudentRegistration = "/api/v1/register-student", StudentList = "/api/v1/students/";
    }

    private static readonly Values s_process = new();
    private static readonly AsyncLocal<Values?> s_flow = new();
    private static Values V => s_flow.Value ?? s_process;

    /// <summary>API server (accounts, progress, questions, leaderboards); no trailing slash.</summary>
    public static string ApiBaseUrl { get => V.ApiBaseUrl; set => V.ApiBaseUrl = value; }
    /// <summary>Version check ("/andversion") and writing comparison ("/compare").</summary>
    public static string VersionBaseUrl { get => V.VersionBaseUrl; set => V.VersionBaseUrl = value; }
    /// <summary>The alternative comparison service of the stand-alone compare component.</summary>
    public static string AltCompareBaseUrl { get => V.AltCompareBaseUrl; set => V.AltCompareBaseUrl = value; }
    /// <summary>Spoken clues are under this + "/audio_clues/".</summary>
    public static string AudioBaseUrl { get => V.AudioBaseUrl; set => V.AudioBaseUrl = value; }
    /// <summary>The maker's web site (terms and privacy pages).</summary>
    public static string MakerSiteUrl { get => V.MakerSiteUrl; set => V.MakerSiteUrl = value; }
    /// <summary>The app's store page.</summary>
    public static string StorePageUrl { get => V.StorePageUrl; set => V.StorePageUrl = value; }
    /// <summary>Value of the "acm" header on every API request.</summary>
    public static string AccessKey { get => V.AccessKey; set => V.AccessKey = value; }
    /// <summary>Value of the "key" header of the compare service.</summary>
    public static string CompareKey { get => V.CompareKey; set => V.CompareKey = value; }
    /// <summary>The player's data folder (prefs, protected values, log, outbox); empty: the platform's usual place.</summary>
    public static string DataFolder { get => V.DataFolder; set => V.DataFolder = value; }
    /// <summary>Program that opens a web page in the system browser.</summary>
    public static string BrowserCommand { get => V.BrowserCommand; set => V.BrowserCommand = value; }
    /// <summary>The language of the game ("bn" or "en"); empty: the system's locale decides.</summary>
    public static string Language { get => V.Language; set => V.Language = value; }
    /// <summary>Seconds an HTTP request may take.</summary>
    public static double RequestTimeoutSeconds { get => V.RequestTimeoutSeconds; set => V.RequestTimeoutSeconds = value; }
    /// <summary>Smoothed edges in the window: "auto" (on, except on a software renderer), "on" or "off".</summary>
    public static string Antialiasing { get => V.Antialiasing; set => V.Antialiasing = value; }

    // Registration endpoints: a path (relative to the API base) or a full URL; read back as a full URL.
    public static string GuardianRegistrationEndpoint { get => Resolve(V.GuardianRegistration); set => V.GuardianRegistration = value ?? ""; }
    public static string RegistrationChoicesEndpoint { get => Resolve(V.RegistrationChoices); set => V.RegistrationChoices = value ?? ""; }
    public static string StudentRegistrationEndpoint { get => Resolve(V.StudentRegistration); set => V.StudentRegistration = value ?? ""; }
    /// <summary>The guardian id is appended in decimal.</summary>
    public static string StudentListEndpoint { get => Resolve(V.StudentList); set => V.StudentList = value ?? ""; }

    public static string EbookLibraryUrl => ApiBaseUrl + "/ebook-library";
    public static string TermsUrl => MakerSiteUrl + "/terms-and-conditions";
    public static string PrivacyUrl => MakerSiteUrl + "/privacy-and-policy";

    /// <summary>True when no API server is configured and the embedded services are to be started.</summary>
    public static bool NeedsEmbeddedServices => string.IsNullOrEmpty(ApiBaseUrl);

    private static readonly Entry[] Entries =
    [
        new("apiUrl", "AKKHOR_API_URL", "--api-url", "API server address (accounts, progress, questions); empty: the built-in services", () => ApiBaseUrl, v => ApiBaseUrl = v, Url: true),
        new("versionUrl", "AKKHOR_VERSION_URL", "--version-url", "version check and writing comparison service address", () => VersionBaseUrl, v => VersionBaseUrl = v, Url: true),
        new("altCompareUrl", "AKKHOR_ALT_COMPARE_URL", "--alt-compare-url", "the alternative writing comparison service address", () => AltCompareBaseUrl, v => AltCompareBaseUrl = v, Url: true),
        new("audioUrl", "AKKHOR_AUDIO_URL", "--audio-url", "spoken clue store address", () => AudioBaseUrl, v => AudioBaseUrl = v, Url: true),
        new("siteUrl", "AKKHOR_SITE_URL", "--site-url", "the maker's web site (terms and privacy pages)", () => MakerSiteUrl, v => MakerSiteUrl = v, Url: true),
        new("storeUrl", "AKKHOR_STORE_URL", "--store-url", "the game's store page", () => StorePageUrl, v => StorePageUrl = v, Url: true),
        new("accessKey", "AKKHOR_ACCESS_KEY", "--access-key", "key sent to the API server (10 letters or digits)", () => AccessKey, v => AccessKey = v, Secret: true),
        new("compareKey", "AKKHOR_COMPARE_KEY", "--compare-key", "key sent to the comparison service (10 letters or digits)", () => CompareKey, v => CompareKey = v, Secret: true),
        new("guardianRegistration", "AKKHOR_GUARDIAN_REGISTRATION", "--guardian-registration", "guardian registration endpoint (path or full address)", () => V.GuardianRegistration, v => GuardianRegistrationEndpoint = v),
        new("registrationChoices", "AKKHOR_REGISTRATION_CHOICES", "--registration-choices", "registration choice lists endpoint", () => V.RegistrationChoices, v => RegistrationChoicesEndpoint = v),
        new("studentRegistration", "AKKHOR_STUDENT_REGISTRATION", "--student-registration", "student registration endpoint", () => V.StudentRegistration, v => StudentRegistrationEndpoint = v),
        new("studentList", "AKKHOR_STUDENT_LIST", "--student-list", "student list endpoint", () => V.StudentList, v => StudentListEndpoint = v),
        new("dataFolder", "AKKHOR_DATA", "--data", "folder for the player's own files (progress, log); default ~/.local/share/akkhor", () => DataFolder, v => DataFolder = v),
        new("browser", "AKKHOR_BROWSER", "--browser", "program that opens web pages (default xdg-open)", () => BrowserCommand, v => BrowserCommand = v),
        new("language", "AKKHOR_LANGUAGE", "--language", "language of the words on screen: bn or en (default: the system's)", () => Language, SetLanguage),
        new("requestTimeout", "AKKHOR_REQUEST_TIMEOUT", "--request-timeout", "seconds a network request may take (default 30)",
            () => RequestTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), SetTimeout),
        new("antialiasing", "AKKHOR_ANTIALIASING", "--antialiasing", "smoothed edges: auto (on, except on a software renderer), on or off", () => Antialiasing, SetAntialiasing),
    ];

    /// <summary>The command-line flags of the settings with their one-line help; each takes a value.</summary>
    public static IReadOnlyList<(string Flag, string Value, string Help)> CommandLineFlags { get; } =
        Entries.Select(e => (e.Flag, e.Url ? "URL" : e.Secret ? "KEY" : "VALUE", e.Help)).ToArray();

    /// <summary>
    /// The player's own settings file: $XDG_CONFIG_HOME/akkhor/akkhor.json, else ~/.config/akkhor/akkhor.json;
    /// null when the environment names neither.
    /// </summary>
    public static string? UserFile(IDictionary environment)
    {
        if (environment["XDG_CONFIG_HOME"] is string xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "akkhor", FileName);
        if (environment["HOME"] is string home && Path.IsPathRooted(home)) return Path.Combine(home, ".config", "akkhor", FileName);
        return null;
    }

    /// <summary>Back to the built-in defaults (tests, and before <see cref="Load"/>).</summary>
    public static void Reset()
    {
        var current = V;
        var defaults = new Values();
        foreach (var f in typeof(Values).GetFields()) f.SetValue(current, f.GetValue(defaults));
    }

    /// <summary>
    /// Gives the calling flow (and the work it starts) settings of its own, at the defaults, until the
    /// scope is disposed; the process's settings stay as they are. Runs side by side in one process
    /// (tests) each take their own.
    /// </summary>
    public static IDisposable UseOwn()
    {
        var previous = s_flow.Value;
        s_flow.Value = new Values();
        return new Scope(() => s_flow.Value = previous);
    }

    private sealed class Scope(Action onDispose) : IDisposable
    {
        private Action? _onDispose = onDispose;
        public void Dispose() => Interlocked.Exchange(ref _onDispose, null)?.Invoke();
    }

    /// <summary>
    /// Reads akkhor.json from <paramref name="folder"/> (default: next to the executable; the
    /// installation's defaults), then the player's own file under the XDG config folder
    /// (<see cref="UserFile"/>), then the environment, then <paramref name="args"/>. Returns the
    /// arguments that were not settings flags. Bad values are logged and skipped; the defaults stay.
    /// </summary>
    public static string[] Load(string[]? args = null, string? folder = null, IDictionary? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables();
        var file = Path.Combine(folder ?? AppContext.BaseDirectory, FileName);
        if (File.Exists(file)) LoadFile(file);
        var userFile = UserFile(environment);
        if (userFile != null && File.Exists(userFile)) LoadFile(userFile);

        foreach (var e in Entries)
            if (environment[e.Env] is string v && v.Length > 0) Apply(e, v, e.Env);

        var rest = new List<string>();
        args ??= [];
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var eq = a.IndexOf('=');
            var flag = eq > 0 ? a[..eq] : a;
            var entry = Entries.FirstOrDefault(x => x.Flag == flag);
            if (entry == null) { rest.Add(a); continue; }
            if (eq > 0) Apply(entry, a[(eq + 1)..], flag);
            else if (i + 1 < args.Length) Apply(entry, args[++i], flag);
            else Log.Warning($"settings: {flag} needs a value");
        }
        // One server serves the API, the version and compare service and the clips unless told apart.
        if (ApiBaseUrl.Length > 0) UseEmbedded(ApiBaseUrl);
        return rest.ToArray();
    }

    /// <summary>Points every service URL that is not configured at the embedded services.</summary>
    public static void UseEmbedded(string baseUrl)
    {
        var b = baseUrl.TrimEnd('/');
        if (ApiBaseUrl.Length == 0) ApiBaseUrl = b;
        if (VersionBaseUrl.Length == 0) VersionBaseUrl = b;
        if (AltCompareBaseUrl.Length == 0) AltCompareBaseUrl = b;
        if (AudioBaseUrl.Length == 0) AudioBaseUrl = b;
    }

    /// <summary>Hands the data folder and the request timeout to the engine (call after <see cref="Load"/>).</summary>
    public static void ApplyToEngine()
    {
        // the folder is fixed for the run: worked out once here, not again at every read of the prefs (some read every frame)
        Akkhor.Engine.Storage.UserData.DefaultFolder = DataFolder.Length > 0 ? DataFolder : Akkhor.Engine.Storage.UserData.PlatformFolder();
        Akkhor.Engine.Net.WebRequest.ProcessDefaultTimeoutSeconds = RequestTimeoutSeconds;
    }

    private static void LoadFile(string file)
    {
        JsonNode? root;
        try { root = JsonUtil.Parse(File.ReadAllText(file)); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: cannot read {file}: {x.Message}");
            return;
        }
        if (root is not JsonObject obj)
        {
            Log.Warning($"settings: {file} is not a JSON object; ignored");
            return;
        }
        foreach (var (name, value) in obj)
        {
            var entry = Entries.FirstOrDefault(x => string.Equals(x.Json, name, StringComparison.OrdinalIgnoreCase));
            if (entry == null) { Log.Warning($"settings: unknown setting \"{name}\" in {file}"); continue; }
            if (value is JsonObject or JsonArray) { Log.Warning($"settings: \"{name}\" must be a text value"); continue; }
            Apply(entry, value.AsText(), file + " " + name);
        }
    }

    private static void Apply(Entry e, string value, string from)
    {
        value = value.Trim();
        if (e.Url)
        {
            value = value.TrimEnd('/');
            if (value.Length > 0 && !(Uri.TryCreate(value, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)))
            {
                Log.Warning($"settings: {from} is not an http(s) address; ignored");
                return;
            }
        }
        if (e.Secret && !IsKey(value))
            Log.Warning($"settings: {from} should be 10 letters or digits; used as given");
        try { e.Set(value); }
        catch (FormatException) { Log.Warning($"settings: {from} has a bad value; ignored"); }
    }

    private static void SetLanguage(string v)
    {
        if (v.Length > 0 && Localization.Catalogue.Parse(v) == null) throw new FormatException();
        Language = v;
    }

    private static void SetTimeout(string v)
    {
        if (!double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || !(s > 0))
            throw new FormatException();
        RequestTimeoutSeconds = s;
    }

    private static void SetAntialiasing(string v)
    {
        var k = v.ToLowerInvariant();
        if (k is not ("auto" or "on" or "off")) throw new FormatException();
        Antialiasing = k;
    }

    /// <summary>10 ASCII letters or digits, the form of the service keys.</summary>
    public static bool IsKey(string s) => s.Length == 10 && s.All(char.IsAsciiLetterOrDigit);

    private static string Resolve(string endpoint)
    {
        if (endpoint.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || endpoint.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return endpoint;
        return ApiBaseUrl + (endpoint.StartsWith('/') || endpoint.Length == 0 ? "" : "/") + endpoint;
    }
}
