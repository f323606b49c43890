using System.Net.Sockets;
using System.Text;

namespace Wordbite.Desktop;

/// <summary>
/// One game per data directory. The first start holds <see cref="LockName"/> in the data
/// directory open with an exclusive lock (a share lock on Windows, <c>flock</c> elsewhere), which
/// the system lets go of when the process ends however it ends, so a crash never leaves a stale
/// lock behind. Beside it the first start listens on a local socket (<see cref="SocketName"/>); a
/// second start finds the lock held, asks the first over that socket to bring its window to the
/// front, and ends without touching any other file.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    public const string LockName = "wordbite.lock";
    public const string SocketName = "wordbite.socket";

    /// <summary>What a second start sends to the first.</summary>
    private const string RaiseMessage = "raise\n";

    /// <summary>The exit code of a start that found the game already open.</summary>
    public const int AlreadyOpenExitCode = 4;

    private readonly FileStream lockFile;
    private readonly Socket? listener;
    private readonly string socketPath;
    private volatile bool raiseAsked;

    private SingleInstance(FileStream lockFile, Socket? listener, string socketPath)
    {
        this.lockFile = lockFile;
        this.listener = listener;
        this.socketPath = socketPath;
        if (listener != null) _ = AcceptAsync(listener);
    }

    /// <summary>What trying to hold the data directory came to.</summary>
    public enum Outcome
    {
        /// <summary>This process holds it; the game may start.</summary>
        Held,

        /// <summary>Another process holds it; its window was asked to come to the front.</summary>
        AlreadyOpenRaised,

        /// <summary>Another process holds it; it could not be reached.</summary>
        AlreadyOpen,
    }

    /// <summary>
    /// Holds <paramref name="dataDir"/> for this process, or finds that another one does. A lock
    /// file that cannot be made (a read-only or full directory) is passed on as the exception
    /// that said so: the caller decides whether the game can start anyway.
    /// </summary>
    public static (Outcome Outcome, SingleInstance? Held) Acquire(string dataDir)
    {
        string path = Path.Combine(dataDir, LockName);
        string socketPath = Path.Combine(dataDir, SocketName);
        // Made first on its own, so that failing to open it after means only that it is held.
        if (!File.Exists(path)) new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete).Dispose();
        FileStream held;
        try
        {
            held = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return (AskToRaise(socketPath) ? Outcome.AlreadyOpenRaised : Outcome.AlreadyOpen, null);
        }
        return (Outcome.Held, new SingleInstance(held, Listen(socketPath), socketPath));
    }

    // The lock is taken (EWOULDBLOCK; a sharing violation on Windows), as opposed to a file that
    // cannot be opened at all (a read-only disk), which the caller reports as such.
    private static bool HeldElsewhere(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        return OperatingSystem.IsWindows() ? code is 0x20 or 0x21 : code == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    /// <summary>Whether a second start asked for the window to come to the front since the last call; any thread.</summary>
    public bool TakeRaiseRequest()
    {
        if (!raiseAsked) return false;
        raiseAsked = false;
        return true;
    }

    // The lock is held, so a socket file left there is a crashed run's: it is replaced. A data
    // directory too deep for a socket's address, or a system without them, does without: a
    // second start then only says that the game is open.
    private static Socket? Listen(string socketPath)
    {
        try
        {
            File.Delete(socketPath);
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint(socketPath));
                socket.Listen(4);
                return socket;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    private static bool AskToRaise(string socketPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.ASCII.GetBytes(RaiseMessage));
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private async Task AcceptAsync(Socket socket)
    {
        var buffer = new byte[16];
        while (true)
        {
            try
            {
                using var peer = await socket.AcceptAsync().ConfigureAwait(false);
                // A peer that connects and says nothing is not waited for long.
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                int read = await peer.ReceiveAsync(buffer, SocketFlags.None, patience.Token).ConfigureAwait(false);
                if (Encoding.ASCII.GetString(buffer, 0, read) == RaiseMessage) raiseAsked = true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                // A peer that went away before it spoke; the next one is listened to.
            }
            catch (ObjectDisposedException)
            {
                return;
            }
        }
    }

    public void Dispose()
    {
        if (listener != null)
        {
            listener.Dispose();
            try
            {
                File.Delete(socketPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The next start replaces it.
            }
        }
        lockFile.Dispose();
    }
}
