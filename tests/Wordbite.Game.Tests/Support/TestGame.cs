using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Input;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Engine.Timing;
using Wordbite.Engine.UI;
using Wordbite.Game.Ads;
using Wordbite.Game.Platform;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.Support;

/// <summary>How a <see cref="TestGame"/> is made; every choice has the screen tests' default.</summary>
public sealed record TestGameSetup
{
    /// <summary>Writes the stored settings the game starts from.</summary>
    public Action<IKeyValueStore>? Seed { get; init; }

    /// <summary>The stored settings; by default a new memory store.</summary>
    public IKeyValueStore? Store { get; init; }

    /// <summary>The user data directory; with one, the backend and the analytics live in its files as in the game.</summary>
    public string? DataDir { get; init; }

    public IResources? Resources { get; init; }

    public WordbiteOptions? Options { get; init; }

    /// <summary>How the house ads behave; by default they load and close at once.</summary>
    public HouseAdsOptions? HouseAds { get; init; }

    /// <summary>The advertising SDK; by default the house ads.</summary>
    public IAdsSdk? Ads { get; init; }

    /// <summary>The backend; by default the embedded one.</summary>
    public IBackendTransport? Backend { get; init; }

    /// <summary>Makes the backend over the game's main-thread queue, for one whose answers the game's frames must take in; before <see cref="Backend"/>.</summary>
    public Func<MainThreadQueue, IBackendTransport>? BackendOnQueue { get; init; }

    /// <summary>Makes the network ping over the game's main-thread queue; by default the one the backend calls for.</summary>
    public Func<MainThreadQueue, INetworkPing>? Ping { get; init; }

    /// <summary>The haptics; by default the visual nudge.</summary>
    public IHaptics? Haptics { get; init; }

    /// <summary>Scenes of the game that have no layout yet open as empty screens, so a test can follow a
    /// button to them; off, opening one fails as it would in the game.</summary>
    public bool StubMissingScenes { get; init; }

    /// <summary>A home screen of the tests' own in place of the game's: one button, "btnTest", that counts its taps.</summary>
    public bool StandInHome { get; init; }

    /// <summary>Where the saves are reported, for the notice a failing disk brings; none by default.</summary>
    public SaveWatch? SaveWatch { get; init; }

    /// <summary>The game's own share sheet (drawn in the overlay) instead of the recorder.</summary>
    public bool RealShareSheet { get; init; }

    /// <summary>The learners of the data directory, for the learner screens.</summary>
    public Wordbite.Game.Learners.LearnerDirectory? Learners { get; init; }

    /// <summary>Files "dropped on the window", for the progress import.</summary>
    public Wordbite.Game.Learners.DroppedFiles? DroppedFiles { get; init; }

    /// <summary>Where progress files are exported and looked for.</summary>
    public string? DocumentsDir { get; init; }
}

/// <summary>
/// The whole game on the headless host: the real composition root, the real assets and layouts, a
/// memory store, a fixed seed, the embedded backend in memory, instant house ads, and recorders for
/// what leaves the game (analytics, addresses, shares, sounds). Time moves only when the test says
/// so. <see cref="TestGameSetup"/> changes any of these.
/// </summary>
public sealed partial class TestGame : IDisposable
{
    /// <summary>The home screen of <see cref="TestGameSetup.StandInHome"/>.</summary>
    public const string StandInHomeLayout = """
        { "elements": [
            { "name": "panelHome", "anchor": "stretch", "size": [0, 0], "controller": "TestHome",
              "children": [ { "name": "btnTest", "kind": "button", "pos": [0, 0], "size": [600, 200], "onTap": { "op": "ClickTest" } } ] }
        ] }
        """;

    private readonly TestGameSetup setup;
    private readonly IResources resources;
    private readonly IKeyValueStore firstStore;

