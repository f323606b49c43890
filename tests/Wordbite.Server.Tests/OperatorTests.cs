/*
 * Starts the server as a separate process and judges it by what is visible from outside: exit
 * code, console output, access log file and service-manager socket. Starts that should end by
 * themselves go through RunToExitAsync, which yields the code and the output together; the others
 * keep a running server that is disposed when the test ends. Except for the help test, each test
 * has its own SQLite setup, whose folder also holds the access log or the notification socket.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Wordbite.Server.Tests.Support;

namespace Wordbite.Server.Tests;

/// <summary>The built server as an operator meets it: its command line, its logs, its service manager.</summary>
public sealed class OperatorTests
{
    [Fact]
    public async Task Help_lists_every_flag_and_exits_cleanly()
    {
        var (code, output) = await ServerProcess.RunToExitAsync("--help");
        Assert.Equal(0, code);
        // The space after the name matters: without it, a longer flag that begins with the same
        // letters would satisfy the check for a shorter one.
        Assert.All(CommandLine.Flags, f => Assert.Contains($"--{f.Name} ", output));
        Assert.Contains("set-node", output);
    }

    /// <summary>
    /// Exit code 2 goes with a command line that is refused, 1 with one that is well formed but
    /// cannot be carried out, here a port in use. The {busy} mark is replaced inside the test,
    /// since the port is unknown until a listener has it.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadStarts => new()
    {
        // case, arguments ({busy} is a port in use), exit code, what the one line says
        { "an unknown flag", ["--bogus"], 2, "unknown flag --bogus" },
        { "an unknown flag with a value", ["--write-limt=5"], 2, "unknown flag --write-limt" },
        { "a flag without its value", ["--write-limit"], 2, "--write-limit needs a value" },
        { "a stray word", ["serve"], 2, "unexpected argument 'serve'" },
        { "a bad number", ["--read-limit", "lots"], 2, "--read-limit must be a whole number" },
        { "a listen address that is no URL", ["--urls", "nonsense"], 2, "--urls takes addresses like" },
        { "a listen address with a path", ["--urls", "http://127.0.0.1:5190/app"], 2, "--urls takes addresses like" },
        { "a port in use", ["--urls", "http://127.0.0.1:{busy}"], 1, "Could not listen on http://127.0.0.1:{busy}: " },
        { "an unknown log format", ["--log-format", "xml"], 2, "--log-format must be simple, json or systemd" },
    };

    [Theory, MemberData(nameof(BadStarts))]
    public async Task A_bad_start_says_why_in_one_line_and_exits_non_zero(string name, string[] args, int exit, string says)
    {
        // The name only labels the case in the test results.
        _ = name;
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        // Port 0 lets the system choose a free port. The listener stays open until the test ends,
        // so the port is truly in use while the server tries to bind it.
        using var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        string port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The database path comes last, so "--write-limit" without a value is followed by
        // "--sqlite-path". The server must still say that the value is missing and not take the
        // next flag for it.
        var (code, output) = await ServerProcess.RunToExitAsync([.. args.Select(a => a.Replace("{busy}", port, StringComparison.Ordinal)),
            "--sqlite-path", setup.SqlitePath]);
        Assert.Equal(exit, code);
        Assert.Contains(says.Replace("{busy}", port, StringComparison.Ordinal), output);
        // Exactly one line may be something other than an info message. A second line of
        // explanation would fail here, and the check below refuses the "   at " that begins each
        // frame of a .NET stack trace.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.Contains(" info:", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", output);
    }

    [Fact]
    public async Task Logs_come_as_JSON_on_request_and_the_access_log_has_a_line_per_request_without_the_token()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        string accessLog = Path.Combine(setup.Folder, "logs", "access.log");
        int port = TestServer.FreePort();
        using (var server = await ServerProcess.StartAsync(setup, port, "--log-format", "json", "--access-log", accessLog))
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            using var signIn = await http.PostAsync("v1/auth/anonymous", null);
            var me = JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!;
            string token = me["token"]!.GetValue<string>();
            // The query carries a quote and a line break. If the break reached the log as it is,
            // the rest of the query would begin a new line with the word "line", which the last
            // assertion looks for.
            using var read = new HttpRequestMessage(HttpMethod.Get, $"v1/app19/tree/users/{me["userId"]}?x=\"forged\nline");
            read.Headers.Authorization = new("Bearer", token);
            read.Headers.UserAgent.ParseAdd("wordbite-test/1.0");
            (await http.SendAsync(read)).Dispose();
            (await http.GetAsync("v1/app19/tree/users/x")).Dispose();

            string[] logged = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Parse throws on text that is not JSON, so a single plain line among the output fails
            // the test.
            Assert.All(logged, l => Assert.NotNull(JsonNode.Parse(l)));
            Assert.Contains(logged, l => JsonNode.Parse(l)!["Message"]!.GetValue<string>().StartsWith("Wordbite server on ", StringComparison.Ordinal));

            string[] lines = [];
            // Ends at four lines or after ten seconds, whichever comes first, since lines may
            // reach the file later than the answers reach the client. A timeout is no failure in
            // itself: the assertions judge whatever was read last.
            for (var deadline = DateTime.UtcNow.AddSeconds(10); lines.Length < 4 && DateTime.UtcNow < deadline; await Task.Delay(50))
                lines = File.Exists(accessLog) ? ReadShared(accessLog).Split('\n', StringSplitOptions.RemoveEmptyEntries) : [];
            Assert.Contains(lines, l => l.StartsWith("127.0.0.1 - - [", StringComparison.Ordinal) && l.Contains("\"POST /v1/auth/anonymous HTTP/1.1\" 201 ", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains(" 200 ", StringComparison.Ordinal) && l.Contains("\"wordbite-test/1.0\"", StringComparison.Ordinal));
            // This request was sent without an Authorization header, so the log must show refused
            // requests as well as served ones.
            Assert.Contains(lines, l => l.Contains("\"GET /v1/app19/tree/users/x HTTP/1.1\" 401 ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
            // What a client sends cannot start a line of its own.
            Assert.DoesNotContain(lines, l => l.StartsWith("line", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Reads the log while the server still has it open. The share flags accept another process
    /// writing or deleting the file meanwhile; a stricter mode could make the open fail.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(file, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>A fact that is skipped, saying why, where this process may not start one in a PID namespace of its own.</summary>
    private sealed class PidNamespaceFactAttribute : FactAttribute
    {
        /// <summary>
        /// Decides by trying: it runs the harmless command "true" in a new PID namespace. Only exit
        /// code 0 leaves Skip unset and lets the test run; a refusal, a missing unshare program or
        /// another operating system each give their own reason.
        /// </summary>
        public PidNamespaceFactAttribute()
        {
            if (!OperatingSystem.IsLinux())
            {
                Skip = "PID namespaces are Linux's";
                return;
            }
            try
            {
                var probe = new ProcessStartInfo("unshare") { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--pid", "--fork", "true" }) probe.ArgumentList.Add(a);
                using var p = Process.Start(probe)!;
                p.WaitForExit();
                if (p.ExitCode != 0) Skip = "unshare --pid is refused here (it needs root or CAP_SYS_ADMIN)";
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                Skip = $"unshare (util-linux) cannot be run: {e.Message}";
            }
        }
    }

    /// <summary>
    /// The --kill-child option ties the server's life to the unshare process that wraps it, so
    /// ending the wrapper does not leave a server behind in its namespace.
    /// </summary>
    [PidNamespaceFact]
    public async Task Under_a_service_manager_the_server_reports_ready_once_it_listens()
    {
        await using var setup = await StoreSetup.CreateAsync("sqlite", null);
        string socketPath = Path.Combine(setup.Folder, "notify.sock");
        using var notify = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // Bound before the server starts, because the notification is a single datagram: with no
        // socket at that path it would be lost. Once bound, the socket keeps the message until the
        // test reads it.
        notify.Bind(new UnixDomainSocketEndPoint(socketPath));
        int port = TestServer.FreePort();
        // As process 1 of its own namespace the server sees itself started by the service manager, as under systemd.
        using var server = await ServerProcess.StartUnderAsync(["unshare", "--pid", "--fork", "--kill-child"], setup, port,
            new Dictionary<string, string> { ["NOTIFY_SOCKET"] = socketPath });
        var buffer = new byte[256];
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // One receive returns one whole datagram, so the text can be compared exactly. If nothing
        // comes within 30 seconds, the token cancels the wait and the test fails instead of
        // hanging.
        int length = await notify.ReceiveAsync(buffer, SocketFlags.None, wait.Token);
        Assert.Equal("READY=1", Encoding.ASCII.GetString(buffer, 0, length));
        using var http = new HttpClient();
        // Asked once, without a retry: after reporting ready, the server has to answer straight
        // away.
        Assert.True((await http.GetAsync($"http://127.0.0.1:{port}/health")).IsSuccessStatusCode);
    }
}
