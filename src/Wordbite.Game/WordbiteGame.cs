using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Randomness;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Timing;
using Wordbite.Game.Ads;
using Wordbite.Game.Learn;
using Wordbite.Game.Learners;
using Wordbite.Game.Platform;
using Wordbite.Game.Platform.Http;
using Wordbite.Game.Practice;
using Wordbite.Game.State;

namespace Wordbite.Game;

/// <summary>What the host (the window or a test) gives the game: its platform pieces, and optional replacements for the outside services.</summary>
public sealed class WordbitePlatform
{
    public required ITextMeasurer TextMeasurer { get; init; }
    public required IResources Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IKeyValueStore Store { get; init; }
    public ILog Log { get; init; } = NullLog.Instance;

    /// <summary>The user data directory (backend.json, analytics.jsonl); null keeps everything in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where the network's and the ads' threads hand work to the main thread; the host pumps it each frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>The system clipboard (the share sheet's "Copy"); none: copying says so.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Opens addresses; by default the system's opener.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The backend; by default the embedded one in <see cref="DataDir"/>, or the server's client when a server is configured.</summary>
    public IBackendTransport? Backend { get; init; }

    /// <summary>The analytics logger; by default JSON lines in <see cref="DataDir"/> (in memory without one).</summary>
    public IAnalytics? Analytics { get; init; }

    /// <summary>The advertising SDK; by default the house ads drawn in the stage's overlay.</summary>
    public IAdsSdk? Ads { get; init; }

    public IShareSheet? ShareSheet { get; init; }
    public IHaptics? Haptics { get; init; }
    public INetworkPing? Ping { get; init; }

    /// <summary>What replaces this game by a fresh one for another folder or app (the host's <see cref="GameSession"/>); none: the game cannot be switched.</summary>
    public IGameSwitch? GameSwitch { get; init; }

    /// <summary>The learners of the data directory; none: one player, no learner screens.</summary>
    public Learners.LearnerDirectory? Learners { get; init; }

    /// <summary>Files dropped on the window, handed on to the game; none where nothing can be dropped.</summary>
    public Learners.DroppedFiles? DroppedFiles { get; init; }

    /// <summary>Where progress files are exported and looked for; none: the user's documents folder.</summary>
    public string? DocumentsDir { get; init; }

    /// <summary>Where the stores report their saves, so that the screen says when progress is not being saved; none: nothing is said.</summary>
    public SaveWatch? SaveWatch { get; init; }
}

/// <summary>What the server client needs to be made.</summary>
public sealed record BackendContext(string ServerUrl, MainThreadQueue MainThread, ILog Log, string? DataDir);

/// <summary>Choices of the run: which app, which backend, seeds and ad behaviour.</summary>
public sealed record WordbiteOptions
{
    /// <summary>The app of the family to play; one without a vocabulary falls back to 19.</summary>
    public int AppId { get; init; } = 19;

    /// <summary>Our server's address; null uses the embedded backend.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Makes the transport for <see cref="ServerUrl"/>; by default our server's HTTP client.</summary>
    public Func<BackendContext, IBackendTransport>? ServerTransport { get; init; }

    /// <summary>Seeds every generator (game state, engine, ads) for a repeatable run.</summary>
    public int? Seed { get; init; }

    /// <summary>How the house ads behave (load time, failures, reward countdown, banner height).</summary>
    public HouseAdsOptions Ads { get; init; } = new();

    /// <summary>Use the ad network's published test ids instead of the per-app ids.</summary>
    public bool TestAdIds { get; init; }

    /// <summary>Where the game reads today's date; by default the local date. Tests and scripted runs move it by hand.</summary>
    public GameCalendar? Calendar { get; init; }

    /// <summary>The scene <see cref="WordbiteGame.Start"/> opens: the launch screen.</summary>
    public string FirstScene { get; init; } = Screens.Launch.Name;

    /// <summary>The interface's language for this run only (<c>--language</c>); null: the learner's choice.</summary>
    public string? Language { get; init; }

    /// <summary>The system's language ("es", "ar_EG.UTF-8", ...), which a learner who has not chosen one gets; null: English.</summary>
    public string? SystemLanguage { get; init; }
}

