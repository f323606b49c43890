using System.Numerics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Testing;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;

namespace Wordbite.Desktop.Tests;

/// <summary>How button events become input frames, what makes a frame worth drawing, and where a kept window may open.</summary>
public class InputAndRestTests
{
    private static PointerEvent Down(float x) => new(true, new Vector2(x, 0));
    private static PointerEvent Up(float x) => new(false, new Vector2(x, 0));

    /// <summary>Each frame as "P@x" (pressed at x), "R@x" (released at x), "P R@x" (a tap at x), "-" (nothing), with "held" when the button is down at its end.</summary>
    private static string Frames(bool wasDown, params PointerEvent[] events)
    {
        var batch = new InputBatch();
        // A 1440 x 2560 window shows the canvas at its own size: window pixels are canvas units.
        RaylibInput.Split(batch, events.ToList(), wasDown, CanvasMapping.For(1440, 2560), new Vector2(99, 0));
        var shown = new List<string>();
        for (int i = 0; i < batch.Count; i++)
        {
            var f = batch[i];
            string what = (f.PointerPressed, f.PointerReleased) switch
            {
                (true, true) => "P R",
                (true, false) => "P",
                (false, true) => "R",
                _ => "-",
            };
            shown.Add($"{what}@{f.Pointer?.X}{(f.PointerDown ? " held" : "")}");
        }
        return string.Join(" | ", shown);
    }

    [Fact]
    public void Button_events_between_two_frames_become_frames_in_order_and_each_tap_keeps_its_press_position()
    {
        // Nothing happened: one frame, the pointer where it is now.
        Assert.Equal("-@99", Frames(false));
        Assert.Equal("-@99 held", Frames(true));
        // A press and its release between two frames: one tap where the press was.
        Assert.Equal("P R@10", Frames(false, Down(10), Up(12)));
        // Three quick taps: three frames, in order.
        Assert.Equal("P R@10 | P R@20 | P R@30", Frames(false, Down(10), Up(10), Down(20), Up(20), Down(30), Up(30)));
        // A hold that ends, then a new tap and a new hold.
        Assert.Equal("R@5 | P R@20 | P@30 held", Frames(true, Up(5), Down(20), Up(20), Down(30)));
        // A press that stays down.
        Assert.Equal("P@40 held", Frames(false, Down(40)));
    }

    /// <summary>Each frame's keys after <see cref="RaylibInput.Place"/>, "S" before a frame whose keys went down with Shift, and "full screen" when the window's own chord came.</summary>
    private static string Keys(params KeyEvent[] keys)
    {
        var batch = new InputBatch();
        RaylibInput.Split(batch, [], false, CanvasMapping.For(1440, 2560), null);
        RaylibInput.Place(batch, keys.ToList(), null, out bool fullscreen);
        var shown = new List<string>();
        for (int i = 0; i < batch.Count; i++) shown.Add((batch[i].Shift ? "S " : "") + string.Join(" ", batch[i].KeysPressed));
        return string.Join(" | ", shown) + (fullscreen ? " / full screen" : "");
    }

    private static KeyEvent K(Raylib_cs.KeyboardKey key, bool shift = false, bool alt = false, bool repeat = false) => new(key, repeat, shift, alt);

    [Fact]
    public void Each_key_keeps_the_modifiers_it_went_down_with()
    {
        var (tab, enter, a) = (Raylib_cs.KeyboardKey.Tab, Raylib_cs.KeyboardKey.Enter, Raylib_cs.KeyboardKey.A);
        (string Expected, KeyEvent[] Keys)[] cases =
        [
            ("", []),
            ("S Tab", [K(tab, shift: true)]),
            // Back and forward in one read: two frames, each with its own Shift.
            ("S Tab | Tab", [K(tab, shift: true), K(tab)]),
            ("Tab Tab | S Tab | Tab", [K(tab), K(tab), K(tab, shift: true), K(tab)]),
            // Alt+Enter is the window's, not the game's; a bare Enter after it is the game's.
            (" / full screen", [K(enter, alt: true)]),
            ("Enter / full screen", [K(enter, alt: true), K(enter)]),
            ("Enter", [K(Raylib_cs.KeyboardKey.F11, repeat: true), K(enter)]),
            // Held keys repeat where holding helps (the focus ring), not where it would act twice.
            ("Tab Tab", [K(tab), K(tab, repeat: true), K(enter, repeat: true), K(a)]),
        ];
        foreach (var (expected, keys) in cases) Assert.Equal(expected, Keys(keys));
    }

