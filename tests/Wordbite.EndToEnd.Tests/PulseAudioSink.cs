using System.Diagnostics;

namespace Wordbite.EndToEnd.Tests;

/// <summary>
/// A sound device of its own for a test or a benchmark: a PulseAudio server started for it alone,
/// in a folder of its own (socket, cookie, state), with one null sink, whose output can be recorded
/// from the sink's monitor (SinkRecorder). A program started with <see cref="ClientEnvironment"/> plays into it.
/// Works as root too: the server runs as a per-user server (never the system-wide one) and touches
/// nothing outside its folder. Disposing stops the server and removes the folder.
/// </summary>
public sealed class PulseAudioSink : IDisposable
{
    public const string SinkName = "wordbite_test";

    /// <summary>The sink's sample rate, and the rate of the recordings.</summary>
    public const int Rate = 44100;

    private readonly string folder;
    private readonly Process server;
    private readonly OutputLines serverOutput = new();

    private PulseAudioSink(string folder, Process server)
    {
        this.folder = folder;
        this.server = server;
    }

    public string Socket => Path.Combine(folder, "native");

    /// <summary>
    /// What a program needs in its environment to play into this sink and no other: the server's
    /// socket, a cookie and a client configuration of this sink's own folder (so nothing is written
    /// to the user's home), and no starting of a server of its own.
    /// </summary>
    public IReadOnlyDictionary<string, string> ClientEnvironment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_SINK"] = SinkName,
        ["PULSE_COOKIE"] = Path.Combine(folder, "cookie"),
        ["PULSE_CLIENTCONFIG"] = Path.Combine(folder, "client.conf"),
    };

    /// <summary>Why no sink can be started here (the PulseAudio programs are missing), or null when one can.</summary>
    public static string? WhyUnavailable()
    {
        if (OperatingSystem.IsWindows()) return "PulseAudio is not started on Windows";
        var missing = new[] { "pulseaudio", "parec", "pactl" }.Where(p => FindOnPath(p) == null).ToList();
        return missing.Count == 0 ? null
            : $"PulseAudio is not installed ({string.Join(", ", missing)} not found; Debian packages pulseaudio and pulseaudio-utils, which .ci/run installs)";
    }

    /// <summary>Starts a server with its null sink and waits until it answers.</summary>
    public static PulseAudioSink Start()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("a PulseAudio server is started on Linux and the BSDs only");
        string folder = Directory.CreateTempSubdirectory("wordbite-pulse-").FullName;
        string runtime = Path.Combine(folder, "run"), home = Path.Combine(folder, "home");
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(folder, "client.conf"), "autospawn = no\n");

        var start = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // -n: no default script (no real sound card, no D-Bus); only the modules named here.
        foreach (string arg in new[]
        {
            "--daemonize=no", "-n", "--use-pid-file=no", "--exit-idle-time=-1", "--disallow-exit",
            "--log-target=stderr", "--log-level=error",
            $"--load=module-null-sink sink_name={SinkName} rate={Rate} channels=2",
            $"--load=module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
        })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["HOME"] = home;
        start.Environment["XDG_RUNTIME_DIR"] = runtime;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        start.Environment["XDG_STATE_HOME"] = Path.Combine(home, ".state");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        start.Environment.Remove("PULSE_SERVER");

        var process = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio could not be started");
        var sink = new PulseAudioSink(folder, process);
        process.ErrorDataReceived += (_, e) => sink.serverOutput.Add(e.Data);
        process.OutputDataReceived += (_, e) => sink.serverOutput.Add(e.Data);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            sink.WaitUntilReady(TimeSpan.FromSeconds(15));
        }
        catch
        {
            sink.Dispose();
            throw;
        }
        return sink;
    }

    private void WaitUntilReady(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (server.HasExited)
                throw new InvalidOperationException($"pulseaudio ended at once (exit code {server.ExitCode}): {serverOutput}");
            if (File.Exists(Socket) && RunClient("pactl", "list", "short", "sinks").Contains(SinkName, StringComparison.Ordinal)) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"pulseaudio did not answer within {limit.TotalSeconds} s: {serverOutput}");
    }

    private string RunClient(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in ClientEnvironment) start.Environment[key] = value;
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = error.Result;
        return process.ExitCode == 0 ? output : "";
    }

    public void Dispose()
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped.
        }
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The server's last file still closing; the system cleans its temporary folder.
        }
    }

    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);
}

/// <summary>Lines of a child process's output, kept for a message when it fails.</summary>
internal sealed class OutputLines
{
    private readonly List<string> lines = new();

    public void Add(string? line)
    {
        if (line == null) return;
        lock (lines) lines.Add(line);
    }

    public override string ToString()
    {
        lock (lines) return lines.Count == 0 ? "(no output)" : string.Join(" | ", lines);
    }
}
