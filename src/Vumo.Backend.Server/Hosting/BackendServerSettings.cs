using System.Globalization;
using Vumo.Backend.Seasons;

using Vumo.Backend.Replays;

namespace Vumo.Backend.Server.Hosting;

/// <summary>
/// The service's settings, read from the <c>Backend</c> section of the configuration
/// (appsettings.json, environment variables such as <c>Backend__Provider</c>, command-line <c>--Backend:Provider=</c>).
/// </summary>
public sealed partial record BackendServerSettings
{
    /// <summary>The SQLite database used when none is configured: a file in the working directory.</summary>
    public const string DefaultSqliteDatabase = "Data Source=vumo-backend.db";

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Provider { get; init; } = "sqlite";

    /// <summary>The connection string of the database.</summary>
    public string Database { get; init; } = DefaultSqliteDatabase;

    /// <summary>The title identifiers served.</summary>
    public IReadOnlyList<string> Titles { get; init; } = [BackendOptions.DefaultTitle];

    /// <summary>Login and registration attempts allowed per client address in each window.</summary>
    public int RateLimitPermits { get; init; } = 20;

    /// <summary>The rate-limit window.</summary>
    public TimeSpan RateLimitWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>When seasons begin and end (<c>Backend:Season:Start</c>, <c>Backend:Season:Length</c>).</summary>
    public SeasonSchedule Seasons { get; init; } = SeasonSchedule.Default;

    /// <summary>
    /// Whether "VUMOHighScore" is raised only by verified replays (<c>Backend:RequireVerifiedScores</c>);
    /// on by default, since the service's ranking is shared by every player.
    /// </summary>
    public bool RequireVerifiedScores { get; init; } = true;

    /// <summary>
    /// Whether a best score is ranked only through a verified replay of a game ticket the service
    /// issued (<c>Backend:RequireGameTickets</c>); on by default, like verified scores.
    /// </summary>
    public bool RequireGameTickets { get; init; } = true;

    /// <summary>How replays are re-played (<c>Backend:Replays:Workers</c>, <c>QueueLength</c>, <c>MaxFrames</c>, <c>MaxSeconds</c>).</summary>
    public ReplayOptions Replays { get; init; } = new();

    /// <summary>
    /// Whether a zero-byte SQLite file is taken as a new database (<c>Backend:AcceptEmptyDatabaseFile</c>);
    /// off by default, so a file that lost its contents is refused like any other damaged one.
    /// </summary>
    public bool AcceptEmptyDatabaseFile { get; init; }

    /// <summary>The default of <see cref="ManagementUrls"/>.</summary>
    public const string DefaultManagementUrl = "http://127.0.0.1:5081";

    /// <summary>
    /// Where the management endpoints (<c>/metrics</c>) listen (<c>Backend:Management:Urls</c>,
    /// several separated by <c>;</c>), apart from the players' addresses.
    /// </summary>
    public IReadOnlyList<string> ManagementUrls { get; init; } = [DefaultManagementUrl];

    /// <summary>Reads the settings; throws a <see cref="StartupFailureException"/> naming a value that cannot be used.</summary>
    public static BackendServerSettings Read(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection("Backend");
        var provider = section["Provider"];
        provider = string.IsNullOrWhiteSpace(provider) ? "sqlite" : provider.Trim().ToLowerInvariant();
        if (provider is not ("sqlite" or "postgres"))
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:Provider must be \"sqlite\" or \"postgres\", not \"{provider}\".");
        }

        var database = section["Database"];
        if (string.IsNullOrWhiteSpace(database))
        {
            database = provider == "sqlite"
                ? DefaultSqliteDatabase
                : throw new StartupFailureException(StartupFailureException.BadSettings, "Backend:Database must hold the PostgreSQL connection string.");
        }

        // Bound by hand: binding a list onto a default value would append to it rather than replace it.
        var titles = section.GetSection("Titles").GetChildren().Select(c => c.Value).OfType<string>().Where(t => t.Length > 0).ToArray();
        if (titles.Length == 0)
        {
            titles = [BackendOptions.DefaultTitle];
        }

        return new BackendServerSettings
        {
            Provider = provider,
            Database = database,
            Titles = titles,
            RateLimitPermits = ReadInt(section, "RateLimit:PermitLimit", 20),
            RateLimitWindow = TimeSpan.FromSeconds(ReadInt(section, "RateLimit:WindowSeconds", 60)),
            Seasons = ReadSeasons(section),
            RequireVerifiedScores = ReadBool(section, "RequireVerifiedScores", true),
            RequireGameTickets = ReadBool(section, "RequireGameTickets", true),
            Replays = ReadReplays(section),
            AcceptEmptyDatabaseFile = ReadBool(section, "AcceptEmptyDatabaseFile", false),
            ManagementUrls = ReadUrls(section, "Management:Urls", DefaultManagementUrl),
        }.WithRankIndex(section);
    }

    private static SeasonSchedule ReadSeasons(IConfigurationSection section)
    {
        try
        {
            return SeasonSchedule.Parse(section["Season:Start"], section["Season:Length"]);
        }
        catch (FormatException bad)
        {
            throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:Season: {bad.Message}");
        }
    }

    private static ReplayOptions ReadReplays(IConfigurationSection section)
    {
        var defaults = new ReplayOptions();
        return new ReplayOptions
        {
            Workers = ReadInt(section, "Replays:Workers", defaults.Workers),
            QueueLength = ReadInt(section, "Replays:QueueLength", defaults.QueueLength),
            PerPlayer = ReadInt(section, "Replays:PerPlayer", defaults.PerPlayer),
            PerAddress = ReadInt(section, "Replays:PerAddress", defaults.PerAddress),
            MaxFrames = ReadInt(section, "Replays:MaxFrames", defaults.MaxFrames),
            MaxDuration = TimeSpan.FromSeconds(ReadInt(section, "Replays:MaxSeconds", (int)defaults.MaxDuration.TotalSeconds)),
        };
    }

    private static string[] ReadUrls(IConfigurationSection section, string key, string fallback)
    {
        var text = section[key];
        var urls = (string.IsNullOrWhiteSpace(text) ? fallback : text).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var url in urls)
        {
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:{key} must be one or more http:// addresses separated by ';', not \"{text}\".");
            }
        }

        return urls;
    }

    private static bool ReadBool(IConfigurationSection section, string key, bool fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        return bool.TryParse(text.Trim(), out var value)
            ? value
            : throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:{key} must be true or false, not \"{text}\".");
    }

    private static int ReadInt(IConfigurationSection section, string key, int fallback)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new StartupFailureException(StartupFailureException.BadSettings, $"Backend:{key} must be a whole number above 0, not \"{text}\".");
    }
}