/// <summary>
/// The composition root: builds the engine's stage, the game state and every outside service from
/// the host's pieces, registers the screens' controllers from <see cref="Screens"/>, and opens the launch screen.
/// One per running game; nothing here is static, so tests can run many side by side.
/// </summary>
public sealed class WordbiteGame : IDisposable
{
    private readonly List<IDisposable> owned = new();
    private readonly WordbiteOptions options;
    private bool shutDown;
    private readonly SaveWatch? saveWatch;

    public WordbiteGame(WordbitePlatform platform, WordbiteOptions? options = null)
    {
        this.options = options ??= new WordbiteOptions();
        Log = platform.Log;
        MainThread = platform.MainThread;
        Registry = new ControllerRegistry();
        Stage = new Stage(new StageServices
        {
            Resources = platform.Resources,
            Audio = platform.Audio,
            TextMeasurer = platform.TextMeasurer,
            Controllers = Registry,
            Log = Log,
            MainThread = MainThread,
            Random = options.Seed is int seed ? new RandomSource(seed) : new RandomSource(),
        });

        int appId = ChooseApp(options.AppId);
        // A learner's progress is copied aside the first time they play on a day, before anything changes it.
        var calendar = options.Calendar ?? new GameCalendar();
        if (platform.Learners is { } learners && platform.DataDir is { } playing)
            Stage.Overlay.AddController(new Wordbite.Game.Learners.DailyBackup(learners, playing, calendar));
        UrlOpener = platform.UrlOpener ?? new SystemUrlOpener(Log);
        Clipboard = platform.Clipboard;
        var backend = MakeBackend(platform, options);
        Services = new HostedServices(backend.Transport, Log, backend.Address);
        Analytics = platform.Analytics ?? MakeAnalytics(platform.DataDir, backend.Server, GlobalsManager.BranchKey(appId));
        ShareSheet = platform.ShareSheet ?? new ShareSheetOverlay(Stage, Clipboard, UrlOpener);
        Haptics = platform.Haptics ?? new VisualHaptics(Stage);
        Ping = platform.Ping ?? (backend.InProcess
            ? new ImmediatePing(MainThread)
            : new TcpPing(MainThread, options.ServerUrl!));

        // Made once here and handed to the screens through their context (and to the state, which tells it of learnt words).
        // In a learner's other topics the look stays the learner's own.
        var store = LearnerLookStore.For(platform.Store, platform.DataDir, platform.Learners);
        var practice = new PracticeBook(store, Log, platform.DataDir, calendar, () => Globals!.wordList);
        Globals = new GlobalsManager(store, Log, options.Seed, platform.DataDir, new GameServices
        {
            HostedServices = Services,
            Analytics = Analytics,
            ShareSheet = ShareSheet,
            Haptics = Haptics,
            Ping = Ping,
            UrlOpener = UrlOpener,
            GameSwitch = platform.GameSwitch ?? new NoGameSwitch(new GameChoice(platform.DataDir, appId, options.FirstScene), Log),
            Learners = platform.Learners,
            DroppedFiles = platform.DroppedFiles,
            DocumentsDir = platform.DocumentsDir,
        })
        {
            selectedAppID = appId,
            showTestAdmob = options.TestAdIds,
            Stage = Stage,
            Calendar = calendar,
            Practice = practice,
        };
        // The stage runs each screen's entry of the table: banner, screen event and back key.
        Stage.Lifecycle = new ScreenLifecycle(Globals);
        // The game that only asks who is learning has no settings of its own: it shows the learners' shared look.
        if (platform.DataDir is null && platform.Learners is { } family)
        {
            foreach (var (key, value) in family.SharedDisplay())
            {
                if (value is int number) Globals.Store.SetInt(key, number);
                else if (value is string text) Globals.Store.SetString(key, text);
            }
        }
        Settings.DisplaySettings.Apply(Globals.Store, Stage);
        Stage.Strings = Settings.Languages.Load(platform.Resources, Settings.Languages.Choose(options.Language, Globals.Store, options.SystemLanguage), Log);
        // Every app of the family reads its words' pictures and sounds from its own folder.
        if (platform.Resources is ILocatedResources located) located.Locate = Globals.LocateResource;
        if (!Globals.HasAppMedia(Globals.selectedAppID))
            Log.Warning($"app {Globals.selectedAppID}: no folder {GlobalsManager.GetAppMediaFolder(Globals.selectedAppID)}/{Globals.resourcePath} in the assets; its words have no pictures or sounds");

        Ads = platform.Ads ?? MakeHouseAds(options);
        if (Ads is HouseAdsSdk houseAds) houseAds.AttachTo(Stage, UrlOpener, OpenTopicFromAd);

        // The ad controller lives for the whole run and is there before the first screen opens.
        AdMob = new AdMobManager(Globals, Ads);
        AdMob.Load();
        AdMob.Open();

        Stage.Overlay.AddController(new NewDay(calendar, Screens.Start.Name));
        saveWatch = platform.SaveWatch;
        if (platform.SaveWatch is { } watch)
        {
            Saves = new SaveNotice(Stage, watch, Log, Globals.QuitApplication);
            Stage.QuitGuard = Saves.MayQuit;
            Globals.Practice.Progress.Watch = watch;
        }

        RegisterControllers();
    }

