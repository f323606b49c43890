using System.Diagnostics;
using System.Net.Sockets;
using Wordbite.Engine.Timing;

namespace Wordbite.Game.Platform;

/// <summary>
/// A running reachability check. Its result is filled in on the main thread, between frames, so a
/// screen can look at it every frame without locking: <see cref="IsDone"/>, then <see cref="Time"/>.
/// </summary>
public sealed class PingRequest(string address)
{
    /// <summary>What was pinged.</summary>
    public string Address { get; } = address;

    /// <summary>Whether an answer (or the lack of one) is known.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The reply time in milliseconds once done; negative when there was no reply. -1 before.</summary>
    public int Time { get; private set; } = -1;

    internal void Complete(int milliseconds)
    {
        Time = milliseconds;
        IsDone = true;
    }
}

/// <summary>The network ping.</summary>
public interface INetworkPing
{
    /// <summary>The address to ping when a screen wants to know whether the game's backend can be reached.</summary>
    string DefaultAddress { get; }

    /// <summary>Starts a check of <paramref name="address"/> ("host", "host:port" or a web address).</summary>
    PingRequest Start(string address);
}

/// <summary>For the embedded backend, which lives in the process: always reachable, in 0 ms.</summary>
public sealed class ImmediatePing(MainThreadQueue mainThread) : INetworkPing
{
    public string DefaultAddress => "embedded";

    public PingRequest Start(string address)
    {
        var request = new PingRequest(address);
        mainThread.Post(() => request.Complete(0));
        return request;
    }
}

/// <summary>
/// A ping made as a TCP connection to the host (the backend's host and port), which needs no raw
/// sockets or special rights. No connection within <see cref="Limit"/> counts as no reply.
/// </summary>
public sealed class TcpPing(MainThreadQueue mainThread, string defaultAddress, TimeSpan? limit = null) : INetworkPing
{
    /// <summary>The port tried when the address names none.</summary>
    public const int DefaultPort = 443;

    public string DefaultAddress { get; } = defaultAddress;

    /// <summary>The longest wait for a connection: 2.0 s unless told otherwise.</summary>
    public TimeSpan Limit { get; } = limit ?? TimeSpan.FromSeconds(2.0);

    public PingRequest Start(string address)
    {
        var request = new PingRequest(address);
        if (!TryParse(address, out string host, out int port))
        {
            mainThread.Post(() => request.Complete(-1));
            return request;
        }
        _ = Task.Run(async () =>
        {
            int result = -1;
            var watch = Stopwatch.StartNew();
            try
            {
                using var client = new TcpClient();
                using var timeout = new CancellationTokenSource(Limit);
                await client.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
                result = (int)Math.Min(int.MaxValue, watch.ElapsedMilliseconds);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
            {
                result = -1;
            }
            mainThread.Post(() => request.Complete(result));
        });
        return request;
    }

    /// <summary>Reads "host", "host:port", "[v6]:port" or "scheme://host[:port]/..." into a host and a port.</summary>
    public static bool TryParse(string address, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(address)) return false;
        address = address.Trim();

        if (address.Contains("://", StringComparison.Ordinal))
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host)) return false;
            host = uri.Host.Trim('[', ']');
            port = uri.Port > 0 ? uri.Port : DefaultPort;
            return true;
        }

        if (Uri.TryCreate("tcp://" + address, UriKind.Absolute, out var plain) && !string.IsNullOrEmpty(plain.Host)
            && plain.AbsolutePath == "/" && plain.Query.Length == 0)
        {
            host = plain.Host.Trim('[', ']');
            port = plain.IsDefaultPort || plain.Port <= 0 ? DefaultPort : plain.Port;
            return true;
        }
        return false;
    }
}
