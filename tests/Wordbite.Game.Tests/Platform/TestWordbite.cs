using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game.Ads;
using Wordbite.Game.Platform;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Platform;

/// <summary>
/// The whole game on the headless host: the real composition root with the real assets, a stand-in
/// home screen, instant house ads, and recorders for what leaves the game (addresses, clipboard).
/// </summary>
public sealed class TestWordbite : IDisposable
{
    /// <summary>A home screen of the tests' own, with a button that counts its taps.</summary>
    public const string StartLayout = """
        { "elements": [
            { "name": "panelHome", "anchor": "stretch", "size": [0, 0], "controller": "TestHome",
              "children": [ { "name": "btnTest", "kind": "button", "pos": [0, 0], "size": [600, 200], "onTap": { "op": "ClickTest" } } ] }
        ] }
        """;

    public TestWordbite(
        IKeyValueStore? store = null,
        string? dataDir = null,
        IAdsSdk? ads = null,
        IBackendTransport? backend = null,
        WordbiteOptions? options = null,
        Action<ControllerRegistry, WordbiteGame>? register = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        var resources = new MemoryResources(new FileResources(AssetsLocator.Find())).AddLayout("start", StartLayout);
        Game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = resources,
            Audio = new RecordingAudioDevice(() => 0),
            Store = Store,
            Log = Log,
            DataDir = dataDir,
            Clipboard = Clipboard,
            UrlOpener = Opened,
            Ads = ads,
            Backend = backend,
        }, (options ?? new WordbiteOptions()) with { Seed = 1, Ads = (options?.Ads ?? HouseAdsOptions.Instant) });
        Game.Registry.Add("TestHome", () => new TestHome(this));
        register?.Invoke(Game.Registry, Game);
        Driver = new GameDriver(Game.Stage);
    }

    public WordbiteGame Game { get; }
    public GameDriver Driver { get; }
    public IKeyValueStore Store { get; }
    public MemoryLog Log { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    public RecordingUrlOpener Opened { get; } = new();
    public int TestTaps { get; set; }

    public HouseAdsSdk HouseAds => (HouseAdsSdk)Game.Ads;

    /// <summary>Lets the background threads finish and runs a frame (that takes no game time) to take their answers in.</summary>
    public void Settle(int rounds = 3) => Game.Settle(Driver, rounds);

    /// <summary>Opens the launch screen and lets it decide.</summary>
    public void Launch()
    {
        Game.Start();
        Settle(6);
    }

    public void Dispose() => Game.Dispose();

    private sealed class TestHome(TestWordbite test) : Controller
    {
        protected override void Load() => Operations.Add("ClickTest", _ =>
        {
            test.TestTaps++;
            if (test.Game.Globals.vibrationStatus == 1) test.Game.Globals.LightImpact();
        });
    }
}
