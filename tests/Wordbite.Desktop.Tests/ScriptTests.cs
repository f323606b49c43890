/*
 * Covers the script language from text to frames, with no window. Script.Parse turns lines into
 * steps that remember their line number, and ScriptRunner.Next is called once per frame, filling
 * the InputFrame and returning a ScriptFrame that may carry a screenshot path, an error or the
 * order to quit. The Play helper stands in for the game loop and records what each frame asked
 * for.
 */
using Wordbite.Desktop;
using Wordbite.Engine.Input;

namespace Wordbite.Desktop.Tests;

public class ScriptTests
{
    [Fact]
    public void Parses_every_step_and_skips_comments_and_blank_lines()
    {
        var steps = Script.Parse("""
            # open level four
            tap btnPlay

            tap  btnLevelLearn   in panelLevel4
            TYPE  Crème brûlée
            wait 1.5
            shot /tmp/out dir/learn.png
            back
            quit
            """);
        Assert.Equal(new ScriptStep[]
        {
            new TapStep(2, "btnPlay", null),
            new TapStep(4, "btnLevelLearn", "panelLevel4"),
            new TypeStep(5, " Crème brûlée"),
            new WaitStep(6, 1.5),
            new ShotStep(7, "/tmp/out dir/learn.png"),
            new BackStep(8),
            new QuitStep(9),
        }, steps);
    }

    [Theory]
    [InlineData("tap", "line 1")]
    [InlineData("tap a b", "tap NAME in PARENT")]
    [InlineData("tap a in", "tap NAME in PARENT")]
    [InlineData("wait", "'wait' needs seconds")]
    [InlineData("wait -1", "'wait' needs seconds")]
    [InlineData("wait 1,5", "'wait' needs seconds")]
    [InlineData("wait 99999", "'wait' needs seconds")]
    [InlineData("shot", "file name")]
    [InlineData("type", "text to type")]
    [InlineData("back now", "nothing after")]
    [InlineData("jump btnPlay", "unknown step 'jump'")]
    public void Bad_lines_are_refused_with_the_line_named(string line, string expected)
    {
        // The bad line comes after a comment and a blank line, so the expected number 3 also
        // proves that skipped lines are counted.
        var e = Assert.Throws<ScriptException>(() => Script.Parse("# first\n\n" + line, "demo.txt"));
        Assert.Contains("demo.txt:3", e.Message);
        Assert.Contains(expected.Replace("line 1", "tap NAME"), e.Message);
    }

    /// <summary>
    /// A tap callback returns null for success or the reason for failure. The default one logs and
    /// succeeds; a test that passes its own gets no tap lines in the log. maxFrames keeps a script
    /// that never ends from hanging the test.
    /// </summary>
    private static (List<string> Log, List<ScriptFrame> Frames) Play(string script, Func<string, string?, string?>? tap = null, int maxFrames = 1000)
    {
        var log = new List<string>();
        var frames = new List<ScriptFrame>();
        var runner = new ScriptRunner(Script.Parse(script), 1.0 / 60);
        var input = new InputFrame();
        for (int i = 0; i < maxFrames; i++)
        {
            // The same InputFrame is reused, so without clearing it a key or text would be logged
            // again in later frames.
            input.Clear();
            var f = runner.Next(input, tap ?? ((name, parent) => { log.Add($"tap {name} {parent}"); return null; }));
            frames.Add(f);
            if (input.KeysPressed.Count > 0) log.Add("keys " + string.Join(",", input.KeysPressed));
            if (input.Typed.Count > 0) log.Add("typed " + new string(input.Typed.ToArray()));
            if (f.CapturePath != null) log.Add($"shot {f.CapturePath} at frame {i}");
            if (f.Quit || f.Error != null) break;
        }
        return (log, frames);
    }

    [Fact]
    public void Each_action_takes_one_frame_and_waits_take_their_frames_of_game_time()
    {
        var (log, frames) = Play("tap a in b\nwait 0.5\nshot x.png\nback\ntype hi\nwait 0\nshot y.png");
        // tap (frame 0), 30 wait frames (1..30), shot at 31, back 32, type 33, shot 34, then quit.
        Assert.Equal(new[] { "tap a b", "shot x.png at frame 31", "keys Escape", "typed hi", "shot y.png at frame 34" }, log);
        // The script has no quit step, yet the frame after the last shot quits. Frames 0 to 34
        // carry the steps and frame 35 the quit, which makes 36; "wait 0" takes no frame.
        Assert.True(frames[^1].Quit);
        Assert.Equal(36, frames.Count);
    }

    [Fact]
    public void A_failed_tap_stops_the_script_with_its_line_and_reason()
    {
        var (log, frames) = Play("wait 0.1\ntap btnMissing\nshot never.png", (name, _) => $"no visible element '{name}'");
        // The default log would show "shot never.png" had the runner gone on past the failed tap.
        Assert.Empty(log);
        Assert.Equal("line 2: tap btnMissing: no visible element 'btnMissing'", frames[^1].Error);
    }

    [Fact]
    public void Quit_ends_the_script_before_later_steps()
    {
        var (log, frames) = Play("quit\nshot never.png");
        Assert.Empty(log);
        Assert.Single(frames);
        Assert.True(frames[0].Quit);
    }
}
