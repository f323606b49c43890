using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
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

    /// <summary>The game's own share sheet (drawn in the overlay) instead of the recorder.</summary>
    public bool RealShareSheet { get; init; }
}

/// <summary>
/// The whole game on the headless host: the real composition root, the real assets and layouts, a
/// memory store, a fixed seed, the embedded backend in memory, instant house ads, and recorders for
/// what leaves the game (analytics, addresses, shares, sounds). Time moves only when the test says
/// so. <see cref="TestGameSetup"/> changes any of these.
/// </summary>
public sealed class TestGame : IDisposable
{
    /// <summary>The home screen of <see cref="TestGameSetup.StandInHome"/>.</summary>
    public const string StandInHomeLayout = """
        { "elements": [
            { "name": "panelHome", "anchor": "stretch", "size": [0, 0], "controller": "TestHome",
              "children": [ { "name": "btnTest", "kind": "button", "pos": [0, 0], "size": [600, 200], "onTap": { "op": "ClickTest" } } ] }
        ] }
        """;

    private TestGame(TestGameSetup setup)
    {
        Store = setup.Store ?? new MemoryKeyValueStore();
        setup.Seed?.Invoke(Store);
        var resources = setup.Resources ?? new FileResources(AssetsLocator.Find());
        if (setup.StubMissingScenes) resources = new StubScenes(resources);
        if (setup.StandInHome) resources = new MemoryResources(resources).AddLayout("start", StandInHomeLayout);
        var mainThread = new MainThreadQueue();
        Audio = new RecordingAudioDevice(() => Game?.Stage.Clock.Time ?? 0);
        Game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = resources,
            Audio = Audio,
            Store = Store,
            Log = Log,
            DataDir = setup.DataDir,
            Analytics = setup.DataDir is null ? Analytics : null,
            UrlOpener = Opened,
            ShareSheet = setup.RealShareSheet ? null : Shared,
            Clipboard = Clipboard,
            MainThread = mainThread,
            Ping = setup.Ping?.Invoke(mainThread),
            Haptics = setup.Haptics,
            Ads = setup.Ads,
            Backend = setup.BackendOnQueue?.Invoke(mainThread) ?? setup.Backend,
        }, (setup.Options ?? new WordbiteOptions()) with { Seed = 1, Ads = setup.HouseAds ?? HouseAdsOptions.Instant });
        if (setup.StandInHome) Game.Registry.Add("TestHome", () => new TestHome(this));
        Driver = new GameDriver(Game.Stage);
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

    public WordbiteGame Game { get; }
    public GameDriver Driver { get; }
    public GlobalsManager Globals => Game.Globals;
    public IKeyValueStore Store { get; }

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

    public void Dispose() => Game.Dispose();

    private sealed class TestHome(TestGame test) : Wordbite.Engine.Scenes.Controller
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
