/*
 * Drives a small in-memory scene through the headless host the way a player or a script would, and
 * checks what gets through. Start builds the host with one controller whose Go operation records
 * its argument, so the returned list shows exactly which taps arrived. The tests cover taps that
 * must fail with a reason, taps put into a frame the caller runs itself, the clock under Advance,
 * and DriverScript, which turns lines of text into the same calls.
 */
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Scenes;

namespace Wordbite.Engine.Tests.Hosting;

public class DriverTests
{
    /// <summary>
    /// Each button stands for one case. panelCover comes after btnCovered at the same position and
    /// is larger, 600 by 300 over 300 by 150, so it hides the button completely. btnLevelLearn
    /// passes the argument "4", while btnGo passes none.
    /// </summary>
    private const string Screen = """
        { "elements": [ { "name": "root", "controller": "C", "anchor": "stretch", "size": [0, 0], "children": [
            { "name": "btnGo", "kind": "button", "pos": [0, 500], "size": [300, 150], "onTap": "Go" },
            { "name": "btnHidden", "kind": "button", "visible": false },
            { "name": "btnCovered", "kind": "button", "pos": [0, -500], "size": [300, 150] },
            { "name": "panelCover", "fill": "#000000", "pos": [0, -500], "size": [600, 300] },
            { "name": "panelLevel4", "pos": [0, 0], "size": [800, 200], "children": [
              { "name": "btnLevelLearn", "kind": "button", "size": [200, 150], "onTap": { "op": "Go", "arg": "4" } } ] },
            { "name": "txtLabel", "kind": "text", "pos": [0, 900] } ] } ] }
        """;

    private static (Testing.HeadlessHost, List<string?>) Start()
    {
        var taps = new List<string?>();
        var registry = new ControllerRegistry().Add("C", () =>
        {
            var p = new TestHost.Probe();
            // A plain "onTap": "Go" arrives here as null, so a null entry in the list is a tap on
            // btnGo and not a missing one.
            p.Operations.Add("Go", arg => taps.Add(arg));
            return p;
        });
        var game = TestHost.Start(registry, ("s", Screen), ("next", """{ "elements": [] }"""));
        game.Open("s");
        return (game, taps);
    }

    [Theory]
    [InlineData("btnNope", null, "no element named \"btnNope\" in scene \"s\"")]
    [InlineData("btnLevelLearn", "panelLevel9", "no element named \"panelLevel9\"")]
    [InlineData("btnHidden", null, "\"btnHidden\" is hidden")]
    [InlineData("btnCovered", null, "\"btnCovered\" is covered at")]
    [InlineData("txtLabel", null, "\"txtLabel\" is a Text, not a button")]
    public void A_tap_a_player_could_not_make_fails_saying_why(string name, string? parent, string reason)
    {
        var (game, taps) = Start();
        var e = Assert.Throws<DriverException>(() => game.Tap(name, parent));
        Assert.Contains(reason, e.Message);
        // A refused tap must leave no trace: the exception alone would not show that the operation
        // stayed unrun.
        Assert.Empty(taps);
    }

    [Fact]
    public void Taps_find_elements_inside_a_named_parent_and_untappable_buttons_fail()
    {
        var (game, taps) = Start();
        game.Tap("btnLevelLearn", parent: "panelLevel4");
        game.Element("btnGo").Tappable = false;
        Assert.Contains("not tappable", Assert.Throws<DriverException>(() => game.Tap("btnGo")).Message);
        Assert.Equal(new[] { "4" }, taps);
    }

    [Fact]
    public void A_host_running_its_own_frames_can_have_a_tap_put_into_its_next_frame()
    {
        var (game, taps) = Start();
        var frame = new Engine.Input.InputFrame();
        // Unlike Tap, PrepareTap does not throw: it returns the reason as text, or null once the
        // tap is in the frame. After a refusal the frame's pointer stays unset, so the caller can
        // still run that frame.
        Assert.Contains("is hidden", game.PrepareTap(frame, "btnHidden"));
        Assert.Null(frame.Pointer);

        Assert.Null(game.PrepareTap(frame, "btnLevelLearn", "panelLevel4"));
        // One frame is enough for the whole tap, and the operation has run by the time RunFrame
        // returns.
        game.Stage.RunFrame(frame, 1 / 60.0);
        Assert.Equal(new[] { "4" }, taps);
    }

    [Fact]
    public void Advance_lands_exactly_on_the_time_asked_in_frames_of_a_sixtieth()
    {
        var (game, _) = Start();
        long frames = game.Stage.FrameNumber;
        double t = game.Time;
        game.Advance(1.2);
        Assert.Equal(t + 1.2, game.Time, 9);
        // 1.2 s at 60 frames a second is 72 frames. The count is taken as a difference because the
        // frame number need not be zero after Start.
        Assert.Equal(72, game.Stage.FrameNumber - frames);
    }

    [Fact]
    public void A_script_drives_the_same_operations_and_names_its_failing_line()
    {
        var (game, taps) = Start();
        var shots = new List<string>();
        // The tap after quit must not run, which is why the list below ends at "4". The shot
        // command only hands its path to the callback, here shots.Add.
        DriverScript.Run("""
            # comments and blank lines are skipped

            tap btnGo
            tap btnLevelLearn in panelLevel4
            wait 0.5
            shot out/one.png
            back
            quit
            tap btnGo
            """, game, shots.Add);

        Assert.Equal(new string?[] { null, "4" }, taps);
        Assert.Equal(new[] { "out/one.png" }, shots);
        // Of these commands only the wait is expected to move the clock, so it reads 0.5 at the
        // end.
        Assert.Equal(0.5, game.Time, 6);

        var e = Assert.Throws<DriverException>(() => DriverScript.Run("wait 1\ntap btnMissing", game, shots.Add));
        Assert.StartsWith("script line 2 \"tap btnMissing\":", e.Message);
        Assert.Contains("unknown command", Assert.Throws<DriverException>(() => DriverScript.Run("jump", game, shots.Add)).Message);

        // The game's own commands get the rest of their line; their mistakes name the line too.
        var given = new List<string>();
        // The handler gets what follows the command word, "3" for "days 3" and an empty string for
        // "days" alone. Its FormatException comes out of Run as a DriverException that starts with
        // the line.
        var more = new Dictionary<string, Action<string>> { ["days"] = rest => given.Add(rest.Length > 0 ? rest : throw new FormatException("expected a number")) };
        DriverScript.Run("days 3\ntap btnGo\ndays -1", game, shots.Add, more);
        Assert.Equal(new[] { "3", "-1" }, given);
        Assert.StartsWith("script line 1 \"days\": expected a number", Assert.Throws<DriverException>(() => DriverScript.Run("days", game, shots.Add, more)).Message);
    }
}
