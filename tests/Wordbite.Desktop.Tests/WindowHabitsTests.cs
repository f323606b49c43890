/*
 * Drives the built desktop program with xdotool on a private X display and checks its window's
 * title, size and place, and the placement file it keeps. The test starts the program three times
 * on one data directory, so each run opens with what the run before it, or the test itself, left
 * there. Running wraps one such process: Start returns once the home screen has opened, WaitFor
 * polls for a change, Stop ends the program by signal, and Dispose kills it if it still runs. The
 * placement file is read or rewritten only between runs, after Stop has seen the process end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Wordbite.Tests.Display;

namespace Wordbite.Desktop.Tests;

/// <summary>A window test driven by real X events on a virtual screen of its own: skipped, saying why, where Xvfb or <c>xdotool</c> is missing.</summary>
public sealed class XdotoolWindowFactAttribute : FactAttribute
{
    public XdotoolWindowFactAttribute()
    {
        // A null from Missing leaves Skip unset, so the test runs; text from it becomes the start
        // of the skip reason.
        if (PrivateDisplay.Missing() is { } why) Skip = why + "; this window test needs it";
    }
}

/// <summary>The program's window as a player handles it: fullscreen by key, and its size and place kept for the next start.</summary>
public sealed class WindowHabitsTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("wordbite-window-habits").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private string WindowFile => Path.Combine(data, WindowPlacement.FileName);

    [XdotoolWindowFact]
    public void The_window_is_named_after_the_app_toggles_fullscreen_by_key_and_keeps_its_size_and_place()
    {
        using var display = PrivateDisplay.Start();
        var (screenWidth, screenHeight) = (PrivateDisplay.Width, PrivateDisplay.Height);
        using (var first = Running.Start(display, data))
        {
            // No size is passed and the data directory starts empty, so 540x960 is the program's
            // own starting size.
            Assert.Equal((540, 960), first.Size());
            first.WaitFor(() => first.Xdo("getwindowname", first.Window).Trim() == "Wordbite: Food Words", "the window to take the app's title");
            // The pointer goes into the window first because the keys are sent without naming a
            // window: they reach whichever one has the input focus, which can depend on where the
            // pointer is.
            first.Xdo("mousemove", "--window", first.Window, "200", "10", "keydown", "F11", "keyup", "F11");
            first.WaitFor(() => first.Size() == (screenWidth, screenHeight), "fullscreen after F11");
            // Alt goes down first and up last, so that it is held for the whole press of Return.
            first.Xdo("keydown", "alt", "keydown", "Return", "keyup", "Return", "keyup", "alt");
            first.WaitFor(() => first.Size() == (540, 960), "the window again after Alt+Enter");

            first.Xdo("windowsize", first.Window, "600", "800");
            first.Xdo("windowmove", first.Window, "100", "50");
            // Size and place are polled together because the two X requests need not take effect
            // by the time xdotool returns.
            first.WaitFor(() => first.Size() == (600, 800) && first.Position() == (100, 50), "the window resized and moved");
            first.Stop();
        }
        using var document = JsonDocument.Parse(File.ReadAllText(WindowFile));
        var kept = document.RootElement;
        Assert.Equal((100, 50, 600, 800, false),
            (kept.GetProperty("x").GetInt32(), kept.GetProperty("y").GetInt32(), kept.GetProperty("width").GetInt32(),
             kept.GetProperty("height").GetInt32(), kept.GetProperty("fullscreen").GetBoolean()));

        using (var second = Running.Start(display, data))
        {
            Assert.Equal((600, 800), second.Size());
            Assert.Equal((100, 50), second.Position());
            second.Stop();
        }

        // A place on no screen (a monitor unplugged since): the size is kept, the place is not.
        File.WriteAllText(WindowFile, """{ "x": 9000, "y": 9000, "width": 500, "height": 700, "fullscreen": false }""");
        // The size differs from both earlier ones, so 500x700 can only come from the file just
        // written. The ranges below ask that the top left corner be on the screen, at least 100 px
        // from its right edge and 40 px from its bottom.
        using (var third = Running.Start(display, data))
        {
            Assert.Equal((500, 700), third.Size());
            var (x, y) = third.Position();
            Assert.InRange(x, 0, screenWidth - 100);
            Assert.InRange(y, 0, screenHeight - 40);
        }
    }

    /// <summary>The program played by hand (no script), on the given data directory.</summary>
    private sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly PrivateDisplay display;

        private Running(PrivateDisplay display, Process process)
        {
            this.display = display;
            this.process = process;
            // Blocks until the process has a window, then takes the first id if several are
            // printed. Xdo uses the display field, so that must be set before this line.
            Window = Xdo("search", "--sync", "--pid", process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        }

        public string Window { get; }

        public static Running Start(PrivateDisplay display, string data)
        {
            // The one learner's analytics, in their folder.
            string analytics = Path.Combine(data, "profiles", "1", "analytics.jsonl");
            int HomeOpenings() => File.Exists(analytics) ? ReadShared(analytics).Split('\n').Count(l => l.Contains("screenStart_Start", StringComparison.Ordinal)) : 0;
            // The analytics file outlives a run, so openings are counted before the launch: with
            // one line left by the first run, the second is ready only at two.
            int before = HomeOpenings();
            var process = Process.Start(display.Run("dotnet", Path.Combine(AppContext.BaseDirectory, "Wordbite.Desktop.dll"), "--data-dir", data, "--seed", "1"))!;
            // Both output pipes are drained, as a full one would block the program.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var running = new Running(display, process);
            // Once the home screen has opened the program is placed, named and ready to stop politely.
            running.WaitFor(() => HomeOpenings() > before, "the home screen to open");
            return running;
        }

        public (int Width, int Height) Size()
        {
            var g = Geometry();
            return (g["WIDTH"], g["HEIGHT"]);
        }

        public (int X, int Y) Position()
        {
            var g = Geometry();
            return (g["X"], g["Y"]);
        }

        /// <summary>
        /// Turns lines such as "WIDTH=540" into entries by name; the empty piece after the last
        /// newline has no "=" and is dropped.
        /// </summary>
        private Dictionary<string, int> Geometry() =>
            Xdo("getwindowgeometry", "--shell", Window).Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
                .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));

        public void WaitFor(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                // The condition is tried first, so a program that ends after meeting it still
                // passes; otherwise an early end fails at once instead of after 30 s.
                if (process.HasExited) Assert.Fail($"the program ended while waiting for {what}");
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) Assert.Fail($"waited 30 s for {what}");
                Thread.Sleep(50);
            }
        }

        public void Stop()
        {
            // Process.Kill would send SIGKILL, which leaves no chance to shut down. SIGTERM can be
            // handled, and exit code 0 shows that it was: unhandled it gives 143 (128 + 15).
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end after SIGTERM");
            Assert.Equal(0, process.ExitCode);
        }

        public string Xdo(params string[] args) => display.Xdo(args);

        private static string ReadShared(string file)
        {
            // The program may still have the file open for writing, so the sharing flags allow for
            // that; File.ReadAllText would ask for a stricter share.
            using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            return reader.ReadToEnd();
        }

        public void Dispose()
        {
            // Still running here means that a check failed before Stop. The kill is waited for, so
            // the process is gone before the data directory is deleted.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
            process.Dispose();
        }
    }
}
