using System.Diagnostics;
using System.Globalization;

namespace Wordbite.Tests.Display;

/// <summary>
/// A virtual X screen of the test's own (Xvfb on a free display number), so that real pointer and
/// keyboard events reach only the program under test: windows of other tests, running at the same
/// time on the shared screen, would otherwise sit on top of it and take its clicks and keys.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    public const int Width = 1280, Height = 1440;

    private readonly Process server;

    private PrivateDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display's name, for DISPLAY (":123").</summary>
    public string Name { get; }

    /// <summary>Why real-input tests cannot run here, or null when they can: they need Linux, Xvfb and xdotool.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return "real X events need Linux with Xvfb and xdotool";
        if (!OnPath("Xvfb")) return "Xvfb is not installed (apt-get install xvfb, as .ci/run does)";
        if (!OnPath("xdotool")) return "xdotool is not installed (apt-get install xdotool, as .ci/run does)";
        return null;
    }

    public static PrivateDisplay Start()
    {
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int number = Random.Shared.Next(200, 60000);
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { ":" + number.ToString(CultureInfo.InvariantCulture), "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" })
                start.ArgumentList.Add(a);
            var server = Process.Start(start)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}")) return new PrivateDisplay(server, ":" + number.ToString(CultureInfo.InvariantCulture));
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no private X display could be started");
    }

    /// <summary>A process that runs on this display.</summary>
    public ProcessStartInfo Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("WAYLAND_DISPLAY");
        return start;
    }

    /// <summary>Runs xdotool on this display and returns what it printed; a failure throws with its message.</summary>
    public string Xdo(params string[] args)
    {
        using var xdo = Process.Start(Run("xdotool", args))!;
        var output = xdo.StandardOutput.ReadToEndAsync();
        string error = xdo.StandardError.ReadToEnd();
        if (!xdo.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        if (xdo.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Result;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    /// <summary>Stops the server politely, so that it removes its lock and socket files.</summary>
    public void Dispose()
    {
        if (!server.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", server.Id.ToString(CultureInfo.InvariantCulture)])) term.WaitForExit();
            if (!server.WaitForExit(TimeSpan.FromSeconds(10))) server.Kill();
            server.WaitForExit();
        }
        server.Dispose();
    }
}
