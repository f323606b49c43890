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
    public void The_whole_game_plays_without_a_mouse(int app)
    {
        // Every level learnt but the last word of level 10 ("plum"), so the journey learns a level
        // and then reaches the master quiz; no achievement is left to earn on the way.
        var data = new PlayerData(Path.Combine(scratch, "data"));
        Directory.CreateDirectory(data.Directory);
        data.WordPoints((level, name) => level == 10 && name == "plum" ? 5 : 10).Set("openedLevel", 10).Set("achievementLevel", 5);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[] { ProgramRun.Program, "--data-dir", data.Directory, "--seed", "1", "--size", ProgramRun.Size, "--app", app.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using var program = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stderr = program.StandardError.ReadToEndAsync();
        _ = program.StandardOutput.ReadToEndAsync();
        var events = Path.Combine(data.LearnerDir, "analytics.jsonl");
        try
        {
            focus = Xdotool("search", "--sync", "--onlyvisible", "--pid", program.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            WaitFor(events, "screenStart_Start", 1);
            // The home screen's first moments: the sign-in and the level list settle.
            Thread.Sleep(2500);

            // Home: profile, the practice note, ten levels' word lists, then level 10's Learn.
            Keys(Repeat("Tab", 13).Append("Return").ToArray());
            WaitFor(events, "screenStart_Learn", 1);
            Thread.Sleep(1000);
            Type("plum");
            Until(() => data.Settings().GetInt("openedLevel", 0) == 11, "level 10 learnt");
            // The level's end: the interstitial closes by its close button, last in its order;
            // then the level's Continue, then the achievement's, each the first of its screen.
            Thread.Sleep(4000);
            Keys("shift+Tab", "Return");
            Thread.Sleep(1500);
            Keys("Tab", "Return");
            Thread.Sleep(2000);
            Keys("Tab", "Return");
            WaitFor(events, "screenStart_Start", 2);

            // The master quiz now stands where level 10 stood: pick two cards, continue after a wrong one.
            Thread.Sleep(1500);
            Keys(Repeat("Tab", 13).Append("Return").ToArray());
            WaitFor(events, "screenStart_Play", 1);
            Thread.Sleep(1500);
            foreach (var card in new[] { "1", "2" })
            {
                Keys(card);
                Thread.Sleep(2000);
                Keys("Return");
                Thread.Sleep(1000);
            }
            Until(() => data.Settings().HasKey("masterPoints"), "master-quiz answers stored");
            // Leaving the quiz shows an interstitial over the home screen.
            Keys("Escape");
            WaitFor(events, "screenStart_Start", 3);
            Thread.Sleep(1500);
            Keys("shift+Tab", "Return");

            // The profile: the ring on the name field takes typing at once, Enter saves; the avatar sheet and the country sheet.
            Thread.Sleep(1500);
            Keys("Tab", "Return");
            WaitFor(events, "screenStart_Profile", 1);
            Thread.Sleep(1000);
            Keys("Tab", "Tab");
            Type("Kiki");
            Keys("Return");
            Until(() => data.Settings().GetString("userName", "") == "Kiki", "the typed name stored");
            Keys("Tab", "Tab", "Return");
            Thread.Sleep(1000);
            Keys("Tab", "Tab", "Tab", "Return");
            Until(() => data.Settings().GetInt("avatarID", 0) == 1, "the second avatar stored");
            // Back on the profile the focus returns to the avatar button; the country button is next.
            Keys("Tab", "Tab", "Return");
            Thread.Sleep(1000);
            Keys("Tab", "Tab", "Down", "Return");
            Until(() => data.Settings().GetInt("countryID", 0) == 2, "the second country stored");
            Keys("Escape");
            WaitFor(events, "screenStart_Start", 4);

            // Settings, after the practice note, the level lists, the quiz and the profile.
            Thread.Sleep(1500);
            Keys(Repeat("Tab", 14).Append("Return").ToArray());
            WaitFor(events, "screenStart_Settings", 1);
            Thread.Sleep(1000);
            // Back, three switches, reset, the learners, the progress file, the topic, text size;
            // then the colours, next in the list (scrolled into view as the focus reaches them).
            Keys(Repeat("Tab", 9).Append("Return").ToArray());
            Keys("Tab", "Return");
            WaitFor(events, "screenStart_Settings", 2);
            Until(() => data.Settings().GetString("theme", "") == "dark", "the dark colours stored");
            Assert.Equal(125, data.Settings().GetInt("textSize", 100));
        }
        finally
        {
            if (!program.HasExited) program.Kill(entireProcessTree: true);
            program.WaitForExit();
        }
        Assert.DoesNotContain("Unhandled", stderr.Result);
        Assert.Equal(990, data.Words().Sum(w => w.totalPoints));
    }

    private static IEnumerable<string> Repeat(string key, int times) => Enumerable.Repeat(key, times);

    private void Type(string text)
    {
        Xdotool("windowfocus", "--sync", focus);
        Xdotool("type", "--delay", "120", text);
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
