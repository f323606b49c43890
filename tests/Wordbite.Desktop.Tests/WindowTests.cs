/*
 * Starts the built program as a child process in a temporary directory and judges it by its exit
 * code, its stderr, the files it leaves and the pixels of its screenshots. Most tests go through
 * RunProgram, which waits for the end; the hand-over test starts the process itself because it
 * must act while the program runs. ReadPng turns a screenshot into an array, and Count and Near
 * measure patches of it. The pixel boxes are canvas coordinates times 0.375, which holds only for
 * a 540x960 window, so those tests pass that size.
 */
using System.Diagnostics;
using Raylib_cs;
using Wordbite.Tests;

namespace Wordbite.Desktop.Tests;

/// <summary>Runs the built program in a real window and reads back what it drew.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Holds the program's data, scripts, probe assets and screenshots, and is its working
    /// directory too, so one recursive delete clears up after a test.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wordbite-window").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private (int ExitCode, string Stderr) RunProgram(params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Wordbite.Desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(dir, "data"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the program runs: if one filled up, the program would block on
        // writing and the wait below would run into its time limit. The text from stdout is
        // dropped.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within 90 s");
        }
        // Result waits for the end of the stream, so the text is complete, with what was written
        // just before the exit.
        return (process.ExitCode, stderr.Result);
    }

    private static Color[,] ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        // The image lies in native memory that the garbage collector does not free, hence the
        // finally. Loading it is work for the CPU alone and needs no window in the test process.
        Image image = Raylib.LoadImage(path);
        try
        {
            // Indexed [x, y], so GetLength(0) is the width and GetLength(1) the height.
            var pixels = new Color[image.Width, image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    pixels[x, y] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Counts matches in a box whose right and bottom edges are left out: 45, 52, 300, 98 covers
    /// 255 x 46 = 11730 pixels. The box must lie within the picture, or the indexing throws.
    /// </summary>
    private static int Count(Color[,] px, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(px[x, y])) n++;
        return n;
    }

    /// <summary>
    /// The tolerance bounds the sum of the three channel differences, not each one: (50, 70, 120)
    /// is 30 away from (40, 60, 110) and matches at 40. Alpha is ignored.
    /// </summary>
    private static bool Near(Color c, int r, int g, int b, int tolerance) =>
        Math.Abs(c.R - r) + Math.Abs(c.G - g) + Math.Abs(c.B - b) <= tolerance;

    [WindowFact]
    public void Screenshot_of_the_demo_is_full_size_varied_and_shows_its_title_text()
    {
        string shot = Path.Combine(dir, "out", "demo.png");
        var (code, stderr) = RunProgram("--demo", "--size", "540x960", "--screenshot", shot);
        Assert.True(code == 0, $"exit code {code}: {stderr}");

        var px = ReadPng(shot);
        Assert.Equal(540, px.GetLength(0));
        Assert.Equal(960, px.GetLength(1));

        var colours = new HashSet<Color>();
        foreach (var c in px) colours.Add(c);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame is close to blank");

        // The title "Wordbite" is drawn at canvas (120, 140), 120 units tall: at this size (45, 52), 45 px tall.
        int area = (300 - 45) * (98 - 52);
        // Ink must cover between 586 and 7820 of the 11730 pixels: less means no glyphs, more a
        // filled block.
        int ink = Count(px, 45, 52, 300, 98, c => Near(c, 40, 60, 110, 40));
        // Edge pixels are near neither the ink nor the background colour, so they are the blends
        // that smoothing makes between the two.
        int edges = Count(px, 45, 52, 300, 98, c => !Near(c, 40, 60, 110, 40) && !Near(c, 246, 244, 239, 30));
        Assert.True(ink > area / 20 && ink < area * 2 / 3, $"title ink covers {ink} of {area} pixels: no glyphs there");
        Assert.True(edges > 100, "the title has no smoothed edges: text drawn without filtering");
        // The strip at canvas y 1940..2000 (727..750 px) clips text that would reach down to 765 px.
        Assert.True(Count(px, 45, 728, 495, 750, c => Near(c, 140, 90, 0, 60)) > 100, "the clipped text is missing inside its strip");
        // This box starts two rows below the strip's end at 750 and reaches past 765, where
        // unclipped text would end, so a single pixel of the text colour here means that clipping
        // failed.
        Assert.Equal(0, Count(px, 45, 752, 495, 770, c => Near(c, 140, 90, 0, 60)));
    }

    // A scene of the test's own, so the run depends on no game asset: a title, a button, a field and a hidden button.
    private string ProbeAssets()
    {
        // The returned folder is what --assets gets, and the layout's file name, probe, is what
        // --scene asks for. The names of the elements are those the script taps, and btnSecret is
        // the one with "visible" set to false.
        string assets = Path.Combine(dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "layouts"));
        File.WriteAllText(Path.Combine(assets, "layouts", "probe.json"), """
            {
              "background": "#f4f1ea",
              "elements": [
                { "name": "txtTitle", "kind": "text", "anchor": "top", "pivot": "top", "pos": [0, -100], "size": [1200, 200],
                  "fontSize": 120, "weight": "bold", "textColor": "#203060", "text": "Probe" },
                { "name": "btnGo", "kind": "button", "anchor": "center", "size": [600, 200], "fill": "#3cb371", "radius": 60,
                  "fontSize": 64, "textColor": "#ffffff", "text": "Go" },
                { "name": "inputName", "kind": "input", "anchor": "bottom", "pivot": "bottom", "pos": [0, 600], "size": [1000, 160],
                  "fill": "#ffffff", "fontSize": 64, "placeholder": "Name" },
                { "name": "btnSecret", "kind": "button", "visible": false, "anchor": "bottom", "pivot": "bottom", "pos": [0, 200], "size": [400, 160] }
              ]
            }
            """);
        return assets;
    }

    [WindowFact]
    public void Script_taps_types_and_shoots_then_stops_non_zero_naming_the_step_it_could_not_do()
    {
        string script = Path.Combine(dir, "steps.txt");
        string shot = Path.Combine(dir, "typed.png");
        File.WriteAllText(script, $"""
            # a player's steps, then one no player could take
            tap btnGo
            wait 0.25
            tap inputName
            type Zoë
            shot {shot}
            tap btnSecret
            shot {Path.Combine(dir, "never.png")}
            """);
        var (code, stderr) = RunProgram("--assets", ProbeAssets(), "--scene", "probe", "--size", "540x960", "--script", script);
        Assert.True(code == 3, $"exit code {code}: {stderr}");
        Assert.Contains("line 7", stderr);
        Assert.Contains("btnSecret", stderr);
        Assert.Contains("hidden", stderr);
        // The step after the failing one left no file, so the script stopped there instead of
        // skipping the step.
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));

        var px = ReadPng(shot);
        // The title (canvas y 100..300, 37..112 px) shows in its colour; the typed name in the field.
        Assert.True(Count(px, 0, 37, 540, 112, c => Near(c, 32, 48, 96, 40)) > 300, "the title text is missing");
        // The field spans canvas y 1800..1960 (675..735 px) and holds dark text, no longer the grey placeholder.
        Assert.True(Count(px, 100, 680, 440, 730, c => c.R < 90 && c.G < 90 && c.B < 90) > 50, "the typed name is missing");
    }

    [WindowFact]
    public void A_script_can_hand_the_window_over_to_the_player_and_a_polite_kill_then_ends_it_in_order()
    {
        string script = Path.Combine(dir, "steps.txt");
        string shot = Path.Combine(dir, "home.png");
        // The shot comes before "play", so its file tells the test that the script has drawn the
        // game and is about to hand over.
        File.WriteAllText(script, $"""
            wait 1
            shot {shot}
            play
            """);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Wordbite.Desktop.dll"), "--data-dir", Path.Combine(dir, "data"), "--size", "540x960", "--script", script })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        try
        {
            // An early exit also ends the wait, so a crash is reported by the next check with its
            // stderr and does not use up the 60 s.
            Waiting.Until(() => File.Exists(shot) || process.HasExited, TimeSpan.FromSeconds(60));
            // Played by hand now: the run goes on until it is asked to end.
            if (process.WaitForExit(TimeSpan.FromSeconds(1))) Assert.Fail($"the run ended by itself: {stderr.Result}");
            // Sends SIGTERM, which the program can handle; Process.Kill would end it before it
            // could write its log and analytics.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end after SIGTERM");
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {stderr.Result}");
            // The log and the analytics are read only after the process has ended, since what is
            // checked includes the lines written on the way out.
            string log = File.ReadAllText(Path.Combine(dir, "data", "logs", "wordbite.log"));
            Assert.Contains("Wordbite ended with exit code 0", log);
            Assert.DoesNotContain(" ERROR ", log);
            // The game shut down in order: its analytics are written, the home screen's opening among them.
            Assert.Contains("screenStart_Start", File.ReadAllText(Path.Combine(dir, "data", "profiles", "1", "analytics.jsonl")));
        }
        finally
        {
            // Reached with the program still running only when a check failed; killing it keeps
            // its window from outliving the test.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [WindowFact]
    public void First_screen_of_the_game_is_drawn()
    {
        string shot = Path.Combine(dir, "first.png");
        // No demo, scene, script or size is given, so this is the program's ordinary start on
        // empty data. Only the number of colours is checked, which does not depend on the layout
        // or the window's size.
        var (code, stderr) = RunProgram("--screenshot", shot);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
        var colours = new HashSet<Color>();
        foreach (var c in ReadPng(shot)) colours.Add(c);
        Assert.True(colours.Count > 100, $"only {colours.Count} colours: the first screen is close to blank");
    }
}
