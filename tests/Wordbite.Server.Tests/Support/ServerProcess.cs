/*
 * Launches the built server as a separate dotnet process, so tests can kill it abruptly or observe
 * its exit code. StartAsync delegates to StartUnderAsync, which assembles the command line, starts
 * collecting both output streams and polls /health until this very process answers. The caller
 * then owns the returned object and ends it with KillHard or Dispose. RunToExitAsync stands apart:
 * it passes only the given arguments, waits for the process to finish and keeps no instance.
 */
using System.Diagnostics;
using System.Text;

namespace Wordbite.Server.Tests.Support;

/// <summary>The built server program as a child process, for tests that must kill it for real.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Guarded by locking the builder itself, since the output events arrive on other threads while
    /// a test may read Output.
    /// </summary>
    private readonly StringBuilder output = new();

    private ServerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        // Reading starts only once the handlers are attached, so no line is missed; draining both
        // pipes also keeps the child from blocking on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Starts the server the test build copied beside the tests and waits until /health answers.</summary>
    public static Task<ServerProcess> StartAsync(StoreSetup setup, int port, params string[] extraArgs) =>
        StartUnderAsync([], setup, port, null, extraArgs);

    /// <summary>The same, with the server's command line run by <paramref name="launcher"/> (such as unshare and its flags).</summary>
    public static async Task<ServerProcess> StartUnderAsync(IReadOnlyList<string> launcher, StoreSetup setup, int port,
        IReadOnlyDictionary<string, string>? environment = null, params string[] extraArgs)
    {
        // The dotnet CLI sets this variable for processes it runs, so the server uses the same
        // host as the tests; otherwise PATH decides.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo
        {
            FileName = launcher.Count > 0 ? launcher[0] : dotnet,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With a launcher of "unshare", "-n" the command becomes: unshare -n dotnet
        // Wordbite.Server.dll --urls and so on. With an empty one, dotnet is the program itself.
        if (launcher.Count > 0)
        {
            foreach (var arg in launcher.Skip(1)) start.ArgumentList.Add(arg);
            start.ArgumentList.Add(dotnet);
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wordbite.Server.dll"));
        foreach (var arg in new[]
                 {
                     "--urls", $"http://127.0.0.1:{port}", "--db", setup.Kind, "--sqlite-path", setup.SqlitePath,
                     "--write-limit", "1000000", "--signin-limit", "1000000", "--read-limit", "1000000", "--unauthenticated-limit", "1000000",
                 })
            start.ArgumentList.Add(arg);
        foreach (var arg in extraArgs) start.ArgumentList.Add(arg);
        if (setup.PostgresConnection is not null) start.Environment["WORDBITE_PG"] = setup.PostgresConnection;
        // Applied last, so a caller's WORDBITE_PG replaces the one from the setup.
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        var server = new ServerProcess(Process.Start(start)!);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            // Checked before each probe, so a failed start is reported at once with its output
            // instead of after the full minute.
            if (server.process.HasExited) throw new InvalidOperationException("the server exited: " + server.Output);
            try
            {
                using var health = await http.GetAsync($"http://127.0.0.1:{port}/health");
                // Only ours counts: one that could not have the port exits, and what answered is another test's.
                if (health.IsSuccessStatusCode && !server.process.HasExited) return server;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                // Killing first also lets the last output arrive; Output stays readable afterwards
                // because it comes from the builder, not the process.
                server.Dispose();
                throw new TimeoutException("the server did not come up: " + server.Output);
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Runs the built server with these arguments alone until it exits; its exit code and all it wrote.</summary>
    public static async Task<(int ExitCode, string Output)> RunToExitAsync(params string[] args)
    {
        var start = new ProcessStartInfo
        {
            FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wordbite.Server.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both reads begin before the wait: a child that fills an unread pipe would block and
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Without the kill the pipes would stay open and the two reads awaited in the message
            // would not end.
            process.Kill();
            throw new TimeoutException($"the server did not exit: {await output}{await error}");
        }
        return (process.ExitCode, await output + await error);
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public void KillHard()
    {
        process.Kill(entireProcessTree: false);
        // Without a time limit this also waits for the redirected streams to end, so Output then
        // holds what was written before the kill.
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) KillHard();
        process.Dispose();
    }
}