    private TestGame(TestGameSetup setup)
    {
        this.setup = setup;
        firstStore = setup.Store ?? new MemoryKeyValueStore();
        setup.Seed?.Invoke(firstStore);
        var resources = setup.Resources ?? new FileResources(AssetsLocator.Find());
        if (setup.StubMissingScenes) resources = new StubScenes(resources);
        if (setup.StandInHome) resources = new MemoryResources(resources).AddLayout("start", StandInHomeLayout);
        this.resources = resources;
        Audio = new RecordingAudioDevice(() => session?.Game.Stage.Clock.Time ?? 0);
        var options = setup.Options ?? new WordbiteOptions();
        session = new GameSession(Build, new GameChoice(setup.DataDir, options.AppId, options.FirstScene), Log);
        Driver = new GameDriver(() => Game.Stage, RunFrame);
    }

    private readonly GameSession session;

    // The first game gets the test's store and recorders; a game switched to later gets what the
    // program would give it: the settings file of its folder (memory without one), its own analytics.
    private WordbiteGame Build(GameChoice choice, IGameSwitch gameSwitch)
    {
        bool first = session is null;
        var store = first ? firstStore : choice.DataDir is { } dir ? FileKeyValueStore.InDirectory(dir, Log) : new MemoryKeyValueStore();
        var mainThread = new MainThreadQueue();
        var options = (setup.Options ?? new WordbiteOptions()) with
        {
            Seed = 1,
            Ads = setup.HouseAds ?? HouseAdsOptions.Instant,
            AppId = choice.AppId,
            FirstScene = choice.FirstScene ?? Screens.Launch.Name,
        };
        var game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = resources,
            Audio = Audio,
            Store = store,
            Log = Log,
            DataDir = choice.DataDir,
            Analytics = choice.DataDir is not null ? null : first ? Analytics : new MemoryAnalytics(),
            UrlOpener = Opened,
            ShareSheet = setup.RealShareSheet ? null : Shared,
            Clipboard = Clipboard,
            MainThread = mainThread,
            Ping = setup.Ping?.Invoke(mainThread),
            Haptics = setup.Haptics,
            Ads = first ? setup.Ads : null,
            Backend = first ? setup.BackendOnQueue?.Invoke(mainThread) ?? setup.Backend : null,
            GameSwitch = gameSwitch,
            Learners = setup.Learners,
            DroppedFiles = setup.DroppedFiles,
            DocumentsDir = setup.DocumentsDir,
            SaveWatch = setup.SaveWatch,
        }, options);
        if (setup.StandInHome) game.Registry.Add("TestHome", () => new TestHome(this));
        return game;
    }

    // A frame of the running game; a switch a screen asked for happens after it, and the new game's
    // first scene opens in two frames that take no time, as in the window.
    private void RunFrame(InputFrame input, double seconds)
    {
        Game.Stage.RunFrame(input, seconds);
        if (!session.ApplyPendingSwitch()) return;
        Game.Stage.RunFrame(new InputFrame(), 0);
        Game.Stage.RunFrame(new InputFrame(), 0);
    }

    /// <summary>A new game; <paramref name="seed"/> writes the stored settings it starts from.</summary>
    /// <param name="ping">Makes the network ping over the game's main-thread queue; by default the one the backend calls for.</param>
    /// <param name="haptics">The haptics; by default the visual nudge.</param>
    /// <param name="stubMissingScenes">Scenes of the game that have no layout yet open as empty screens, so a
    /// test can follow a button to them; off, opening one fails as it would in the game.</param>
    public static TestGame Create(Action<IKeyValueStore>? seed = null, IResources? resources = null, WordbiteOptions? options = null,
        bool stubMissingScenes = false, Func<MainThreadQueue, INetworkPing>? ping = null, IHaptics? haptics = null) =>
        new(new TestGameSetup { Seed = seed, Resources = resources, Options = options, StubMissingScenes = stubMissingScenes, Ping = ping, Haptics = haptics });

    public static TestGame Create(TestGameSetup setup) => new(setup);

    /// <summary>Stores word progress in <paramref name="store"/>: each word of the built app's catalogue gets <paramref name="points"/>(word) points.</summary>
    public static void SeedWordPoints(IKeyValueStore store, Func<Word, int> points)
    {
        var state = new GlobalsManager(store, NullLog.Instance, seed: 1);
        state.InitVocabulary();
        foreach (var word in state.wordList) word.totalPoints = points(word);
        state.SaveWordValuesJSON();
    }

    /// <summary>The running game; a learner or app switch replaces it.</summary>
    public WordbiteGame Game => session.Game;

    /// <summary>The host's game holder, through which screens switch games.</summary>
    public GameSession Session => session;
    public GameDriver Driver { get; }
    public GlobalsManager Globals => Game.Globals;

    /// <summary>The running game's stored settings.</summary>
    public IKeyValueStore Store => Game.Globals.Store;

    /// <summary>The store, when it is the default memory one.</summary>
    public MemoryKeyValueStore MemoryStore => Store as MemoryKeyValueStore ?? throw new InvalidOperationException("this game was given a store of its own");
    public MemoryLog Log { get; } = new();
    public MemoryAnalytics Analytics { get; } = new();
    public RecordingUrlOpener Opened { get; } = new();
    public RecordingShareSheet Shared { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();

    /// <summary>Taps of the stand-in home screen's button.</summary>
    public int TestTaps { get; set; }

    public HouseAdsSdk HouseAds => (HouseAdsSdk)Game.Ads;
    public RecordingAudioDevice Audio { get; }

    public string? CurrentScene => Driver.CurrentScene;

    /// <summary>The analytics log as lines: "screenStart_Start", "actionShare button=start", "currentAchievement := 2".</summary>
    public IReadOnlyList<string> Events => Analytics.Lines;

    /// <summary>Opens the launch screen and lets it decide; the home screen opens after it.</summary>
    public TestGame Launch()
    {
        Game.Start();
        Settle(6);
        return this;
    }

    /// <summary>Opens <paramref name="scene"/> directly (offline unless the test set <see cref="GlobalsManager.useFirebase"/>).</summary>
    public TestGame Open(string scene)
    {
        Driver.Open(scene);
        return this;
    }

    /// <summary>Lets the background threads (backend, ads) finish and takes their answers in, in frames that take no game time.</summary>
    public void Settle(int rounds = 3) => Game.Settle(Driver, rounds);

    public void Tap(string name, string? parent = null) => Driver.Tap(name, parent);

    public void Back() => Driver.Back();

    public void Advance(double seconds) => Driver.Advance(seconds);

    public void Frame() => Driver.Frame();

    public Element Element(string name, string? parent = null) => Driver.Element(name, parent);

    public string Text(string name, string? parent = null) => Driver.Text(name, parent);

    public bool IsVisible(string name, string? parent = null) => Driver.IsVisible(name, parent);

    public void Dispose() => session.Dispose();

    private sealed partial class TestHome(TestGame test) : Wordbite.Engine.Scenes.Controller
    {
        protected override void Load() => Operations.Add("ClickTest", _ =>
        {
            test.TestTaps++;
            if (test.Game.Globals.vibrationStatus == 1) test.Game.Globals.LightImpact();
        });
    }

    /// <summary>The real resources, with an empty layout for every scene of the game that has none yet.</summary>
    private sealed class StubScenes(IResources inner) : ILocatedResources
    {
        public Func<string, string>? Locate
        {
            get => (inner as ILocatedResources)?.Locate;
            set => ((ILocatedResources)inner).Locate = value;
        }

        public bool HasFolder(string path) => ((ILocatedResources)inner).HasFolder(path);

        private static readonly HashSet<string> GameScenes = Screens.All.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);

        public Wordbite.Engine.Graphics.IPicture? LoadPicture(string path) => inner.LoadPicture(path);

        public Wordbite.Engine.Audio.ISoundClip? LoadSound(string path) => inner.LoadSound(path);

        public string? LoadText(string path) =>
            inner.LoadText(path) ?? (path.StartsWith("layouts/", StringComparison.Ordinal) && GameScenes.Contains(path["layouts/".Length..])
                ? """{ "elements": [] }"""
                : null);
    }
}