    /// <summary>What the screen says while progress cannot be saved; null without a <see cref="WordbitePlatform.SaveWatch"/>.</summary>
    public SaveNotice? Saves { get; }

    public Stage Stage { get; }
    public GlobalsManager Globals { get; }
    public ControllerRegistry Registry { get; }
    public ILog Log { get; }
    public MainThreadQueue MainThread { get; }
    public HostedServices Services { get; }
    public IAnalytics Analytics { get; }
    public IAdsSdk Ads { get; }
    public AdMobManager AdMob { get; }
    public IShareSheet ShareSheet { get; }
    public IHaptics Haptics { get; }
    public INetworkPing Ping { get; }
    public IUrlOpener UrlOpener { get; }
    public IClipboard? Clipboard { get; }

    /// <summary>Opens the first scene (the launch screen); it takes effect at the end of the next frame.</summary>
    public void Start() => Stage.Open(options.FirstScene);

    /// <summary>
    /// Waits for the work other threads are doing (embedded backend, house ads) and lets its answers
    /// reach the main-thread queue; for tests and scripted runs, which then run a frame. The game
    /// itself never waits.
    /// </summary>
    public void WaitForBackgroundWork()
    {
        // Twice: an answer may start more work (an ad's close loads the next one).
        for (int i = 0; i < 2; i++)
        {
            Services.Transport.WaitIdle();
            Ads.WaitIdle();
        }
    }

