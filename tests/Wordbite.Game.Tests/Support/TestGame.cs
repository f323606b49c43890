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

/// <summary>
/// The whole game on the headless host for screen tests: the real composition root, the real
/// assets and layouts, a memory store, a fixed seed, the embedded backend in memory, instant house
/// ads, and recorders for what leaves the game (analytics, addresses, shares, sounds). Time moves
/// only when the test says so.
/// </summary>
public sealed class TestGame : IDisposable
{
    private TestGame(Action<IKeyValueStore>? seed, IResources? resources, WordbiteOptions? options, bool stubMissingScenes,
        Func<MainThreadQueue, IBackendTransport>? backend)
    {
        seed?.Invoke(Store);
        resources ??= new FileResources(AssetsLocator.Find());
        if (stubMissingScenes) resources = new StubScenes(resources);
        Audio = new RecordingAudioDevice(() => Game?.Stage.Clock.Time ?? 0);
        Game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = resources,
            Audio = Audio,
            Store = Store,
            Log = Log,
            Analytics = Analytics,
            UrlOpener = Opened,
            ShareSheet = Shared,
            Clipboard = new MemoryClipboard(),
            MainThread = MainThread,
            Backend = backend?.Invoke(MainThread),
        }, (options ?? new WordbiteOptions()) with { Seed = 1, Ads = HouseAdsOptions.Instant });
        Driver = new GameDriver(Game.Stage);
    }

    /// <summary>A new game; <paramref name="seed"/> writes the stored settings it starts from.</summary>
    /// <param name="stubMissingScenes">Scenes of the game that have no layout yet open as empty screens, so a
    /// test can follow a button to them; off, opening one fails as it would in the game.</param>
    /// <param name="backend">Makes the backend, given the game's main-thread queue; by default the embedded one in memory.</param>
    public static TestGame Create(Action<IKeyValueStore>? seed = null, IResources? resources = null, WordbiteOptions? options = null,
        bool stubMissingScenes = false, Func<MainThreadQueue, IBackendTransport>? backend = null) =>
        new(seed, resources, options, stubMissingScenes, backend);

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
    public MemoryKeyValueStore Store { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public MemoryLog Log { get; } = new();
    public MemoryAnalytics Analytics { get; } = new();
    public RecordingUrlOpener Opened { get; } = new();
    public RecordingShareSheet Shared { get; } = new();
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

    /// <summary>The real resources, with an empty layout for every scene of the game that has none yet.</summary>
    private sealed class StubScenes(IResources inner) : IResources
    {
        private static readonly HashSet<string> GameScenes =
        [
            SceneNames.Start, SceneNames.Learn, SceneNames.Category, SceneNames.Quit, SceneNames.Achievements,
            SceneNames.NewAchievement, SceneNames.Play, SceneNames.LevelReview, SceneNames.PlayReview, SceneNames.Stats,
            SceneNames.Settings, SceneNames.Profile, SceneNames.Rate,
        ];

        public Wordbite.Engine.Graphics.IPicture? LoadPicture(string path) => inner.LoadPicture(path);

        public Wordbite.Engine.Audio.ISoundClip? LoadSound(string path) => inner.LoadSound(path);

        public string? LoadText(string path) =>
            inner.LoadText(path) ?? (path.StartsWith("layouts/", StringComparison.Ordinal) && GameScenes.Contains(path["layouts/".Length..])
                ? """{ "elements": [] }"""
                : null);
    }
}
