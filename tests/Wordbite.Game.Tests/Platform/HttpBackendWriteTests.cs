using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Timing;
using Wordbite.Game.Platform.Http;

namespace Wordbite.Game.Tests.Platform;

/// <summary>The server client's write queue against a server that refuses or fails some writes.</summary>
public sealed class HttpBackendWriteTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<(string Path, string Body)> taken = new();
    private readonly Uri address;

    /// <summary>The status the server answers a write with, by the path written; 200 takes it.</summary>
    private volatile Func<string, int> answer = _ => 200;

    public HttpBackendWriteTests()
    {
        int port = FreePort();
        address = new Uri($"http://127.0.0.1:{port}/");
        listener.Prefixes.Add(address.ToString());
        listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose() => listener.Close();

    [Fact]
    public void A_refused_write_is_dropped_a_failing_one_is_retried_and_a_newer_value_of_its_field_replaces_it()
    {
        var log = new MemoryLog();
        using var connection = new ServerConnection(address, credentialsFile: null, log, TimeSpan.FromSeconds(2));
        using var backend = new HttpBackend(connection, new MainThreadQueue());
        const string record = "app19/users/u1";
        answer = path => path.EndsWith("/points", StringComparison.Ordinal) ? 500 : path.EndsWith("/avatar", StringComparison.Ordinal) ? 400 : 200;

        // The server cannot take this value: it fails, and is tried again with a growing wait.
        backend.Set(record + "/points", 5);
        Assert.True(SpinWait.SpinUntil(() => log.Lines.Any(l => l.Message.Contains("writes wait")), Patience));
        backend.Set(record + "/avatar", 7);           // refused outright
        backend.Set(record + "/username", "Grace");
        backend.Set(record + "/points", 15);          // the newest points: the failing 5 need not go at all

        // The refusal is dropped with a warning, and the failing write no longer holds up the rest.
        Assert.True(SpinWait.SpinUntil(() => taken.Any(t => t.Path.EndsWith("/username", StringComparison.Ordinal)), Patience), "the name never went out");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused the write to " + record + "/avatar"));
        // Only the newest points wait, tried again and again (the name's answer may still be on its way back).
        Assert.True(SpinWait.SpinUntil(() => backend.PendingWrites == 1, Patience), $"{backend.PendingWrites} writes wait");

        answer = _ => 200;
        Assert.True(backend.WaitForWrites(Patience));
        Assert.Equal(["\"Grace\"", "15"], taken.Select(t => t.Body));
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var request = context.Request;
            string path = request.Url!.AbsolutePath;
            string body = await new StreamReader(request.InputStream, Encoding.UTF8).ReadToEndAsync();
            int status = 200;
            string reply = "{}";
            if (path == "/v1/auth/anonymous") reply = """{"userId":"u1","token":"secret-token"}""";
            else if (request.HttpMethod == "PUT")
            {
                string written = path["/v1/app19/tree/".Length..];
                status = answer("app19/" + written);
                if (status == 200) taken.Enqueue(("app19/" + written, body));
                else reply = """{"error":"not taken"}""";
            }
            context.Response.StatusCode = status;
            byte[] bytes = Encoding.UTF8.GetBytes(reply);
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
