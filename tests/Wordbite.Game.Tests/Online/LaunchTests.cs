/*
 * Tests how the launch screen chooses between online and offline before it opens the home screen.
 * The constructor wires the launch controllers to a headless host, with a backend whose
 * availability check can be made to fail, throw or stay silent. The backend's answers and the host
 * share one main-thread queue, so a test sets the fault first, opens "launch" and then runs frames
 * to let the answers through. A second class checks the shipped launch layout in a whole test
 * game.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Engine.Timing;
using Wordbite.Game.Learn;
using Wordbite.Game.Online;
using Wordbite.Game.Platform;
using Wordbite.Game.State;
using Wordbite.Game.Tests.Support;

namespace Wordbite.Game.Tests.Online;

/// <summary>The launch screen's decision, through the real launch layout on the headless host.</summary>
public sealed class LaunchTests : IDisposable
{
    private readonly MainThreadQueue queue = new();
    private readonly EmbeddedBackend backend;
    private readonly FaultyBackend faulty;
    private readonly GlobalsManager game;
    private readonly HeadlessHost host;

    public LaunchTests()
    {
        backend = new EmbeddedBackend(queue, NullLog.Instance, filePath: null);
        faulty = new FaultyBackend(backend, queue);
        var registry = new ControllerRegistry();
        // The real assets supply the launch layout, while "start" is replaced by a single text.
        // The home screen's own controllers are not registered here, and the tests need only the
        // name of the scene that opened.
        var resources = new MemoryResources(new FileResources(AssetsLocator.Find()))
            .AddLayout("start", """{ "elements": [ { "name": "txtHome", "kind": "text", "text": "home" } ] }""");
        // The host is built before the game because the game needs its stage, and the screens are
        // registered last because their context needs the game. The registry is thus filled after
        // the host has received it, but before a scene is opened.
        host = new HeadlessHost(registry, resources, queue);
        var services = GameServices.Absent(NullLog.Instance) with { HostedServices = new HostedServices(faulty, NullLog.Instance, "embedded") };
        game = new GlobalsManager(new MemoryKeyValueStore(), NullLog.Instance, seed: 1, services: services) { Stage = host.Stage };
        Screens.Register(registry, new ScreenContext(game, new QuizRun()), [Screens.Launch]);
    }

    public void Dispose() => backend.Release();

    /// <summary>Frames, with the backend given time to answer before each.</summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Draining first puts the finished answers in the queue, so the frame that follows can
            // act on them. The other way round each answer would come a frame late.
            backend.Drain();
            host.Frame();
        }
    }

    /// <summary>
    /// The ways in which the availability check can go wrong, translated into FaultyBackend
    /// settings by the theory below.
    /// </summary>
    public enum Fault
    {
        None,
        UnavailableThenFixed,
        UnavailableTwice,
        CheckThrows,
    }

    /// <summary>
    /// A good first check needs no repair, hence 1 and 0. Each fault leads to one repair and one
    /// more check, hence 2 and 1, and the second result decides. A check that throws is handled
    /// like one that reports a fault.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, true, 1, 0)]
    [InlineData(Fault.UnavailableThenFixed, true, 2, 1)]
    [InlineData(Fault.UnavailableTwice, false, 2, 1)]
    [InlineData(Fault.CheckThrows, false, 2, 1)]
    public void The_home_screen_opens_online_only_when_the_services_are_available(Fault fault, bool online, int checks, int fixes)
    {
        switch (fault)
        {
            // FixWorks is left alone here, so the repair succeeds and the second check finds the
            // services available.
            case Fault.UnavailableThenFixed:
                faulty.CheckReports = DependencyStatus.UnavailableUpdateRequired;
                break;
            case Fault.UnavailableTwice:
                faulty.CheckReports = DependencyStatus.UnavailableMissing;
                faulty.FixWorks = false;
                break;
            case Fault.CheckThrows:
                faulty.CheckThrows = true;
                break;
        }

        host.Open("launch");
        Frames(6);

        Assert.Equal("start", host.CurrentScene);
        Assert.Equal(online, game.useFirebase);
        Assert.Equal((checks, fixes), (faulty.CheckCount, faulty.FixCount));
    }

    [Fact]
    public void A_check_that_never_answers_opens_the_home_screen_offline_after_the_timeout()
    {
        faulty.CheckNeverAnswers = true;
        host.Open("launch");
        // Fetched while the launch scene is still open, because Stage.Scene is a different scene
        // once the home screen appears. The reference is used again at the end to read the final
        // status.
        var manager = host.Stage.Scene!.GetController<FirebaseManager>()!;

        // Just short of the limit the screen must still be waiting. The next step of 0.2 takes the
        // total to 0.1 seconds past it.
        host.Advance(FirebaseManager.TimeoutSeconds - 0.1);
        Assert.Equal("launch", host.CurrentScene);

        host.Advance(0.2);
        Assert.Equal("start", host.CurrentScene);
        Assert.False(game.useFirebase);
        Assert.NotEqual(DependencyStatus.Available, manager.dependencyStatus);
    }

    [Fact]
    public void The_launch_screen_registers_for_push_messages_once()
    {
        host.Open("launch");
        // Checked straight after opening, without a frame, so the subscriptions must be made while
        // the scene opens. A count of two would mean that each message is handled twice.
        Assert.Equal((1, 1), game.HostedServices!.Messaging.SubscriberCounts);
    }
}

/// <summary>
/// Checks the real launch layout file against its controllers, first by comparing names and then by
/// showing the screen.
/// </summary>
public sealed class LaunchLayoutTests
{
    [Fact]
    public void The_launch_layout_has_every_element_its_controllers_look_up()
    {
        using var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true });
        // The catalog reports on all layouts, so the list is narrowed to the entries that begin
        // with launch.json.
        var problems = LayoutCatalog.Problems(AssetsLocator.Find(), test.Game.Registry).Where(p => p.StartsWith("launch.json", StringComparison.Ordinal)).ToList();
        Assert.Empty(problems);
    }

    [Fact]
    public void The_launch_screen_shows_the_app_title_and_no_warnings_about_missing_pieces()
    {
        using var test = TestGame.Create(new TestGameSetup { StandInHome = true, RealShareSheet = true });
        test.Game.Start();
        // One frame is enough to show the screen and too few for the launch decision to have left
        // it.
        test.Driver.Frame();
        Assert.Equal("launch", test.Driver.CurrentScene);
        Assert.Equal("Food Words", test.Driver.Text("txtSubtitle"));
        Assert.NotNull(test.Driver.Element("imgLogo").Picture);
        Assert.DoesNotContain(test.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
