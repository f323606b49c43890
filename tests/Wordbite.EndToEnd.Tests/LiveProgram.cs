using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Storage;
using Wordbite.Engine.Testing;
using Wordbite.Game;
using Wordbite.Game.Ads;
using Wordbite.Tests;
using Wordbite.Tests.Display;

namespace Wordbite.EndToEnd.Tests;

/// <summary>A journey driven by real X events on a virtual screen of its own: skipped, saying why, where Xvfb or <c>xdotool</c> is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (PrivateDisplay.Missing() is { } why) Skip = why + "; the real-input journeys need it";
    }
}

/// <summary>
/// The built program played by hand, as a person would: started on its own (no script, real time,
/// real frames), with mouse and keyboard events sent to the X server by <c>xdotool</c>. A click is
/// a press and a release sent back to back, with no time held between them.
/// </summary>
internal sealed class LiveProgram : IDisposable
{
    /// <summary>The window's size: the canvas's 1440 units map onto 540 pixels.</summary>
    public const int Width = 540, Height = 960;

    public const float PixelsPerUnit = Width / 1440f;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>How long the twin runs its home screen before the journey starts; the live program waits as long.</summary>
    public const int TwinSettleMs = 1000;

    private readonly PrivateDisplay display;
    private readonly Process process;
    private readonly PlayerData data;
    private readonly Process? windowManager;
    private string window = "";

    private LiveProgram(PrivateDisplay display, Process process, PlayerData data, Process? windowManager)
    {
        this.display = display;
        this.process = process;
        this.data = data;
        this.windowManager = windowManager;
    }

    /// <summary>The virtual screen the program runs on.</summary>
    public PrivateDisplay Display => display;

    /// <summary>The program's window (its X id, as xdotool names it).</summary>
    public string Window => window;

