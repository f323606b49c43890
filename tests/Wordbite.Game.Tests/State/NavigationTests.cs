/*
 * Drives scene changes in a headless host: the back key, the load operations of GlobalsManager and
 * the request to quit. Start gives every scene the same bare layout with one BackKeyUser root, so
 * where the back key leads does not depend on a screen's own controller. Each test opens or loads
 * a scene, lets the host act, then reads CurrentScene, the stored counter or the quit flag. The
 * host, globals and store from one Start call belong together and are not shared between tests.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

public partial class NavigationTests
{
    private static readonly string[] AllScenes =
    {
        "start", "learn", "category", "quit", "achievements", "newAchievement", "play", "levelReview",
        "playReview", "stats", "settings", "profile", "rate",
    };

    /// <summary>A screen's controller that leaves the back key to the screen table, as most do.</summary>
    private sealed partial class BackKeyUser : Controller;

    private static (HeadlessHost Game, GlobalsManager Globals, MemoryKeyValueStore Store) Start()
    {
        var store = new MemoryKeyValueStore();
        GlobalsManager globals = null!;
        var registry = new ControllerRegistry().Add(() => new BackKeyUser());
        var resources = new MemoryResources().AddSound("words/2/sounds/3").AddSound("words/7/sounds/4").AddSound("words/1/sounds/5");
        // A scene can only be opened here if its name is in AllScenes, since this loop is what
        // gives it a layout.
        foreach (var scene in AllScenes)
            resources.AddLayout(scene, """{ "elements": [ { "name": "root", "controller": "BackKeyUser", "audio": true } ] }""");
        var game = new HeadlessHost(registry, resources);
        // The order matters: the globals need the host's stage, and the lifecycle needs the
        // globals. Both are in place before a test opens its first scene.
        globals = new GlobalsManager(store, NullLog.Instance, seed: 1) { Stage = game.Stage };
        game.Stage.Lifecycle = new ScreenLifecycle(globals);
        return (game, globals, store);
    }

    /// <summary>
    /// For category and quit the expected scene is the one already open: back does not leave them.
    /// </summary>
    [Theory]
    [InlineData("start", "quit")]
    [InlineData("settings", "start")]
    [InlineData("stats", "start")]
    [InlineData("rate", "start")]
    [InlineData("levelReview", "start")]
    [InlineData("achievements", "start")]
    [InlineData("category", "category")]
    [InlineData("quit", "quit")]
    public void The_back_key_leads_by_the_open_scene(string from, string to)
    {
        var (game, _, _) = Start();
        game.Open(from);

        game.Back();

        Assert.Equal(to, game.CurrentScene);
    }

    /// <summary>
    /// The counter starts at 10 and must end at exactly 11. The extra Advance gives a press that
    /// was handled twice the chance to show, since a second back from start would lead on to quit.
    /// </summary>
    [Fact]
    public void The_back_key_on_the_rate_screen_counts_a_run_and_a_press_is_acted_on_once()
    {
        var (game, _, store) = Start();
        store.SetInt("runCounter", 10);
        game.Open("rate");

        game.Back();
        game.Advance(1);

        Assert.Equal("start", game.CurrentScene);
        Assert.Equal(11, store.GetInt("runCounter", 0));
    }

    /// <summary>
    /// One host runs through the whole table, so each load starts from the scene the row before it
    /// left open. LoadStartScene and LoadHomeScene both end in start.
    /// </summary>
    [Fact]
    public void Each_load_operation_opens_its_scene()
    {
        var (game, g, _) = Start();
        var table = new (Action Load, string Scene)[]
        {
            (g.LoadStartScene, "start"), (g.LoadHomeScene, "start"), (g.LoadLearnScene, "learn"),
            (g.LoadCategoryScene, "category"), (g.LoadQuitScene, "quit"), (g.LoadAchievementsScene, "achievements"),
            (() => g.LoadNewAchievementScene(4), "newAchievement"), (g.LoadPlayScene, "play"),
            (g.LoadLevelReviewScene, "levelReview"), (g.LoadPlayReviewScene, "playReview"), (g.LoadStatsScene, "stats"),
            (g.LoadSettingsScene, "settings"), (g.LoadProfileScene, "profile"),
        };
        foreach (var (load, scene) in table)
        {
            load();
            // A frame runs before the check, so a scene change that waits for the next frame has
            // taken place.
            game.Frame();
            Assert.Equal(scene, game.CurrentScene);
        }
    }

    [Fact]
    public void QuitApplication_asks_the_host_to_end()
    {
        var (game, g, _) = Start();
        // The request is read from the stage right after the call, with no frame in between.
        g.QuitApplication();
        Assert.True(game.Stage.QuitRequested);
    }
}
