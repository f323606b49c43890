using System.Diagnostics;
using Raylib_cs;

namespace Wordbite.Desktop.Tests;

/// <summary>Runs the built program in a real window and reads back what it drew.</summary>
public sealed class WindowTests : IDisposable
{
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
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish within 90 s");
        }
        return (process.ExitCode, stderr.Result);
    }

    private static Color[,] ReadPng(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        Image image = Raylib.LoadImage(path);
        try
        {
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

    private static int Count(Color[,] px, int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(px[x, y])) n++;
        return n;
    }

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
        int ink = Count(px, 45, 52, 300, 98, c => Near(c, 40, 60, 110, 40));
        int edges = Count(px, 45, 52, 300, 98, c => !Near(c, 40, 60, 110, 40) && !Near(c, 246, 244, 239, 30));
        Assert.True(ink > area / 10 && ink < area * 2 / 3, $"title ink covers {ink} of {area} pixels: no glyphs there");
        Assert.True(edges > 100, "the title has no smoothed edges: text drawn without filtering");
        // The strip at canvas y 1940..2000 (727..750 px) clips text that would reach down to 765 px.
        Assert.True(Count(px, 45, 728, 495, 750, c => Near(c, 140, 90, 0, 60)) > 100, "the clipped text is missing inside its strip");
        Assert.Equal(0, Count(px, 45, 752, 495, 770, c => Near(c, 140, 90, 0, 60)));
    }

    [WindowFact]
    public void Script_taps_and_shoots_then_stops_non_zero_on_a_missing_element()
    {
        string script = Path.Combine(dir, "steps.txt");
        string shot = Path.Combine(dir, "tapped.png");
        File.WriteAllText(script, $"""
            # tap the demo button, wait, shoot, then tap something that is not there
            tap btnDemo
            wait 0.2
            shot {shot}
            tap btnNowhere
            shot {Path.Combine(dir, "never.png")}
            """);
        var (code, stderr) = RunProgram("--demo", "--script", script);
        Assert.NotEqual(0, code);
        Assert.Contains("line 5", stderr);
        Assert.Contains("btnNowhere", stderr);
        Assert.True(File.Exists(shot));
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));
    }
}