    /// <summary>Starts the program on <paramref name="data"/> with seed 1, on a virtual screen of its own, and waits for its window and first home screen.</summary>
    /// <param name="home">Whether the first screen is learner 1's home; otherwise (several learners: "Who's learning?") the window is given time to draw its first screen.</param>
    /// <param name="windowManager">Whether the screen has a window manager (openbox), which frames, minimises and restores windows as a desktop's does.</param>
    public static LiveProgram Start(PlayerData data, bool home = true, bool windowManager = false)
    {
        var display = PrivateDisplay.Start();
        Process? manager = null;
        if (windowManager)
        {
            manager = Process.Start(display.Run("openbox", "--sm-disable")) ?? throw new InvalidOperationException("openbox could not be started");
            manager.BeginOutputReadLine();
            manager.BeginErrorReadLine();
            using var screen = new XScreen(display.Name);
            if (!Waiting.Until(() => !manager.HasExited && screen.HasWindowManager(), Patience, () =>
            {
                if (manager.HasExited) throw new InvalidOperationException("openbox ended before it took the screen");
            }))
            {
                throw new InvalidOperationException("openbox did not take the screen");
            }
        }
        var process = Process.Start(display.Run("dotnet", ProgramRun.Program, "--data-dir", data.Directory, "--seed", "1", "--size", $"{Width}x{Height}"))
            ?? throw new InvalidOperationException("dotnet could not be started");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var live = new LiveProgram(display, process, data, manager);
        live.window = live.Xdo("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        if (home) live.WaitUntil(() => data.ScreenStarts("Start") >= 1, "the home screen to open");
        // Its entrance settles, as the twin's has (a busy machine gets the same time, not the same frames).
        Thread.Sleep(TwinSettleMs);
        return live;
    }

    /// <summary>A click with no hold at the centre of <paramref name="canvasPoint"/> (canvas units).</summary>
    public void Click(Vector2 canvasPoint)
    {
        var (x, y) = ToWindow(canvasPoint);
        Xdo("mousemove", "--window", window, x, y, "mousedown", "1", "mouseup", "1");
    }

    /// <summary>Puts the pointer on <paramref name="canvasPoint"/> and turns the wheel <paramref name="notches"/> notches towards the end of a list, quickly, 2 ms a notch.</summary>
    public void Wheel(Vector2 canvasPoint, int notches)
    {
        var (x, y) = ToWindow(canvasPoint);
        Xdo("mousemove", "--window", window, x, y, "click", "--repeat", notches.ToString(CultureInfo.InvariantCulture), "--delay", "2", "5");
    }

    /// <summary>A key pressed and let go at once, with the pointer resting on the window so that the keyboard goes there.</summary>
    public void Tap(string key)
    {
        Xdo("mousemove", "--window", window, Width / 2 + "", "4", "keydown", key, "keyup", key);
    }

    /// <summary>Types <paramref name="text"/> at one character every <paramref name="msPerCharacter"/> milliseconds.</summary>
    public void Type(string text, int msPerCharacter)
    {
        Xdo("mousemove", "--window", window, Width / 2 + "", "4");
        Xdo("type", "--delay", msPerCharacter.ToString(CultureInfo.InvariantCulture), text);
    }

    /// <summary>Waits for <paramref name="condition"/>, failing the journey (named by <paramref name="what"/>) if it does not come.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        bool came = Waiting.Until(condition, Patience, () =>
        {
            if (process.HasExited) throw new InvalidOperationException($"the program ended (exit code {process.ExitCode}) while waiting for {what}");
        });
        if (!came) throw new TimeoutException($"waited {Patience.TotalSeconds} s for {what}");
    }

    /// <summary>Asks the program to stop (as a polite kill does) and waits until it has saved and ended.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(Patience)) throw new TimeoutException("the program did not end after SIGTERM");
        Assert.Equal(0, process.ExitCode);
        Assert.Empty(ProgramRun.ErrorLines(File.ReadAllText(data.LogFile)));
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        if (windowManager is { HasExited: false })
        {
            windowManager.Kill();
            windowManager.WaitForExit();
        }
        windowManager?.Dispose();
        display.Dispose();
    }

    /// <summary>Where the window's inside is on the screen, and its size, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry()
    {
        var g = Xdo("getwindowgeometry", "--shell", window).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
    }

    /// <summary>
    /// A chord such as <c>shift+Tab</c> as quick fingers play it, with the pointer resting on the
    /// window: the modifier goes down <paramref name="gapMs"/> before the key, and both come up
    /// together right after it, so that the modifier is up again by the time the program reads the key.
    /// </summary>
    public void Chord(string chord, int gapMs)
    {
        var parts = chord.Split('+');
        string key = parts[^1];
        var modifiers = parts[..^1];
        var args = new List<string> { "mousemove", "--window", window, Width / 2 + "", "4" };
        foreach (string m in modifiers) args.AddRange(["keydown", "--delay", "0", m]);
        args.AddRange(["sleep", (gapMs / 1000.0).ToString(CultureInfo.InvariantCulture), "keydown", "--delay", "0", key, "keyup", "--delay", "0", key]);
        foreach (string m in modifiers) args.AddRange(["keyup", "--delay", "0", m]);
        Xdo([.. args]);
    }

    private static (string X, string Y) ToWindow(Vector2 canvasPoint) =>
        (((int)MathF.Round(canvasPoint.X * PixelsPerUnit)).ToString(CultureInfo.InvariantCulture),
         ((int)MathF.Round(canvasPoint.Y * PixelsPerUnit)).ToString(CultureInfo.InvariantCulture));

    public string Xdo(params string[] args) => display.Xdo(args);
}

/// <summary>
/// The same game on the headless host, played step for step beside the live program: it knows
/// where each element sits on the canvas and which card is right, since a seeded game draws the
/// same words however fast its frames come.
/// </summary>
internal sealed class HeadlessTwin : IDisposable
{
    private readonly string copy = Directory.CreateTempSubdirectory("wordbite-twin-").FullName;

