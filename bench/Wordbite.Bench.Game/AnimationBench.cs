using Raylib_cs;
using Wordbite.Desktop;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Game;

namespace Wordbite.Bench.Game;

/// <summary>
/// An animation as the player sees it: a find turn's right answer (the card's and its frame's
/// punch, 1.2 s, the badge, the score), every frame drawn at 60 a second in the window with the
/// Raylib renderer. The figure is the whole process's CPU time (every thread: a software
/// renderer's too) per drawn frame, in three turns every round: the bare Raylib frame (clear and
/// present), the punch drawn whole every frame, and the punch drawn as the window draws it (only
/// the parts that changed, over the kept frame before). The ratios are the medians of each round's.
/// </summary>
public static class AnimationBench
{
    private const double FrameSeconds = 1.0 / 60;

    // The punch's frames: every one of them moves.
    private const int PunchFrames = 72;

    /// <summary>Runs in the window the frame benchmark opened.</summary>
    public static void Run(int rounds)
    {
        Report.Heading($"Animation: a find turn's right answer in the window, {PunchFrames} frames of its punch, CPU per drawn frame ({rounds} rounds)");
        using var temp = new Programs.TempFolder();
        using var platform = DesktopPlatform.Open(NullLog.Instance, Programs.Assets, temp.Path);
        using var session = new GameSession((choice, gameSwitch) => platform.CreateGame(choice, new DesktopOptions { Seed = 1 }, automated: true, gameSwitch, learners: null),
            new GameChoice(temp.Path), NullLog.Instance);
        // Set up as the window plays a script (a screen may hand over to a new game); measured frame by frame below.
        var driver = new WindowHost(platform, session, 60, automated: true).Driver;
        var renderer = platform.Renderer;
        var recorder = new FrameRecorder(renderer);
        var none = new InputFrame();
        var background = new Color(244, 241, 234, 255);

        // A find turn of level 1, none of its words found yet, on the screen before the tap, as a player sees it.
        void Answer(Action draw)
        {
            driver.Open(Screens.Start.Name);
            var globals = session.Game.Globals;
            foreach (var word in globals.wordList) word.totalPoints = 0;
            globals.SaveWordValuesJSON();
            globals.selectedLevel = 1;
            driver.Open(Screens.Learn.Name);
            driver.Advance(3);
            draw();
            driver.Tap("btnWord" + session.Game.Globals.currentWordNo);
        }
        double PerFrame(Action frame)
        {
            long cpu = Harness.ProcessCpuNanoseconds();
            for (int i = 0; i < PunchFrames; i++) frame();
            return (Harness.ProcessCpuNanoseconds() - cpu) / 1e6 / PunchFrames;
        }
        Stage stage() => session.Game.Stage;
        void Whole()
        {
            stage().CanvasSize = RaylibRenderer.CurrentWindowMapping().CanvasSize;
            stage().Draw(renderer);
        }
        void Parts()
        {
            var mapping = RaylibRenderer.CurrentWindowMapping();
            stage().CanvasSize = mapping.CanvasSize;
            recorder.Record(stage(), mapping.WindowSize);
            recorder.Show(renderer, whole: false);
        }

        var bare = new List<double>();
        var whole = new List<double>();
        var parts = new List<double>();
        long pixels = 0, drawn = 0;
        // The first round warms up and is not counted.
        for (int round = 0; round <= rounds; round++)
        {
            double b = PerFrame(() =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Raylib.EndDrawing();
            });
            renderer.KeepsFrames = false;
            Answer(Whole);
            double w = PerFrame(() =>
            {
                stage().RunFrame(none, FrameSeconds);
                Whole();
            });
            renderer.KeepsFrames = true;
            Answer(Parts);
            double p = PerFrame(() =>
            {
                stage().RunFrame(none, FrameSeconds);
                Parts();
                pixels += renderer.PartPixels;
                drawn++;
            });
            if (round == 0)
            {
                pixels = drawn = 0;
                continue;
            }
            bare.Add(b);
            whole.Add(w);
            parts.Add(p);
        }
        var window = RaylibRenderer.CurrentWindowMapping().WindowSize;
        double Median(IEnumerable<double> values) => values.Order().ElementAt(rounds / 2);
        Report.Line("bare Raylib frame (reference)", $"CPU {Report.Ms(Median(bare))} a frame");
        Report.Line("punch drawn whole every frame", $"CPU {Report.Ms(Median(whole))} a frame",
            $"{Median(whole.Zip(bare, (x, y) => x / y)):F2} x the bare frame");
        Report.Line("punch drawn in changed parts (the window)", $"CPU {Report.Ms(Median(parts))} a frame",
            $"{Median(parts.Zip(bare, (x, y) => x / y)):F2} x the bare frame; goal at most 2.5");
        Report.Line("", $"{100.0 * pixels / Math.Max(1, drawn) / (window.X * window.Y):F0} % of the window drawn anew a frame");
    }
}
