using System.Diagnostics;
using Wordbite.Tests;
using Wordbite.Tests.Display;

namespace Wordbite.EndToEnd.Tests;

/// <summary>A journey on a virtual screen with a window manager: skipped, saying why, where Xvfb, xdotool or openbox is missing.</summary>
public sealed class WindowManagerTheoryAttribute : TheoryAttribute
{
    public WindowManagerTheoryAttribute()
    {
        if (PrivateDisplay.Missing() is { } why) Skip = why + "; the window-manager journeys need it";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "openbox"))))
            Skip = "openbox is not installed (apt-get install openbox, as .ci/run does); the window-manager journeys are skipped";
    }
}

/// <summary>
/// The window as a desktop treats it, under a real window manager: minimised and restored, covered
/// and uncovered. What the screen shows is read back from the X server, as a player would see it.
/// </summary>
public sealed class WindowEventTests : IDisposable
{
    private readonly PlayerData data = new(Directory.CreateTempSubdirectory("wordbite-window-events-").FullName);

    public void Dispose() => Directory.Delete(data.Directory, recursive: true);

    /// <summary>Ways a window's pixels are lost, each with its undoing; the pointer stays away from the window all along.</summary>
    private static readonly Dictionary<string, Func<LiveProgram, XScreen, Action>> Losses = new()
    {
        ["minimised and restored"] = (live, _) =>
        {
            live.Xdo("windowminimize", "--sync", live.Window);
            return () => live.Xdo("windowactivate", "--sync", live.Window);
        },
        ["covered whole by another window"] = (live, screen) =>
        {
            var (x, y, width, height) = live.Geometry();
            IntPtr cover = screen.Cover(x - 20, y - 20, width + 40, height + 40);
            return () => screen.Uncover(cover);
        },
        ["covered in part"] = (live, screen) =>
        {
            var (x, y, width, height) = live.Geometry();
            IntPtr cover = screen.Cover(x + width / 4, y + height / 3, width, height / 3);
            return () => screen.Uncover(cover);
        },
    };

    [WindowManagerTheory]
    [InlineData("minimised and restored")]
    [InlineData("covered whole by another window")]
    [InlineData("covered in part")]
    public void The_window_shows_its_screen_again_once_it_can_be_seen(string loss)
    {
        using var live = LiveProgram.Start(data, windowManager: true);
        using var screen = new XScreen(live.Display.Name);
        live.Xdo("mousemove", (PrivateDisplay.Width - 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            (PrivateDisplay.Height - 5).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (x, y, width, height) = live.Geometry();
        Waiting.Until(() => Blankness.WhyBlank(screen.Grab(x, y, width, height)) == null, TimeSpan.FromSeconds(10));
        var shown = screen.Grab(x, y, width, height);
        Assert.Null(Blankness.WhyBlank(shown));

        var undo = Losses[loss](live, screen);
        Waiting.Until(() => Differing(shown, screen.Grab(x, y, width, height)) > 0.2, TimeSpan.FromSeconds(10));
        Assert.True(Differing(shown, screen.Grab(x, y, width, height)) > 0.2, $"the window's pixels should be gone while it is {loss}");
        undo();

        double differing = 1;
        Waiting.Until(() => (differing = Differing(shown, screen.Grab(x, y, width, height))) <= 0.01, TimeSpan.FromSeconds(10));
        Assert.True(differing <= 0.01, $"{differing:P0} of the window still differs from its screen 10 s after it was {loss}");
        live.Stop();
    }

    [WindowManagerTheory]
    [InlineData("shift+Tab", "Quit")]
    [InlineData("alt+Return", null)]
    public void Quick_chords_keep_their_modifier(string chord, string? opens)
    {
        using var twin = new HeadlessTwin(data);
        using var live = LiveProgram.Start(data, windowManager: true);
        var size = live.Geometry();
        const int tries = 8;
        for (int attempt = 1; attempt <= tries; attempt++)
        {
            if (opens != null)
            {
                // From the home screen the ring goes back to its last button, Quit, which Enter then taps.
                twin.Driver.Key(Wordbite.Engine.Input.Key.Tab, shift: true);
                twin.Driver.Key(Wordbite.Engine.Input.Key.Enter);
                Assert.Equal("quit", twin.Driver.CurrentScene);
                live.Chord(chord, Gap(attempt));
                live.Tap("Return");
                live.WaitUntil(() => data.ScreenStarts(opens) == attempt, $"try {attempt}: {chord} and Enter to open {opens}");
                // Its card slides in first.
                twin.Advance(1);
                Thread.Sleep(1000);
                live.Click(twin.Centre("btnQuitNo"));
                twin.Tap("btnQuitNo");
                live.WaitUntil(() => data.ScreenStarts("Start") == attempt + 1, $"try {attempt}: home again");
                twin.Advance(1);
                Thread.Sleep(1000);
            }
            else
            {
                // The window's own chord, twice: the whole screen, then the window again.
                live.Chord(chord, Gap(attempt));
                live.WaitUntil(() => live.Geometry().Width == PrivateDisplay.Width, $"try {attempt}: the whole screen after {chord}");
                Thread.Sleep(300);
                live.Chord(chord, Gap(attempt));
                live.WaitUntil(() => live.Geometry() == size, $"try {attempt}: the window again after {chord}");
            }
        }
        // A chord that lost its modifier acts as its bare key: Tab rings the profile first, Enter alone taps nothing on home.
        Thread.Sleep(300);
        live.Stop();
        Assert.Equal(0, data.ScreenStarts("Profile"));
        Assert.Equal(0, data.ScreenStarts("Learn"));
        Assert.Equal(opens == null ? 1 : tries + 1, data.ScreenStarts("Start"));
    }

    // From the modifier to its key: at once, or a moment later (a frame's time and more), so that
    // the program reads the two at one look or at two.
    private static int Gap(int attempt) => attempt % 4 * 12;

    // The share of pixels that differ from the first picture by more than a shade.
    private static double Differing(Png before, Png now)
    {
        int differing = 0;
        for (int i = 0; i < before.Pixels.Length; i++)
        {
            uint a = before.Pixels[i], b = now.Pixels[i];
            int most = 0;
            for (int shift = 8; shift < 32; shift += 8) most = Math.Max(most, Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)));
            if (most > 8) differing++;
        }
        return differing / (double)before.Pixels.Length;
    }
}
