/*
 * Runs nginx as a child process that spreads requests from one loopback port over several server
 * instances. StartAsync writes a configuration into a new temporary folder, starts nginx on it and
 * polls /health through the proxy, so the servers must already be starting or up. The returned
 * object owns both the process and the folder, and Dispose ends the first before deleting the
 * second. ProxyFactAttribute skips a test where PostgreSQL or nginx is absent.
 */
using System.Diagnostics;

namespace Wordbite.Server.Tests.Support;

/// <summary>nginx on loopback in front of several server instances, as docs/server.md deploys it (without TLS).</summary>
public sealed class ReverseProxy : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    private ReverseProxy(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        Port = port;
    }

    public int Port { get; }

    public static string? FindNginx() => new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public static async Task<ReverseProxy> StartAsync(IEnumerable<int> upstreams)
    {
        string nginx = FindNginx() ?? throw new InvalidOperationException("nginx is not installed");
        string folder = Path.Combine(Path.GetTempPath(), "wordbite-proxy-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // Started as root, nginx runs its workers as an unprivileged user, who must still be able
        // to create files in here.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        int port = TestServer.FreePort();
        // Ports 5001 and 5002 give two server lines; one failed attempt takes an instance out of
        // rotation for two seconds.
        string servers = string.Concat(upstreams.Select(p => $"    server 127.0.0.1:{p} max_fails=1 fail_timeout=2s;\n"));
        // With $$ only doubled braces interpolate, so nginx's own single braces stay literal.
        // "daemon off" keeps nginx as our direct child, which HasExited and Kill rely on. HTTP/1.1
        // with an empty Connection header is what lets the keepalive pool reuse upstream
        // connections.
        string config = $$"""
            daemon off;
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              client_body_temp_path {{folder}}/body;
              proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi;
              uwsgi_temp_path {{folder}}/uwsgi;
              scgi_temp_path {{folder}}/scgi;
              upstream wordbite {
            {{servers}}    keepalive 64;
              }
              server {
                listen 127.0.0.1:{{port}};
                location / {
                  proxy_pass http://wordbite;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                  proxy_set_header Host $host;
                  proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                  proxy_next_upstream error timeout;
                }
              }
            }
            """;
        string file = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(file, config);
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-p", folder, "-c", file }) start.ArgumentList.Add(a);
        var proxy = new ReverseProxy(Process.Start(start)!, folder, port);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var deadline = DateTime.UtcNow.AddSeconds(20); ; await Task.Delay(100))
        {
            if (proxy.process.HasExited)
                throw new InvalidOperationException("nginx exited: " + await proxy.process.StandardError.ReadToEndAsync());
            try
            {
                using var health = await http.GetAsync($"http://127.0.0.1:{port}/health");
                // Success needs an upstream's answer too: while none is reachable nginx replies
                // with a 5xx, and polling goes on.
                if (health.IsSuccessStatusCode) return proxy;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline)
            {
                proxy.Dispose();
                throw new TimeoutException("nginx did not come up");
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The workers are children of the nginx master, which could not stop them itself once
            // killed, so the whole tree goes.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A fact that needs PostgreSQL and nginx; skipped, saying which is missing.</summary>
public sealed class ProxyFactAttribute : FactAttribute
{
    public ProxyFactAttribute()
    {
        // PostgreSQL is checked first, so where both are missing only that reason is shown.
        if (PostgresCluster.WhyUnavailable() is { } why) Skip = why;
        else if (ReverseProxy.FindNginx() is null) Skip = "nginx is not installed (apt-get install nginx-light; .ci/run does it)";
    }
}
