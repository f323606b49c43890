using Wordbite.Engine.Input;

namespace Wordbite.Desktop;

/// <summary>What the window does with the frame a script has prepared.</summary>
public readonly record struct ScriptFrame(string? CapturePath = null, bool Quit = false, string? Error = null);

/// <summary>
/// Plays a script one frame at a time on a fixed step: each action takes one frame (so that a
/// scene opened by a tap is open before the next step looks for its elements), and a wait is a
/// whole number of frames of game time. Runs are therefore the same on every machine, fast or slow.
/// </summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> steps;
    private readonly double frameSeconds;
    private int next;
    private int waitFrames;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, double frameSeconds)
    {
        this.steps = steps;
        this.frameSeconds = frameSeconds;
    }

    public bool Finished => next >= steps.Count && waitFrames == 0;

    /// <summary>
    /// Applies the step due before this frame: taps through <paramref name="tap"/> (which returns
    /// an error message, or null when the tap landed), the back key and typed text into
    /// <paramref name="frame"/>. After the last step the script quits.
    /// </summary>
    public ScriptFrame Next(InputFrame frame, Func<string, string?, string?> tap)
    {
        while (true)
        {
            if (waitFrames > 0)
            {
                waitFrames--;
                return new ScriptFrame();
            }
            if (next >= steps.Count) return new ScriptFrame(Quit: true);

            var step = steps[next++];
            switch (step)
            {
                case TapStep t:
                    if (tap(t.Name, t.Parent) is { } error)
                        return new ScriptFrame(Error: $"line {t.Line}: tap {t.Name}{(t.Parent != null ? " in " + t.Parent : "")}: {error}");
                    return new ScriptFrame();
                case BackStep:
                    frame.KeysPressed.Add(Key.Escape);
                    return new ScriptFrame();
                case TypeStep t:
                    frame.Typed.AddRange(t.Text);
                    return new ScriptFrame();
                case WaitStep w:
                    int frames = FramesFor(w.Seconds);
                    if (frames == 0) continue;
                    waitFrames = frames - 1;
                    return new ScriptFrame();
                case ShotStep s:
                    return new ScriptFrame(CapturePath: s.File);
                case QuitStep:
                    next = steps.Count;
                    return new ScriptFrame(Quit: true);
            }
        }
    }

    /// <summary>Frames of game time in <paramref name="seconds"/>, rounded to the nearest frame.</summary>
    public int FramesFor(double seconds) => (int)Math.Round(seconds / frameSeconds, MidpointRounding.AwayFromZero);
}
