using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Timing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Hosting;

/// <summary>
/// Plays the game the way a player would, by element names: the one set of operations behind the
/// headless host's tests and the window's <c>--script</c> runner. Every action is delivered as the
/// input of a frame, so it goes through the same hit-testing and frame order as a real tap.
/// Taps, keys and typing run in a frame that takes no game time; <see cref="Advance"/> runs frames
/// of <see cref="FrameSeconds"/> and ends exactly on the time asked for.
/// </summary>
public class GameDriver
{
    private readonly Action<InputFrame, double> runFrame;
    private readonly Func<Stage> stage;

    /// <param name="stage">The stage to drive.</param>
    /// <param name="runFrame">How one frame is run: by default <see cref="Stage.RunFrame"/>; the window passes its own, which also draws.</param>
    public GameDriver(Stage stage, Action<InputFrame, double>? runFrame = null)
    {
        this.stage = () => stage;
        this.runFrame = runFrame ?? stage.RunFrame;
    }

    /// <summary>Drives whichever stage <paramref name="stage"/> gives at each step: a host whose game can be replaced by another between frames.</summary>
    /// <param name="runFrame">How one frame is run; it may replace the stage.</param>
    public GameDriver(Func<Stage> stage, Action<InputFrame, double> runFrame)
    {
        this.stage = stage;
        this.runFrame = runFrame;
    }

    /// <summary>The stage driven now.</summary>
    public Stage Stage => stage();

    /// <summary>Length of the frames <see cref="Advance"/> runs.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    /// <summary>Name of the open scene.</summary>
    public string? CurrentScene => Stage.CurrentSceneName;

    /// <summary>Game time in seconds.</summary>
    public double Time => Stage.Clock.Time;

    /// <summary>Opens <paramref name="scene"/>: the frame that replaces the current scene, then one settling frame, both taking no time, so that steps waiting 0 seconds have run.</summary>
    public void Open(string scene)
    {
        Stage.Open(scene);
        Run(new InputFrame(), 0);
        Run(new InputFrame(), 0);
    }

    /// <summary>
    /// Taps the element named <paramref name="name"/> (inside the element named <paramref name="parent"/>, when given)
    /// at its centre. Fails, saying why, when it is missing, hidden, untappable or covered.
    /// </summary>
    public void Tap(string name, string? parent = null) => Tap(Element(name, parent));

    public void Tap(Element element)
    {
        var input = new InputFrame();
        if (PrepareTap(input, element) is { } why) throw new DriverException($"cannot tap: {why}");
        Run(input, 0);
    }

    /// <summary>
    /// Puts a tap on the element named <paramref name="name"/> into <paramref name="frame"/>, for hosts
    /// that run their own frames (the window's script runner). Returns why it cannot be tapped, or null.
    /// </summary>
    public string? PrepareTap(InputFrame frame, string name, string? parent = null)
    {
        if (parent is not null && Stage.Find(parent) is null) return $"no element named \"{parent}\" in scene \"{CurrentScene}\"";
        var element = Stage.Find(name, parent);
        if (element is null)
            return parent is null ? $"no element named \"{name}\" in scene \"{CurrentScene}\"" : $"no element named \"{name}\" inside \"{parent}\" in scene \"{CurrentScene}\"";
        return PrepareTap(frame, element);
    }

    private string? PrepareTap(InputFrame frame, Element element)
    {
        if (Stage.WhyNotTappable(element) is { } why) return why;
        frame.Pointer = Stage.ScreenRect(element).Center;
        frame.PointerPressed = frame.PointerDown = frame.PointerReleased = true;
        return null;
    }

    /// <summary>Presses the back key for one frame.</summary>
    public void Back() => Key(Input.Key.Escape);

    /// <summary>Presses <paramref name="key"/> for one frame (with Shift held, when asked); Space also types its space, as a keyboard does.</summary>
    public void Key(Key key, bool shift = false)
    {
        var input = new InputFrame { Shift = shift };
        input.KeysPressed.Add(key);
        if (key == Input.Key.Space) input.Typed.Add(' ');
        Run(input, 0);
    }

    /// <summary>Types <paramref name="text"/> into the focused text input in one frame.</summary>
    public void Type(string text)
    {
        var input = new InputFrame();
        input.Typed.AddRange(text);
        Run(input, 0);
    }

    /// <summary>Drags from the centre of <paramref name="name"/> by <paramref name="delta"/> canvas units (y down), over a few frames.</summary>
    public void Drag(string name, Vector2 delta, string? parent = null)
    {
        var start = Stage.ScreenRect(Element(name, parent)).Center;
        Run(new InputFrame { Pointer = start, PointerPressed = true, PointerDown = true }, 0);
        const int steps = 4;
        for (int i = 1; i <= steps; i++)
            Run(new InputFrame { Pointer = start + delta * i / steps, PointerDown = true, PointerReleased = i == steps }, 0);
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass in frames of <see cref="FrameSeconds"/>, the last one shortened to land exactly.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time only moves forward");
        long remaining = GameClock.ToTicks(seconds);
        long frame = Math.Max(1, GameClock.ToTicks(FrameSeconds));
        while (remaining > 0 && !Stage.QuitRequested)
        {
            long step = Math.Min(frame, remaining);
            Run(new InputFrame(), step / (double)GameClock.TicksPerSecond);
            remaining -= step;
        }
    }

    /// <summary>Runs one frame of <see cref="FrameSeconds"/>.</summary>
    public void Frame() => Run(new InputFrame(), FrameSeconds);

    /// <summary>The element named <paramref name="name"/> in the open scene or the overlay; fails when there is none.</summary>
    public Element Element(string name, string? parent = null)
    {
        if (parent is not null && Stage.Find(parent) is null) throw new DriverException($"no element named \"{parent}\" in scene \"{CurrentScene}\"");
        return Stage.Find(name, parent)
            ?? throw new DriverException(parent is null
                ? $"no element named \"{name}\" in scene \"{CurrentScene}\""
                : $"no element named \"{name}\" inside \"{parent}\" in scene \"{CurrentScene}\"");
    }

    public Element? Find(string name, string? parent = null) => Stage.Find(name, parent);

    /// <summary>The element's text as set (with its mark-up).</summary>
    public string Text(string name, string? parent = null) => Element(name, parent).Text;

    /// <summary>Whether the element and all its ancestors are shown.</summary>
    public bool IsVisible(string name, string? parent = null) => Element(name, parent).IsVisibleInTree;

    public string? PicturePath(string name, string? parent = null) => Element(name, parent).PicturePath;

    private void Run(InputFrame input, double dt)
    {
        if (Stage.QuitRequested) throw new DriverException("the game has quit");
        runFrame(input, dt);
    }
}

/// <summary>A scripted step could not be done the way a player could do it.</summary>
public sealed class DriverException(string message) : Exception(message);