    [Fact]
    public void The_window_librarys_functions_are_found_in_raylibs_library()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.NotNull(LinuxSymbols.Find("glfwSetKeyCallback", "glfwSetWindowRefreshCallback", "glfwGetCurrentContext"));
        Assert.Null(LinuxSymbols.Find("glfwNoSuchFunction"));
    }

    [Fact]
    public void A_kept_window_place_is_used_only_where_its_top_edge_lies_on_a_screen()
    {
        (int, int, int, int)[] screens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];
        Assert.True(new WindowPlacement(100, 50, 540, 960, false).IsOnAScreen(screens));
        Assert.True(new WindowPlacement(2000, 100, 540, 800, false).IsOnAScreen(screens));
        // A second monitor unplugged since, a place above the screens, one hanging off the bottom.
        Assert.False(new WindowPlacement(3400, 100, 540, 800, false).IsOnAScreen(screens));
        Assert.False(new WindowPlacement(100, -300, 540, 960, false).IsOnAScreen(screens));
        Assert.False(new WindowPlacement(100, 1060, 540, 960, false).IsOnAScreen(screens));
    }

    [Fact]
    public void A_kept_window_file_round_trips_and_a_damaged_one_is_ignored_with_a_warning()
    {
        string dir = Directory.CreateTempSubdirectory("wordbite-placement").FullName;
        try
        {
            var log = new MemoryLog();
            Assert.Null(WindowPlacement.Load(dir, log));
            new WindowPlacement(10, 20, 600, 800, true).Save(dir, log);
            Assert.Equal(
                "{\n  \"x\": 10,\n  \"y\": 20,\n  \"width\": 600,\n  \"height\": 800,\n  \"fullscreen\": true\n}",
                File.ReadAllText(Path.Combine(dir, WindowPlacement.FileName)).ReplaceLineEndings("\n"));
            Assert.Equal(new WindowPlacement(10, 20, 600, 800, true), WindowPlacement.Load(dir, log));
            Assert.Empty(log.Lines);

            foreach (string broken in new[] { "{ \"x\": 1, ", "{ \"x\": 1, \"y\": 2, \"width\": 0, \"height\": 0 }", "[]" })
            {
                File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), broken);
                Assert.Null(WindowPlacement.Load(dir, log));
            }
            Assert.Equal(3, log.Lines.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("window.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_recording_changes_with_what_the_frame_would_show_and_says_where()
    {
        var host = new HeadlessHost(new ControllerRegistry(), new FileResources(AssetsLocator.Find()));
        host.Open("demo");
        var recorder = new FrameRecorder(new FixedTextMeasurer());
        var window = new Vector2(540, 960);
        var canvas = host.Stage.CanvasSize;
        var areas = new List<RectF>();
        void Record() => recorder.Record(host.Stage, window);
        RectF Changed()
        {
            Assert.True(recorder.ChangedAreas(areas));
            Assert.NotEmpty(areas);
            return areas.Aggregate((a, b) => new RectF(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), 0, 0) with
            {
                Width = Math.Max(a.Right, b.Right) - Math.Min(a.X, b.X),
                Height = Math.Max(a.Bottom, b.Bottom) - Math.Min(a.Y, b.Y),
            });
        }

        Record();
        Assert.True(recorder.Changed);
        Assert.False(recorder.ChangedAreas(areas));
        recorder.MarkShown();
        host.Advance(1);
        Record();
        Assert.False(recorder.Changed);
        Assert.True(recorder.ChangedAreas(areas));
        Assert.Empty(areas);

        // A changed text: its line changed, little else.
        var text = host.Stage.Scene!.Root.SelfAndDescendants().First(e => e.Kind == ElementKind.Text && e.Text.Length > 0 && e.IsVisibleInTree);
        var line = host.Stage.ScreenRect(text);
        string was = text.Text;
        text.Text = was + "!";
        Record();
        Assert.True(recorder.Changed);
        var area = Changed();
        Assert.True(area.Intersect(line).Width > 0, $"{area} misses the text at {line}");
        Assert.True(area.Width * area.Height < canvas.X * canvas.Y / 4, $"{area} is most of the canvas");
        text.Text = was;
        Record();
        Assert.False(recorder.Changed);

        // A tween on its way: every step looks different, within the reach of the punched text.
        var seq = host.Stage.Sequence();
        seq.Append(text.PunchScale(new Vector3(0.5f, 0.5f, 0), 1));
        seq.Restart();
        for (int step = 0; step < 3; step++)
        {
            host.Advance(0.2);
            Record();
            Assert.True(recorder.Changed);
            area = Changed();
            var grown = new RectF(line.X - line.Width, line.Y - line.Height, 3 * line.Width, 3 * line.Height);
            Assert.Equal(area, area.Intersect(grown));
            recorder.MarkShown();
        }

        // Another window size may change every pixel.
        recorder.Record(host.Stage, new Vector2(600, 960));
        Assert.True(recorder.Changed);
        Assert.False(recorder.ChangedAreas(areas));
    }
}
