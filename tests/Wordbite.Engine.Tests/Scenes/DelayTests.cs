/*
 * Checks delayed steps against the headless host's clock, which moves only when a test advances
 * it, so times can be compared exactly. Each test opens a scene whose probe controller hands over
 * its Scene, schedules steps on it and then runs frames. Covered are the moment and order in which
 * steps run, cancelling, the time left until the next step, and steps that schedule further ones.
 */
using Wordbite.Engine.Scenes;

namespace Wordbite.Engine.Tests.Scenes;

public class DelayTests
{
    [Fact]
    public void A_delayed_step_runs_exactly_when_its_time_has_come_and_never_in_the_frame_that_asked()
    {
        var ran = new List<(string What, double At)>();
        Scene? scene = null;
        // The probe passes its scene out when it opens, so the variable is null until game.Open
        // has run.
        var registry = new ControllerRegistry().Add("C", () => new TestHost.Probe { OnOpen = p => scene = p.Scene });
        var game = TestHost.Start(registry, ("s", """{ "elements": [ { "name": "root", "controller": "C" } ] }"""));
        game.Open("s");
        double t0 = game.Time;

        scene!.Delay(1.2, () => ran.Add(("panel", game.Time)));
        scene.Delay(0, () => ran.Add(("now", game.Time)));
        scene.Delay(1.2, () => ran.Add(("second at the same time", game.Time)));
        var cancelled = scene.Delay(0.5, () => ran.Add(("cancelled", game.Time)));
        cancelled.Cancel();
        // Even the step with a delay of 0 has not run yet, as steps run only in frames and not
        // inside the call to Delay.
        Assert.Empty(ran);

        // This stops 0.01 s short of the two steps due at 1.2, so only the step without a delay
        // may have run.
        game.Advance(1.19);
        Assert.Equal(new[] { "now" }, ran.Select(r => r.What));
        game.Advance(0.01);
        // Steps due at the same time run in the order they were asked for, and the cancelled one
        // never appears.
        Assert.Equal(new[] { "now", "panel", "second at the same time" }, ran.Select(r => r.What));
        Assert.Equal(t0 + 1.2, ran[1].At, 9);
    }

    [Fact]
    public void The_stage_says_how_long_until_the_next_step_of_the_scene_or_the_overlay()
    {
        Scene? scene = null;
        var registry = new ControllerRegistry().Add("C", () => new TestHost.Probe { OnOpen = p => scene = p.Scene });
        var game = TestHost.Start(registry, ("s", """{ "elements": [ { "name": "root", "controller": "C" } ] }"""));
        game.Open("s");
        Assert.Null(game.Stage.SecondsToNextDelay);

        scene!.Delay(2, () => { });
        var soon = game.Stage.Delay(0.5, () => { });
        // This would be the earliest of the three, but a cancelled step must not count, so the
        // answer below is 0.5 and not 0.25.
        scene.Delay(0.25, () => { }).Cancel();
        Assert.Equal(0.5, game.Stage.SecondsToNextDelay!.Value, 6);
        game.Advance(0.2);
        Assert.Equal(0.3, game.Stage.SecondsToNextDelay!.Value, 6);
        soon.Cancel();
        // With the stage's own step cancelled, the scene's remains: 2 s less the 0.2 s already
        // passed.
        Assert.Equal(1.8, game.Stage.SecondsToNextDelay!.Value, 6);
        game.Advance(2);
        Assert.Null(game.Stage.SecondsToNextDelay);
    }

    [Fact]
    public void A_step_scheduled_from_a_step_waits_for_a_later_frame()
    {
        var order = new List<long>();
        Scene? scene = null;
        var registry = new ControllerRegistry().Add("C", () => new TestHost.Probe { OnOpen = p => scene = p.Scene });
        var game = TestHost.Start(registry, ("s", """{ "elements": [ { "name": "root", "controller": "C" } ] }"""));
        game.Open("s");

        scene!.Delay(0, () =>
        {
            order.Add(game.Stage.FrameNumber);
            // Added while the due steps are being run. If it ran in the same pass, a step that
            // keeps rescheduling itself with a delay of 0 would never let the frame end.
            scene.Delay(0, () => order.Add(game.Stage.FrameNumber));
        });
        game.Frame();
        game.Frame();

        Assert.Equal(2, order.Count);
        // The second step runs in the very next frame, neither in the same one nor any later.
        Assert.Equal(order[0] + 1, order[1]);
    }
}
