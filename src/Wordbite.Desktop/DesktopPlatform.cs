using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game;
using Wordbite.Game.Ads;
using Wordbite.Game.Learners;
using Wordbite.Game.Practice;
using Wordbite.Game.State;

namespace Wordbite.Desktop;

/// <summary>
/// The one place where the window's platform pieces (renderer, fonts, audio, resources) are made
/// and handed to the engine and the game. They can be made before the window opens, on any
/// thread (<see cref="Create"/>): the fonts are then rasterised and the game built while the
/// window opens, and <see cref="WindowOpened"/> finishes them on the window's thread.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly string assetsRoot;
    private readonly (int Width, int Height) plannedWindow;
    private volatile bool windowOpen;

    private DesktopPlatform(ILog log, string assetsRoot, string dataDir, int windowThread, (int Width, int Height) plannedWindow, bool endsProcess)
    {
        Log = log;
        DataDir = dataDir;
        this.assetsRoot = assetsRoot;
        this.plannedWindow = plannedWindow;
        var fonts = Task.Run(() => FontLibrary.Prepare(assetsRoot, log));
        Audio = new RaylibAudioDevice(log, closedByProcessEnd: endsProcess);
        Resources = new RaylibResources(assetsRoot, Audio, log) { WindowScale = WindowScale };
        Fonts = new FontLibrary(fonts, log, windowThread);
        Renderer = new RaylibRenderer(Fonts, log);
    }

    // The scale pictures are prepared for: the window's, or before it is open the one it is opened at.
    private float WindowScale() => windowOpen
        ? RaylibRenderer.CurrentWindowMapping().Scale
        : CanvasMapping.For(plannedWindow.Width, plannedWindow.Height).Scale;

    private static void SetIcon(string file)
    {
        if (!File.Exists(file)) return;
        var icon = Raylib_cs.Raylib.LoadImage(file);
        // Window managers take 8-bit RGBA icons only.
        Raylib_cs.Raylib.ImageFormat(ref icon, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.SetWindowIcon(icon);
        Raylib_cs.Raylib.UnloadImage(icon);
    }

    public ILog Log { get; }
    public string DataDir { get; }
    public RaylibAudioDevice Audio { get; }
    public RaylibResources Resources { get; }
    public FontLibrary Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();

    /// <summary>Which saves of the games in this window failed; outlives a learner switch, so that what one game left unsaved is still tried and asked about.</summary>
    public SaveWatch SaveWatch { get; } = new();

    /// <summary>Files dropped on the window, for the game's progress import; outlives a learner switch.</summary>
    public DroppedFiles Dropped { get; } = new();

    /// <summary>Hands the files dropped on the window since the last frame to the game.</summary>
    public void ReadDroppedFiles()
    {
        if (Raylib_cs.Raylib.IsFileDropped()) Dropped.Add(Raylib_cs.Raylib.GetDroppedFiles());
    }

    /// <summary>
    /// Makes the pieces, on any thread, before the window opens; the fonts are found and
    /// rasterised on another thread meanwhile. <paramref name="windowThread"/> is the thread that
    /// opens the window and draws; <paramref name="plannedWindow"/> the size it is opened at.
    /// With <paramref name="endsProcess"/> the process ends when this platform is disposed: what
    /// the process's end releases (the sound device) is left to it.
    /// </summary>
    public static DesktopPlatform Create(ILog log, string? assetsDir, string dataDir, int windowThread, (int Width, int Height) plannedWindow,
        bool endsProcess = false)
    {
        // Raylib's own messages stay quiet from the first call, on whichever thread.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (assetsDir == null)
            log.Warning("no assets folder found (give one with --assets DIR); pictures, sounds and layouts will be missing");
        return new DesktopPlatform(log, assetsDir ?? Path.Combine(Environment.CurrentDirectory, "assets"), dataDir, windowThread, plannedWindow, endsProcess);
    }

    /// <summary>Makes the pieces on the window's thread once the window is open.</summary>
    public static DesktopPlatform Open(ILog log, string? assetsDir, string dataDir)
    {
        var platform = Create(log, assetsDir, dataDir, Environment.CurrentManagedThreadId, (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        platform.WindowOpened();
        return platform;
    }

    /// <summary>Finishes the pieces once the window is open, on the window's thread: its icon, the fonts' textures.</summary>
    public void WindowOpened()
    {
        windowOpen = true;
        SetIcon(Path.Combine(assetsRoot, "icon.png"));
        Fonts.Load();
    }

    /// <summary>
    /// The system's language: the locale variables a Unix desktop sets (LC_ALL, LC_MESSAGES, LANG,
    /// in that order), else the user's interface culture (Windows, macOS).
    /// </summary>
    public static string? SystemLanguage()
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(name) is { Length: > 0 } value && value is not ("C" or "POSIX") && !value.StartsWith("C.", StringComparison.Ordinal))
                return value;
        string culture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        return culture.Length > 0 ? culture : null;
    }

    /// <summary>The environment variable naming the app to play when <c>--app</c> does not.</summary>
    public const string AppVariable = "WORDBITE_APP";

    /// <summary>
    /// The game on this window's pieces for <paramref name="choice"/>: its settings in the chosen
    /// folder, the embedded backend beside them (or the server's client with <c>--server</c>, its
    /// credentials in that folder too), the system clipboard. Each game gets a main-thread queue of
    /// its own, so an answer meant for a game that was switched away never reaches the next one.
    /// Automated runs (<paramref name="automated"/>) get ads that load at once, so that they wait for nothing real.
    /// </summary>
    public WordbiteGame CreateGame(GameChoice choice, DesktopOptions options, bool automated, IGameSwitch gameSwitch, LearnerDirectory? learners)
    {
        var game = new WordbiteGame(
            new WordbitePlatform
            {
                TextMeasurer = Renderer,
                Resources = Resources,
                Audio = Audio,
                Store = options.Machine.Defaults(choice.DataDir is { } dir
                    ? new FileKeyValueStore(Path.Combine(dir, FileKeyValueStore.DefaultFileName), Log) { Watch = SaveWatch }
                    : new MemoryKeyValueStore()),
                SaveWatch = SaveWatch,
                Log = Log,
                DataDir = choice.DataDir,
                Clipboard = new RaylibClipboard(),
                GameSwitch = gameSwitch,
                Learners = learners,
                DroppedFiles = Dropped,
            },
            new WordbiteOptions
            {
                AppId = choice.AppId,
                ServerUrl = options.Server,
                Seed = options.Seed,
                Ads = automated ? HouseAdsOptions.Instant : new HouseAdsOptions(),
                FirstScene = choice.FirstScene ?? Screens.Launch.Name,
                Language = options.Language,
                SystemLanguage = SystemLanguage(),
                // One calendar for the run: a learner switch keeps the day a script moved it to.
                Calendar = calendar ??= MakeCalendar(options),
            });
        if (windowOpen) game.Stage.CanvasSize = RaylibRenderer.CurrentWindowMapping().CanvasSize;
        return game;
    }

    private GameCalendar? calendar;

    /// <summary>The local date, or the one <c>--today</c> gives, moved by <c>--days-ahead</c>.</summary>
    private static GameCalendar MakeCalendar(DesktopOptions options)
    {
        var calendar = options.Today is { } day ? GameCalendar.Fixed(day) : new GameCalendar();
        calendar.Advance(options.DaysAhead);
        return calendar;
    }

    /// <summary>The app the command line names for this run: <c>--app</c>, else <see cref="AppVariable"/>; null when neither names one with words.</summary>
    public int? CommandLineApp(DesktopOptions options) => CommandLineApp(options.App, Environment.GetEnvironmentVariable(AppVariable), Log);

    /// <summary>The flag's app, else the environment's when it has words; null for none (the learner's own topic then opens).</summary>
    internal static int? CommandLineApp(int? flag, string? environment, ILog log)
    {
        if (flag is int app) return app;
        if (string.IsNullOrWhiteSpace(environment)) return null;
        if (!int.TryParse(environment, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out app))
            log.Warning($"{AppVariable}=\"{environment}\" is not an app number; it is not used");
        else if (!GlobalsManager.HasVocabulary(app))
            log.Warning($"{AppVariable}={environment}: that app has no words; it is not used");
        else return app;
        return null;
    }

    private bool disposed;

    /// <summary>
    /// Lets go of the window's pieces when the process ends next: the listeners stop and the sound
    /// is muted, while the pictures, sounds and fonts are left for the process's end to free all at
    /// once. Unloading them one by one would wait on the sound thread for every sound, a wait that
    /// grows with the sounds a long session has heard. <see cref="Dispose"/> does nothing after this.
    /// </summary>
    public void EndWithProcess()
    {
        if (disposed) return;
        disposed = true;
        Input.Dispose();
        Audio.Dispose();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Input.Dispose();
        Resources.Dispose();
        Renderer.Dispose();
        Audio.Dispose();
    }
}