    /// <summary>A twin of the player in <paramref name="data"/> as it is now (made before the live program starts).</summary>
    public HeadlessTwin(PlayerData data)
    {
        string settings = Path.Combine(data.LearnerDir, FileKeyValueStore.DefaultFileName);
        if (File.Exists(settings)) File.Copy(settings, Path.Combine(copy, FileKeyValueStore.DefaultFileName));
        var store = FileKeyValueStore.InDirectory(copy, Wordbite.Engine.Diagnostics.NullLog.Instance);
        Game = new WordbiteGame(new WordbitePlatform
        {
            TextMeasurer = new FixedTextMeasurer(),
            Resources = new FileResources(AssetsLocator.Find()),
            Audio = new RecordingAudioDevice(() => 0),
            Store = store,
        }, new WordbiteOptions { Seed = 1, Ads = HouseAdsOptions.Instant });
        Driver = new GameDriver(Game.Stage);
        Game.Stage.CanvasSize = new Vector2(1440, 2560);
        Game.Start();
        Advance(LiveProgram.TwinSettleMs / 1000.0);
        if (Driver.CurrentScene != "start") throw new InvalidOperationException($"the twin is on \"{Driver.CurrentScene}\", not on the home screen");
    }

    /// <summary>Moves the twin on by <paramref name="seconds"/> of game time, its other threads' answers taken in as they come.</summary>
    public void Advance(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.05)
        {
            Game.WaitForBackgroundWork();
            Driver.Advance(Math.Min(0.05, seconds - t));
        }
    }

    public void Tap(string name, string? parent = null)
    {
        Game.WaitForBackgroundWork();
        Driver.Tap(name, parent);
    }

    public WordbiteGame Game { get; }

    public GameDriver Driver { get; }

    /// <summary>The centre of element <paramref name="name"/> on the canvas, as drawn now.</summary>
    public Vector2 Centre(string name, string? parent = null) => Game.Stage.ScreenRect(Driver.Element(name, parent)).Center;

    /// <summary>The find turn's right card, "btnWord1" to "btnWord4", and its word.</summary>
    public (string Card, string Word) RightCard()
    {
        string word = Driver.Text("txtWord").TrimEnd('?');
        var asked = Game.Globals.wordList.Single(w => w.wordLevel == Game.Globals.selectedLevel && w.wordName == word);
        string picture = Game.Globals.GetSelectedWordImagePath(asked.wordID);
        for (int n = 1; n <= 4; n++)
            if (Driver.PicturePath("btnWord" + n) == picture) return ("btnWord" + n, word);
        throw new InvalidOperationException($"no card shows \"{word}\"");
    }

    /// <summary>Turns the wheel <paramref name="notches"/> notches towards the end of a list, a notch a frame, with the pointer on <paramref name="point"/>.</summary>
    public void Wheel(Vector2 point, int notches)
    {
        for (int i = 0; i < notches; i++)
        {
            Game.Stage.RunFrame(new Wordbite.Engine.Input.InputFrame { Pointer = point, Wheel = -1 }, 1 / 60.0);
            Game.Stage.RunFrame(new Wordbite.Engine.Input.InputFrame { Pointer = point }, 1 / 60.0);
        }
    }

    /// <summary>The nearest element at or above what a tap at <paramref name="point"/> hits whose name starts with <paramref name="prefix"/>.</summary>
    public string? NamedAt(Vector2 point, string prefix)
    {
        for (var e = Game.Stage.HitTest(point); e != null; e = e.Parent)
            if (e.Name.StartsWith(prefix, StringComparison.Ordinal)) return e.Name;
        return null;
    }

    /// <summary>The word the spell turn asks: the one whose picture it shows.</summary>
    public string SpellWord()
    {
        string? picture = Driver.PicturePath("imgWordWrite");
        return Game.Globals.wordList.Single(w => w.wordLevel == Game.Globals.selectedLevel && Game.Globals.GetSelectedWordImagePath(w.wordID) == picture).wordName;
    }

    public void Dispose()
    {
        Game.Dispose();
        Directory.Delete(copy, recursive: true);
    }
}