    /// <summary>At quit: releases the hosted services, writes the analytics and the backend file, stops the ads' thread.</summary>
    public void Shutdown()
    {
        if (shutDown) return;
        shutDown = true;
        Globals.ReleaseFirebase();
        // A last try for what could not be saved; the writers below flush what it asks for.
        saveWatch?.RetryAll();
        foreach (var d in owned.AsEnumerable().Reverse())
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Warning($"Shutting down {d.GetType().Name} failed: {e.Message}");
            }
        }
        ForgetUnsaved();
    }

    // What this game still could not save is lost with it, and said so; it is no longer tried, so
    // that the next game on the same files (a learner or topic switch) is never overwritten by it.
    private void ForgetUnsaved()
    {
        if (saveWatch is null) return;
        foreach (var (file, failure) in saveWatch.Failing)
        {
            Log.Error($"the last changes to {file} could not be saved before the game closed ({failure.Message}); they are lost");
            saveWatch.Forget(file);
        }
    }

    public void Dispose() => Shutdown();

    /// <summary>Every screen's controllers, from the screen table; one quiz run is shared by the quiz's screens.</summary>
    private void RegisterControllers() => Screens.Register(Registry, new ScreenContext(Globals, new QuizRun()));

    private int ChooseApp(int appId)
    {
        if (GlobalsManager.HasVocabulary(appId)) return appId;
        Log.Warning($"App {appId} has no vocabulary; playing app 19 instead.");
        return 19;
    }

    /// <summary>The backend of the run: where its requests go, its address as shown, our server's client when it is one, and whether it answers from inside the process.</summary>
    private sealed record Backend(IBackendTransport Transport, string Address, HttpBackend? Server, bool InProcess);

    private Backend MakeBackend(WordbitePlatform platform, WordbiteOptions options)
    {
        if (platform.Backend is { } given) return new(given, options.ServerUrl ?? "given", Server: null, InProcess: options.ServerUrl is null);
        if (options.ServerUrl is { } url)
        {
            if (options.ServerTransport is { } make)
                return new(make(new BackendContext(url, MainThread, Log, platform.DataDir)), url, Server: null, InProcess: false);
            if (Uri.TryCreate(url, UriKind.Absolute, out var server) && server.Scheme is "http" or "https")
            {
                var http = platform.DataDir is { } keep
                    ? HttpBackend.Create(server, keep, MainThread, Log)
                    : new HttpBackend(new ServerConnection(server, credentialsFile: null, Log), MainThread, ownsConnection: true);
                owned.Add(http);
                return new(http, url, http, InProcess: false);
            }
            Log.Warning($"\"{url}\" is not an http or https address; using the embedded backend.");
        }
        var embedded = platform.DataDir is { } dir
            ? EmbeddedBackend.InDirectory(dir, MainThread, Log, watch: platform.SaveWatch)
            : new EmbeddedBackend(MainThread, Log, filePath: null);
        owned.Add(embedded);
        return new(embedded, "embedded", Server: null, InProcess: true);
    }

    /// <summary>JSON lines in the data directory and, with our server and only while the game is online, its intake as well.</summary>
    private IAnalytics MakeAnalytics(string? dataDir, HttpBackend? server, string branchKey)
    {
        IAnalytics local;
        if (dataDir is null) local = new MemoryAnalytics();
        else
        {
            var lines = JsonLinesAnalytics.InDirectory(dataDir, Log);
            owned.Add(lines);
            local = lines;
        }
        if (server is null) return local;
        var sink = new HttpAnalyticsSink(server.Connection, branchKey);
        owned.Add(sink);
        return new AnalyticsTee(local, new ServerAnalytics(sink, () => Globals.useFirebase));
    }

    /// <summary>
    /// The server's intake, reached only while the game is online: offline the game signs in
    /// nowhere, so what it logs then stays in the local log alone.
    /// </summary>
    private sealed class ServerAnalytics(HttpAnalyticsSink sink, Func<bool> online) : IAnalytics
    {
        public void LogEvent(string name)
        {
            if (online()) sink.LogEvent(name);
        }

        public void LogEvent(string name, string parameterName, string value)
        {
            if (online()) sink.LogEvent(name, parameterName, value);
        }

        public void LogEvent(string name, string parameterName, long value)
        {
            if (online()) sink.LogEvent(name, parameterName, value);
        }

        public void SetUserProperty(string name, string value)
        {
            if (online()) sink.SetUserProperty(name, value);
        }

        public void Flush() => sink.Flush();
    }

    private HouseAdsSdk MakeHouseAds(WordbiteOptions options)
    {
        var promotions = options.Ads.Promotions.Count > 0 ? options.Ads.Promotions : FamilyPromotions();
        var sdk = new HouseAdsSdk(options.Ads with { Promotions = promotions }, Log, options.Seed);
        owned.Add(sdk);
        return sdk;
    }

    /// <summary>
    /// The other apps of the family, by their titles and store ids in the per-app table: only those
    /// whose pictures and sounds are there, so an ad never names an app that is only a word list.
    /// Each is a topic this game plays too, so its ad leads to the topic chooser.
    /// </summary>
    private List<HousePromotion> FamilyPromotions() =>
        GlobalsManager.CataloguedAppIDs
            .Where(id => id != Globals.selectedAppID && id < Globals.appTitles.Length && id < Globals.appAndroidIds.Length)
            .Where(Globals.HasAppMedia)
            .Select(id => new HousePromotion(Globals.appTitles[id], Globals.appAndroidIds[id], TopicAppId: id))
            .ToList();

    /// <summary>An ad for another topic was tapped: the topic chooser, on that topic.</summary>
    private void OpenTopicFromAd(int appId) =>
        Globals.Topics.Open(Screens.Find(Stage.CurrentSceneName) ?? Screens.Start, appId);
}
