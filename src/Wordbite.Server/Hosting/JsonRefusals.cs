using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Wordbite.Server.Hosting;

/// <summary>
/// Kestrel answers a request it cannot parse (a NUL in the path, a malformed request line, headers
/// too large) itself, before any middleware runs, with an empty body. This connection layer gives
/// those answers the same {"error": "..."} body every other refusal has. It recognises them by
/// what only they look like: a 4xx or 5xx head with "Content-Length: 0" and "Connection: close"
/// and nothing after it; the server's own answers always carry a body.
/// </summary>
internal static class JsonRefusals
{
    public static void UseJsonRefusals(this ListenOptions listen) => listen.Use(next => async connection =>
    {
        var transport = connection.Transport;
        connection.Transport = new Duplex(transport.Input, new Rewriter(transport.Output));
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    });

    /// <summary>What each status Kestrel refuses with means for the client.</summary>
    public static string Message(int status) => status switch
    {
        400 => "the request is not valid HTTP (its request line, path, headers or body framing) and was not read",
        408 => "the request did not arrive in time",
        411 => "a request body needs a Content-Length or chunked transfer coding",
        413 => "the request body is too large",
        414 => "the request target (path and query) is too long",
        431 => "the request headers are too large",
        505 => "only HTTP/1.0 and HTTP/1.1 are spoken here",
        _ => "the request was refused before it was read",
    };

    private sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;
    private static ReadOnlySpan<byte> EmptyBody => "\r\nContent-Length: 0\r\n"u8;
    private static ReadOnlySpan<byte> Close => "\r\nConnection: close\r\n"u8;

    /// <summary>Holds what Kestrel writes until it flushes, then passes it on, rewritten when it is a bare refusal.</summary>
    private sealed class Rewriter(PipeWriter inner) : PipeWriter
    {
        private ArrayBufferWriter<byte> pending = new(4096);

        public override void Advance(int bytes) => pending.Advance(bytes);

        public override Memory<byte> GetMemory(int sizeHint = 0) => pending.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => pending.GetSpan(sizeHint);

        public override bool CanGetUnflushedBytes => true;

        public override long UnflushedBytes => pending.WrittenCount + (inner.CanGetUnflushedBytes ? inner.UnflushedBytes : 0);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null)
        {
            Pass();
            inner.Complete(exception);
        }

        public override async ValueTask CompleteAsync(Exception? exception = null)
        {
            Pass();
            await inner.FlushAsync();
            await inner.CompleteAsync(exception);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            Pass();
            return inner.FlushAsync(cancellationToken);
        }

        private void Pass()
        {
            if (pending.WrittenCount == 0) return;
            var written = pending.WrittenSpan;
            if (Refusal(written) is { } status) inner.Write(WithBody(written, status));
            else inner.Write(written);
            // A large answer does not leave its buffer with the connection for as long as it stays open.
            if (pending.Capacity > 64 * 1024) pending = new ArrayBufferWriter<byte>(4096);
            else pending.ResetWrittenCount();
        }

        /// <summary>The status of a bare refusal that is all of <paramref name="bytes"/>, else null.</summary>
        private static int? Refusal(ReadOnlySpan<byte> bytes)
        {
            if (!bytes.StartsWith("HTTP/1."u8) || bytes.Length < 13 || bytes[8] != (byte)' ') return null;
            if (!int.TryParse(Encoding.ASCII.GetString(bytes.Slice(9, 3)), NumberStyles.None, CultureInfo.InvariantCulture, out int status) || status < 400)
                return null;
            int end = bytes.IndexOf(HeadEnd);
            if (end < 0 || end + HeadEnd.Length != bytes.Length) return null;
            var head = bytes[..(end + 2)];
            return head.IndexOf(EmptyBody) >= 0 && head.IndexOf(Close) >= 0 ? status : null;
        }

        private static byte[] WithBody(ReadOnlySpan<byte> bytes, int status)
        {
            byte[] body = Encoding.UTF8.GetBytes(new JsonObject { ["error"] = Message(status) }.ToJsonString());
            string head = Encoding.ASCII.GetString(bytes[..^HeadEnd.Length]);
            head = head.Replace("\r\nContent-Length: 0", "\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: "
                + body.Length.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            return [.. Encoding.ASCII.GetBytes(head + "\r\n\r\n"), .. body];
        }
    }
}
