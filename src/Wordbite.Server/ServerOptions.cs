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

    /// <summary>Writes (tree, counter, analytics) per token and window.</summary>
    public int WritePermits { get; init; } = 60;
    public TimeSpan WriteWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Reads and queries per token and window.</summary>
    public int ReadPermits { get; init; } = 300;
    public TimeSpan ReadWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Sign-ins per client address and window.</summary>
    public int SignInPermits { get; init; } = 60;
    public TimeSpan SignInWindow { get; init; } = TimeSpan.FromSeconds(60);

    public const int TreeBodyLimit = 4 * 1024;
    public const int AnalyticsBodyLimit = 64 * 1024;
    public const int SignInBodyLimit = 1024;

    /// <summary>A read of the whole users branch is refused above this many records; the query serves the board.</summary>
    public int MaxBranchRead { get; init; } = 1000;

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
        return o with
        {
            Urls = config["urls"] ?? config["ASPNETCORE_URLS"] ?? DefaultUrls,
            Database = db ?? o.Database,
            SqlitePath = config["sqlite-path"] ?? config["WORDBITE_SQLITE_PATH"] ?? o.SqlitePath,
            PostgresConnection = config["WORDBITE_PG"],
            WritePermits = Int(config, "write-limit", o.WritePermits),
            WriteWindow = TimeSpan.FromSeconds(Int(config, "write-window-seconds", (int)o.WriteWindow.TotalSeconds)),
            ReadPermits = Int(config, "read-limit", o.ReadPermits),
            ReadWindow = TimeSpan.FromSeconds(Int(config, "read-window-seconds", (int)o.ReadWindow.TotalSeconds)),
            SignInPermits = Int(config, "signin-limit", o.SignInPermits),
            SignInWindow = TimeSpan.FromSeconds(Int(config, "signin-window-seconds", (int)o.SignInWindow.TotalSeconds)),
        };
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
