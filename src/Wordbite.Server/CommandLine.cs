/*
 * Turns the raw argument list into checked flag values and renders the matching help text, both
 * from one table, so a row added there is accepted by the parser and listed in the help at once.
 * Parsing is a single pass from left to right that either returns a complete result or throws at
 * the first bad argument. It checks flag names and the presence of values, but not what the values
 * mean: "--write-limit abc" passes here. Nothing is printed and no state is kept between calls.
 */
using System.Text;

namespace Wordbite.Server;

/// <summary>The server's command line: every flag it knows, checked before anything starts.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Name is stored without its leading dashes. Value is only the placeholder shown in the help
    /// and in the "needs a value" message; no input is checked against it.
    /// </summary>
    public sealed record Flag(string Name, string Value, string Help);

    /// <summary>
    /// The order here is the order of the help. The defaults quoted in the help strings are plain
    /// text, apart from the one built from ServerOptions.DefaultUrls, so changing a default
    /// elsewhere means changing its text here too.
    /// </summary>
    public static readonly Flag[] Flags =
    [
        new("urls", "URL[;URL]", "where to listen; default " + ServerOptions.DefaultUrls + " (also ASPNETCORE_URLS)"),
        new("db", "sqlite|postgres", "the store; default sqlite (also WORDBITE_DB); PostgreSQL's connection string comes from WORDBITE_PG"),
        new("sqlite-path", "PATH", "the SQLite file (also WORDBITE_SQLITE_PATH)"),
        new("write-limit", "N", "writes per account and window; default 60"),
        new("write-window-seconds", "N", "default 10"),
        new("read-limit", "N", "reads per account and window; default 300"),
        new("read-window-seconds", "N", "default 10"),
        new("signin-limit", "N", "sign-ins per client address and window; default 300"),
        new("signin-window-seconds", "N", "default 60"),
        new("unauthenticated-limit", "N", "requests without a known token per client address and window; default 300"),
        new("unauthenticated-window-seconds", "N", "default 60"),
        new("rate-table-size", "N", "keys each rate table tracks at most; default 100000"),
        new("spare-token-lookups", "N", "store lookups a second of tokens not in memory, for addresses past their limit; default 1000"),
        new("token-cache-size", "N", "tokens whose owner is kept in memory; default 100000"),
        new("trusted-proxies", "IP[,IP]", "reverse proxies whose X-Forwarded-For is believed (also WORDBITE_TRUSTED_PROXIES)"),
        new("apps", "app19[,app20]", "the app branches that exist; default app0 to app56"),
        new("pg-pool-size", "N", "PostgreSQL connections at most; default 16"),
        new("analytics-daily-quota", "N", "analytics events per player, app and UTC day; default 5000"),
        new("analytics-retention-days", "N", "default 90"),
        new("analytics-max-rows", "N", "analytics rows kept at most; default 10000000"),
        new("board-refresh-ms", "N", "how often the leaderboard is read again from the store; default 500"),
        new("log-format", "simple|json|systemd", "how log lines are written to the console; default simple (systemd under systemd)"),
        new("access-log", "PATH|-", "one line per request (combined log format) to a file, or to standard output with -"),
    ];

    /// <summary>
    /// Matched whole and case-sensitively, without dashes. The error messages and the usage text
    /// spell the word out again, so a rename has to reach them as well.
    /// </summary>
    public const string SetNode = "set-node";

    /// <summary>What the command line asks for.</summary>
    public sealed record Parsed(IReadOnlyDictionary<string, string?> Values, bool Help, string[]? SetNodeArgs);

    /// <summary>The flags and their values; throws <see cref="ArgumentException"/> saying what is wrong.</summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        // Holds only flags that were given, so a missing key means the flag was absent. Lookups
        // ignore case, although the parser itself accepts just the exact spelling of a name.
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        string[]? setNode = null;
        bool help = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?")
            {
                // Parsing goes on after a help flag, so a bad argument later in the list still
                // throws.
                help = true;
                continue;
            }
            if (arg == SetNode)
            {
                if (setNode is not null) throw new ArgumentException("set-node is given twice");
                // Both operands must follow: with three arguments and set-node at index 0, 0 + 2
                // is below 3 and passes; with two it throws.
                if (i + 2 >= args.Count) throw new ArgumentException("usage: set-node appN/PATH JSON");
                // The operands are taken as they stand, even if they begin with "--", and neither
                // the path nor the JSON is checked here.
                setNode = [args[i + 1], args[i + 2]];
                // Skips the two operands, so flags may also come after them.
                i += 2;
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"unexpected argument '{arg}'");
            string name = arg[2..];
            string? value = null;
            // Only the first '=' splits, so a value may contain more of them. "--db=" yields an
            // empty value, not a missing one, and does not consume the next argument.
            int equals = name.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            if (!Flags.Any(f => string.Equals(f.Name, name, StringComparison.Ordinal)))
                throw new ArgumentException($"unknown flag --{name}");
            if (value is null)
            {
                // A following argument that starts with "--" counts as the next flag, so such a
                // value needs the "=" form. A single dash is let through, which "--access-log -"
                // relies on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"--{name} needs a value ({Flags.First(f => f.Name == name).Value})");
                value = args[++i];
            }
            // Given twice, the later one counts, as a wrapper script's flags may override those before them.
            values[name] = value;
        }
        return new Parsed(values, help, setNode);
    }

    public static string Usage()
    {
        var text = new StringBuilder();
        text.AppendLine("Wordbite server: the online leaderboard, player records and analytics intake of the game.");
        text.AppendLine();
        text.AppendLine("usage: Wordbite.Server [--flag VALUE | --flag=VALUE]...");
        text.AppendLine("       Wordbite.Server [flags] set-node appN/PATH JSON    puts an operator's node (e.g. app19/config/motd '\"Welcome\"')");
        text.AppendLine();
        // The 4 covers the two dashes and the space between name and value, plus one spare column:
        // "--db sqlite|postgres" is 2 + 15 + 3 = 20 characters.
        int width = Flags.Max(f => f.Name.Length + f.Value.Length) + 4;
        foreach (var f in Flags)
            text.Append("  ").Append($"--{f.Name} {f.Value}".PadRight(width)).Append(' ').AppendLine(f.Help);
        // Help is not in the table because it takes no value, so its row is added by hand.
        text.Append("  ").Append("--help".PadRight(width)).Append(' ').AppendLine("this text");
        text.AppendLine();
        text.AppendLine("Exit status: 0 after a clean stop, 1 when the store cannot be opened or the address cannot be listened on,");
        text.AppendLine("2 for a bad command line. More in docs/server.md.");
        return text.ToString();
    }
}
