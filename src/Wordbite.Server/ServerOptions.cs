using System.Globalization;

namespace Wordbite.Server;

/// <summary>How the server runs. Every value can come from a flag (--db postgres) or the environment.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5190";

    /// <summary>Where Kestrel listens; loopback unless told otherwise.</summary>
    public string Urls { get; init; } = DefaultUrls;

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Database { get; init; } = "sqlite";

    public string SqlitePath { get; init; } = DefaultSqlitePath();

    /// <summary>Npgsql connection string; from WORDBITE_PG so that a password never sits in a command line.</summary>
    public string? PostgresConnection { get; init; }

    /// <summary>Writes (tree, counter, analytics) per account and window: a burst of this many, refilled over the window.</summary>
    public int WritePermits { get; init; } = 60;
    public TimeSpan WriteWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Reads and queries per account and window.</summary>
    public int ReadPermits { get; init; } = 300;
    public TimeSpan ReadWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Sign-ins per client address and window: a burst of this many, then refilled evenly over
    /// the window. 300 a minute lets a school's class behind one router sign in at once.</summary>
    public int SignInPermits { get; init; } = 300;
    public TimeSpan SignInWindow { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Requests per client address and window that carry no token the server knows.</summary>
    public int UnauthenticatedPermits { get; init; } = 300;
    public TimeSpan UnauthenticatedWindow { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Store lookups a second, shared by every address past its own limit, of tokens not held in
    /// memory: a real player's token is found even while a neighbour on the same address makes tokens up.</summary>
    public int SpareTokenLookups { get; init; } = 1_000;

    /// <summary>Tokens whose owner is kept in memory (least recently used dropped first).</summary>
    public int TokenCacheSize { get; init; } = 100_000;

    /// <summary>Most keys (accounts, client addresses) each rate table tracks; memory stays bounded.</summary>
    public int RateTableSize { get; init; } = 100_000;

    /// <summary>Peers whose X-Forwarded-For is believed: the reverse proxies in front of the server.</summary>
    public IReadOnlySet<System.Net.IPAddress> TrustedProxies { get; init; } = new HashSet<System.Net.IPAddress>();

    /// <summary>The app branches that exist: the 57 rows of the game family's per-app table unless configured.</summary>
    public IReadOnlySet<string> Apps { get; init; } = DefaultApps();

    /// <summary>Connections the server keeps to PostgreSQL at most; well below its usual max_connections of 100,
    /// so that an operator and a few more instances still get in.</summary>
    public int PostgresPoolSize { get; init; } = 16;

    /// <summary>Analytics events one account may add per app and day.</summary>
    public int AnalyticsDailyQuota { get; init; } = 5_000;

    /// <summary>Analytics rows older than this are removed.</summary>
    public int AnalyticsRetentionDays { get; init; } = 90;

    /// <summary>At most this many analytics rows are kept in all; the oldest go first.</summary>
    public long AnalyticsMaxRows { get; init; } = 10_000_000;

    /// <summary>How often the in-memory leaderboard is read again from the store, which holds the truth
    /// (other instances write there too).</summary>
    public TimeSpan BoardRefresh { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>"simple", "json" or "systemd": how log lines reach the console. Null: simple, or systemd's under systemd.</summary>
    public string? LogFormat { get; init; }

    /// <summary>Where one line per request goes: a file, "-" for standard output, or null for nowhere.</summary>
    public string? AccessLog { get; init; }

    public const int TreeBodyLimit = 4 * 1024;
    public const int AnalyticsBodyLimit = 64 * 1024;
    public const int SignInBodyLimit = 1024;

    /// <summary>A read of the whole users branch is refused above this many records; the query serves the board.</summary>
    public int MaxBranchRead { get; init; } = 1000;

    public static IReadOnlySet<string> DefaultApps() =>
        Enumerable.Range(0, 57).Select(i => "app" + i.ToString(CultureInfo.InvariantCulture)).ToHashSet(StringComparer.Ordinal);

    public static string DefaultSqlitePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "wordbite-server", "wordbite.db");

    /// <summary>Reads the options; a bad value throws with the name of the setting.</summary>
    public static ServerOptions From(IConfiguration config)
    {
        var o = new ServerOptions();
        string? db = config["db"] ?? config["WORDBITE_DB"];
        if (db is not null && db != "sqlite" && db != "postgres")
            throw new ArgumentException($"--db must be sqlite or postgres, not '{db}'");
        string? logFormat = config["log-format"];
        if (logFormat is not null && logFormat is not ("simple" or "json" or "systemd"))
            throw new ArgumentException($"--log-format must be simple, json or systemd, not '{logFormat}'");
        string? accessLog = config["access-log"];
        if (accessLog is { Length: 0 }) throw new ArgumentException("--access-log needs a file, or - for standard output");
        return o with
        {
            Urls = CheckedUrls(config["urls"] ?? config["ASPNETCORE_URLS"] ?? DefaultUrls),
            LogFormat = logFormat,
            AccessLog = accessLog,
            Database = db ?? o.Database,
            SqlitePath = config["sqlite-path"] ?? config["WORDBITE_SQLITE_PATH"] ?? o.SqlitePath,
            PostgresConnection = config["WORDBITE_PG"],
            WritePermits = Int(config, "write-limit", o.WritePermits),
            WriteWindow = TimeSpan.FromSeconds(Int(config, "write-window-seconds", (int)o.WriteWindow.TotalSeconds)),
            ReadPermits = Int(config, "read-limit", o.ReadPermits),
            ReadWindow = TimeSpan.FromSeconds(Int(config, "read-window-seconds", (int)o.ReadWindow.TotalSeconds)),
            SignInPermits = Int(config, "signin-limit", o.SignInPermits),
            SignInWindow = TimeSpan.FromSeconds(Int(config, "signin-window-seconds", (int)o.SignInWindow.TotalSeconds)),
            UnauthenticatedPermits = Int(config, "unauthenticated-limit", o.UnauthenticatedPermits),
            UnauthenticatedWindow = TimeSpan.FromSeconds(Int(config, "unauthenticated-window-seconds", (int)o.UnauthenticatedWindow.TotalSeconds)),
            RateTableSize = Int(config, "rate-table-size", o.RateTableSize),
            SpareTokenLookups = Int(config, "spare-token-lookups", o.SpareTokenLookups),
            TokenCacheSize = Int(config, "token-cache-size", o.TokenCacheSize),
            TrustedProxies = Proxies(config["trusted-proxies"] ?? config["WORDBITE_TRUSTED_PROXIES"]),
            Apps = AppList(config["apps"]) ?? o.Apps,
            PostgresPoolSize = Int(config, "pg-pool-size", o.PostgresPoolSize),
            AnalyticsDailyQuota = Int(config, "analytics-daily-quota", o.AnalyticsDailyQuota),
            AnalyticsRetentionDays = Int(config, "analytics-retention-days", o.AnalyticsRetentionDays),
            AnalyticsMaxRows = Int(config, "analytics-max-rows", (int)o.AnalyticsMaxRows),
            BoardRefresh = TimeSpan.FromMilliseconds(Int(config, "board-refresh-ms", (int)o.BoardRefresh.TotalMilliseconds)),
        };
    }

    private static HashSet<System.Net.IPAddress> Proxies(string? text)
    {
        var set = new HashSet<System.Net.IPAddress>();
        foreach (var item in (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!System.Net.IPAddress.TryParse(item, out var address))
                throw new ArgumentException($"--trusted-proxies takes IP addresses separated by commas, not '{item}'");
            set.Add(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
        }
        return set;
    }

    /// <summary>The listen addresses as given, once each is an http:// or https:// URL with a host and a port Kestrel can use.</summary>
    private static string CheckedUrls(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0) throw new ArgumentException("--urls needs at least one address, such as http://127.0.0.1:5190");
        foreach (var part in parts)
        {
            // Kestrel's wildcards * and + stand for every address; any host name will do to check the rest.
            string plain = part.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (!Uri.TryCreate(plain, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
                || uri.PathAndQuery is not ("/" or "") || !string.IsNullOrEmpty(uri.UserInfo) || uri.Fragment.Length > 0)
                throw new ArgumentException($"--urls takes addresses like http://127.0.0.1:5190 or http://0.0.0.0:5190 separated by ';', not '{part}'");
        }
        return string.Join(';', parts);
    }

    private static HashSet<string>? AppList(string? text)
    {
        if (text is null) return null;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Api.TreePath.IsAppName(item)) throw new ArgumentException($"--apps takes app branches like app19 separated by commas, not '{item}'");
            set.Add(item);
        }
        if (set.Count == 0) throw new ArgumentException("--apps needs at least one app branch");
        return set;
    }

    private static int Int(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
            throw new ArgumentException($"--{key} must be a whole number of at least 1, not '{text}'");
        return value;
    }
}
