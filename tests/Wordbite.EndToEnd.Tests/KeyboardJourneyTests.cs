using System.Diagnostics;
using System.Globalization;

namespace Wordbite.EndToEnd.Tests;

/// <summary>Key presses go to the focused window: the keyboard journey runs with no other window opening beside it.</summary>
[CollectionDefinition("keyboard", DisableParallelization = true)]
public sealed class KeyboardCollection;

/// <summary>A journey through the real window by key presses alone, sent as real X events.</summary>
[Collection("keyboard")]
public sealed class KeyboardJourneyTests : IDisposable
{
    private readonly string scratch = Directory.CreateTempSubdirectory("wordbite-keys").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
            // A file the ended program still held; the temporary folder is cleaned up later.
        }
    }

    [KeyboardJourney]
    [InlineData(19)]
    public void The_settings_and_the_profile_play_without_a_mouse(int app)
    {
        var data = new PlayerData(Path.Combine(scratch, "data"));
        Directory.CreateDirectory(data.Directory);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[] { ProgramRun.Program, "--data-dir", data.Directory, "--seed", "1", "--size", ProgramRun.Size, "--app", app.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using var program = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stderr = program.StandardError.ReadToEndAsync();
        _ = program.StandardOutput.ReadToEndAsync();
        try
        {
            string window = Xdotool("search", "--sync", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            focus = window;
            var events = Path.Combine(data.Directory, "analytics.jsonl");
            WaitFor(events, "screenStart_Start", 1);
            // The home screen's first moments: the sign-in and the level list settle.
            Thread.Sleep(2500);

            // Home: profile, learn, then the tool row; the third stop is Settings.
            Keys("Tab", "Tab", "Tab", "Return");
            WaitFor(events, "screenStart_Settings", 1);
            // Settings: back, three switches, reset, text size, colours.
            Keys("Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Return");
            // The focus stays on the text size; the next stop is the colours.
            Keys("Tab", "Return");
            WaitFor(events, "screenStart_Settings", 2);
            Assert.Equal(125, data.Settings().GetInt("textSize", 100));
            Assert.Equal("dark", data.Settings().GetString("theme", ""));

            Thread.Sleep(500);
            Keys("Escape");
            WaitFor(events, "screenStart_Start", 2);
            Thread.Sleep(1000);
            Keys("Tab", "Return");
            WaitFor(events, "screenStart_Profile", 1);
            Thread.Sleep(1000);
            // Profile: back, the name field; Enter takes the field, typing fills it, Enter saves.
            Keys("Tab", "Tab", "Return");
            Xdotool("windowfocus", "--sync", focus);
            Xdotool("type", "--delay", "120", "Kiki");
            Keys("Return");
            Until(() => data.Settings().GetString("userName", "") == "Kiki", "the typed name is stored");
            // Then save, the avatar sheet: its close button, the first picture, the second one.
            Keys("Tab", "Tab", "Return");
            Thread.Sleep(1000);
            Keys("Tab", "Tab", "Tab", "Return");
            Until(() => data.Settings().GetInt("avatarID", 0) > 0, "an avatar picked by keyboard is stored");
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            program.WaitForExit();
        }
        Assert.DoesNotContain("Unhandled", stderr.Result);
    }

    private string focus = "";

    // Each key held a little longer than a frame, as a person presses it, into the game's window.
    private void Keys(params string[] keys)
    {
        Xdotool("windowfocus", "--sync", focus);
        foreach (var key in keys) Xdotool("keydown", key, "sleep", "0.09", "keyup", key, "sleep", "0.12");
    }

    private static void WaitFor(string events, string screen, int times) =>
        Until(() => File.Exists(events) && CountOf(File.ReadAllText(events), screen) >= times, $"{screen} opened {times} time(s)");

    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited 30 s for {what}");
            Thread.Sleep(100);
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(60_000)) throw new TimeoutException("xdotool " + string.Join(' ', args));
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }
}

/// <summary>A journey by real key presses: skipped, saying why, without a display or without xdotool.</summary>
public sealed class KeyboardJourneyAttribute : TheoryAttribute
{
    public KeyboardJourneyAttribute()
    {
        if (!WindowTheoryAttribute.HasDisplay(Environment.GetEnvironmentVariable))
            Skip = "no display; run under xvfb-run, as .ci/run does, to include the keyboard journey";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))))
            Skip = "xdotool is not installed (apt-get install xdotool, as .ci/run does); the keyboard journey is skipped";
    }
}
