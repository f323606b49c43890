using System.Globalization;
using Wordbite.Game;
using Wordbite.Game.State;

namespace Wordbite.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    /// <summary>The player's data directory (settings, logs); null for the default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Which app of the family to build; null for the built-in default.</summary>
    public int? App { get; init; }

    /// <summary>The interface's language for this run only (<c>--language CODE</c>).</summary>
    public string? Language { get; init; }

    /// <summary>Write a PNG of the first frames here and quit.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Run the steps of this file, then quit.</summary>
    public string? Script { get; init; }

    /// <summary>The online backend's address; null for the embedded one.</summary>
    public string? Server { get; init; }

    /// <summary>Where the assets live; null to let the engine's locator find them (WORDBITE_ASSETS, beside the program, or up from the working directory).</summary>
    public string? AssetsDir { get; init; }

    /// <summary>Requested window size in pixels; null for the default.</summary>
    public (int Width, int Height)? Size { get; init; }

    public int Fps { get; init; } = 60;

    public bool Help { get; init; }

    /// <summary>The computer's own defaults (a school's), read at start; the flags above win over them.</summary>
    public MachineConfig Machine { get; init; } = MachineConfig.None;

    /// <summary>Print the version and quit.</summary>
    public bool Version { get; init; }

    /// <summary>The game's today instead of the local date (a test hook for practice); null for the local date.</summary>
    public DateOnly? Today { get; init; }

    /// <summary>Days added to the game's today (a test hook for practice).</summary>
    public int DaysAhead { get; init; }

    /// <summary>The scene to open first instead of the game's own first scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Seed of every random generator, for a repeatable run; null for a fresh one each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Draw the renderer's demo card instead of the game (for checking the window's drawing).</summary>
    public bool Demo { get; init; }

    /// <summary>Quit once the first frame of this scene is drawn, saying how long after the process started (start-up timing).</summary>
    public string? ExitOnScene { get; init; }

    public const string Usage = """
        Usage: Wordbite.Desktop [options]

          --data-dir DIR      where settings and logs are kept
          --app N             which app of the family to play: 0 animals, 1 fruits, 6 vegetables,
                              13 colours, 15 clothes, 19 food, for this run (default: WORDBITE_APP,
                              else the topic last chosen in the game, else the machine's
                              config.json, else 19)
          --language CODE     the interface's language for this run: en, es, fr, de, ar, hi
                              (default: the learner's choice in settings, else the system's)
          --server URL        use the online backend at URL instead of the embedded one
                              (default: WORDBITE_SERVER, else the machine's config.json)
          --assets DIR        where the assets folder is (default: found beside the program)
          --size WxH          window size in pixels (default 540x960, smaller if the screen is)
          --fps N             frames per second (default 60)
          --screenshot FILE   render the first frames, write them to FILE as PNG and quit
          --script FILE       run the steps in FILE, one a line: tap NAME, tap NAME in PARENT,
                              back, type TEXT, wait SECONDS, shot FILE, open SCENE, key KEY,
                              days N (the game's calendar N days on), saved SECONDS
                              (plays on, up to SECONDS of real time, until every change
                              is saved), play (on by hand, in real time, until the window
                              is closed), quit ('#' starts a comment line); a step that
                              cannot be done stops the run with a message and exit code 3
          --scene NAME        open this scene first instead of the launch screen
          --seed N            seed every random choice, for a repeatable run
          --today YYYY-MM-DD  play as if today were this date (for trying practice)
          --days-ahead N      play as if today were N days later than it is
          --demo              draw the renderer's demo card instead of the game
          --exit-on-scene NAME
                              quit once the first frame of scene NAME is drawn, printing
                              how many milliseconds after the process started (start-up timing)
          --version           show the version and quit
          --help              show this text

        One game runs on a data directory at a time: a second start brings the open game's
        window to the front (where the system allows it) and ends with exit code 4.

        Defaults for every player of a computer (a school's server, topic, text size, colours)
        are read from /etc/wordbite/config.json (%ProgramData%\wordbite\config.json on Windows,
        /Library/Application Support/wordbite/config.json on macOS) or the file WORDBITE_CONFIG
        names; see the README. A flag wins over them.
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message saying what was wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            if (inlineValue != null && arg is "--help" or "--demo" or "--version")
                return Fail(out error, $"{arg} takes no value");

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    options = options with { Help = true };
                    break;
                case "--demo":
                    options = options with { Demo = true };
                    break;
                case "--version":
                    options = options with { Version = true };
                    break;
                case "--data-dir":
                    if (Value() is not { Length: > 0 } dir) return Fail(out error, "--data-dir needs a directory");
                    options = options with { DataDir = dir };
                    break;
                case "--app":
                    if (ParseApp(Value(), out error) is not int app) return null;
                    options = options with { App = app };
                    break;
                case "--language":
                    if (Game.Settings.Languages.Known(Value()) is not { } language)
                        return Fail(out error, $"--language needs one of {string.Join(", ", Game.Settings.Languages.Codes)}");
                    options = options with { Language = language };
                    break;
                case "--screenshot":
                    if (Value() is not { Length: > 0 } shot) return Fail(out error, "--screenshot needs a file name");
                    options = options with { Screenshot = shot };
                    break;
                case "--script":
                    if (Value() is not { Length: > 0 } script) return Fail(out error, "--script needs a file name");
                    options = options with { Script = script };
                    break;
                case "--server":
                    string? url = Value();
                    if (url == null || !MachineConfig.IsServerAddress(url))
                        return Fail(out error, "--server needs an http:// or https:// address");
                    options = options with { Server = url };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number");
                    options = options with { Seed = seed };
                    break;
                case "--today":
                    if (!DateOnly.TryParseExact(Value(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var today))
                        return Fail(out error, "--today needs a date as YYYY-MM-DD, e.g. 2027-03-01");
                    options = options with { Today = today };
                    break;
                case "--days-ahead":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int ahead) || Math.Abs(ahead) > 36500)
                        return Fail(out error, "--days-ahead needs a whole number of days (at most 36500 either way)");
                    options = options with { DaysAhead = ahead };
                    break;
                case "--scene":
                    if (Value() is not { Length: > 0 } scene || !RaylibResources.IsSafePath(scene) || scene.Contains('/'))
                        return Fail(out error, "--scene needs a scene name, e.g. start");
                    options = options with { Scene = scene };
                    break;
                case "--exit-on-scene":
                    if (Value() is not { Length: > 0 } exitScene || !RaylibResources.IsSafePath(exitScene) || exitScene.Contains('/'))
                        return Fail(out error, "--exit-on-scene needs a scene name, e.g. start");
                    // A name that no screen has would wait for ever.
                    if (Screens.Find(exitScene) is null)
                        return Fail(out error, $"--exit-on-scene {exitScene}: no screen has that name; the scenes are {string.Join(", ", Screens.All.Select(s => s.Name))}");
                    options = options with { ExitOnScene = exitScene };
                    break;
                case "--assets":
                    if (Value() is not { Length: > 0 } assets) return Fail(out error, "--assets needs a directory");
                    options = options with { AssetsDir = assets };
                    break;
                case "--size":
                    if (ParseSize(Value()) is not { } size) return Fail(out error, "--size needs WIDTHxHEIGHT, e.g. 540x960 (each 100 to 10000)");
                    options = options with { Size = size };
                    break;
                case "--fps":
                    if (!TryPositive(Value(), out int fps) || fps > 1000) return Fail(out error, "--fps needs a whole number from 1 to 1000");
                    options = options with { Fps = fps };
                    break;
                default:
                    return Fail(out error, $"unknown option '{args[i]}' (try --help)");
            }
        }
        if (options.Screenshot != null && options.Script != null)
            return Fail(out error, "--screenshot and --script cannot be used together (a script can take shots itself)");
        if (options.ExitOnScene != null && (options.Screenshot != null || options.Script != null || options.Demo))
            return Fail(out error, "--exit-on-scene times a run played in the window; it cannot be used with --screenshot, --script or --demo");
        if (options.Demo && options.Script != null)
            return Fail(out error, "--script drives the game's scenes; it cannot run on --demo");
        return options;
    }

    internal static (int Width, int Height)? ParseSize(string? text)
    {
        if (text == null) return null;
        string[] parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return null;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return null;
        if (w < 100 || h < 100 || w > 10000 || h > 10000) return null;
        return (w, h);
    }

    /// <summary>An app number of the family that has words to play; null and a message naming those that do otherwise.</summary>
    internal static int? ParseApp(string? text, out string? error)
    {
        string apps = string.Join(", ", GlobalsManager.CataloguedAppIDs);
        error = null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int app))
            error = $"--app needs an app number, one of {apps}";
        else if (!GlobalsManager.HasVocabulary(app))
            error = $"--app {app}: that app has no words; the apps with words are {apps}";
        return error is null ? app : null;
    }

    private static bool TryPositive(string? text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static DesktopOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
