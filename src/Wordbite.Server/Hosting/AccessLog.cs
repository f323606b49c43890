using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Wordbite.Server.Hosting;

/// <summary>
/// One line per request in the combined log format, with the time taken appended:
/// <c>203.0.113.7 - - [01/Jan/2027:16:00:00 +0000] "GET /health HTTP/1.1" 200 32 "-" "curl/8.5" 0.412</c>.
/// Lines are written off the request path; should the disk fall behind by 10,000 lines, further
/// lines are dropped (and counted) rather than slowing players down. Headers are never written
/// apart from Referer and User-Agent, so the token never reaches the file.
/// </summary>
internal sealed class AccessLog : IAsyncDisposable
{
    private readonly Channel<string> lines = Channel.CreateBounded<string>(new BoundedChannelOptions(10_000)
    {
        FullMode = BoundedChannelFullMode.DropWrite,
        SingleReader = true,
    });
    private readonly TextWriter output;
    private readonly bool ownsOutput;
    private readonly Task writing;
    private readonly TimeProvider clock;
    private long dropped;

    public AccessLog(string target, TimeProvider clock)
    {
        this.clock = clock;
        if (target == "-")
        {
            output = Console.Out;
        }
        else
        {
            string full = Path.GetFullPath(target);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Shared so that logrotate's copytruncate, or a reader, may open it too.
            var file = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            output = new StreamWriter(file, new UTF8Encoding(false));
            ownsOutput = true;
        }
        writing = Task.Run(WriteAll);
    }

    public long Dropped => Interlocked.Read(ref dropped);

    public void Record(HttpContext http, string client, long startTimestamp)
    {
        var request = http.Request;
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        var line = new StringBuilder(160);
        line.Append(client).Append(" - - [")
            .Append(clock.GetUtcNow().ToString("dd/MMM/yyyy:HH:mm:ss +0000", CultureInfo.InvariantCulture)).Append("] \"");
        Escaped(line, request.Method).Append(' ');
        Escaped(line, request.Path.ToString() + request.QueryString.ToString()).Append(' ');
        Escaped(line, request.Protocol).Append("\" ")
            .Append(http.Response.StatusCode.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(http.Response.ContentLength is long length ? length.ToString(CultureInfo.InvariantCulture) : "-").Append(" \"");
        Escaped(line, request.Headers.Referer.ToString() is { Length: > 0 } referer ? referer : "-").Append("\" \"");
        Escaped(line, request.Headers.UserAgent.ToString() is { Length: > 0 } agent ? agent : "-").Append("\" ")
            .Append(ms.ToString("0.000", CultureInfo.InvariantCulture));
        if (!lines.Writer.TryWrite(line.ToString())) Interlocked.Increment(ref dropped);
    }

    /// <summary>Quotes, backslashes and control characters as \xNN, so that no request can forge a line.</summary>
    private static StringBuilder Escaped(StringBuilder line, string text)
    {
        foreach (char c in text)
        {
            if (c is '"' or '\\' || char.IsControl(c)) line.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            else line.Append(c);
        }
        return line;
    }

    private async Task WriteAll()
    {
        while (await lines.Reader.WaitToReadAsync())
        {
            while (lines.Reader.TryRead(out var line)) await output.WriteLineAsync(line);
            long lost = Interlocked.Exchange(ref dropped, 0);
            if (lost > 0) await output.WriteLineAsync($"# {lost} lines dropped: the log could not keep up");
            await output.FlushAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        lines.Writer.TryComplete();
        await writing;
        if (ownsOutput) await output.DisposeAsync();
    }
}
