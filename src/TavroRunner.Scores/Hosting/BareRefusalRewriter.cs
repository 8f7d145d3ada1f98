using System.Buffers;
using System.Globalization;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;

namespace TavroRunner.Scores.Hosting;

/// <summary>
/// Kestrel refuses some requests before the application sees them (a malformed request line or an encoded NUL in
/// the path, headers too large, headers too slow) with a bare status and no body. This connection filter gives
/// those refusals the same RFC 7807 body as every other: it recognises Kestrel's own form (a 4xx with
/// Content-Length: 0 that closes the connection, written in one piece; the application never answers like that)
/// and writes a problem instead. Everything else passes through untouched.
/// </summary>
internal static class BareRefusalRewriter
{
    public static void Use(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions listen) => listen.Use(next => async connection =>
    {
        var transport = connection.Transport;
        var output = new RewritingWriter(transport.Output);
        connection.Transport = new Pipe(transport.Input, output);
        try
        {
            await next(connection);
        }
        finally
        {
            connection.Transport = transport;
        }
    });

    /// <summary>The problem Kestrel's bare refusal stands for, or null when <paramref name="written"/> is not one.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        if (written.Length is < 16 or > 1024 || !written.StartsWith("HTTP/1.1 4"u8) || !written.EndsWith("\r\n\r\n"u8)
            || written.IndexOf("\r\nContent-Length: 0\r\n"u8) < 0 || written.IndexOf("\r\nConnection: close\r\n"u8) < 0)
        {
            return null;
        }
        var head = Encoding.ASCII.GetString(written);
        if (!int.TryParse(head.AsSpan(9, 3), NumberStyles.None, CultureInfo.InvariantCulture, out var status))
        {
            return null;
        }
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["type"] = status == StatusCodes.Status431RequestHeaderFieldsTooLarge
                ? "https://www.rfc-editor.org/rfc/rfc6585#section-5"
                : $"https://tools.ietf.org/html/rfc9110#section-15.5.{status - 399}",
            ["title"] = head[13..head.IndexOf('\r', StringComparison.Ordinal)],
            ["status"] = status,
            ["detail"] = Detail(status),
        });
        var rewritten = head.Replace("\r\nContent-Length: 0\r\n",
            $"\r\nContent-Type: application/problem+json\r\nContent-Length: {body.Length.ToString(CultureInfo.InvariantCulture)}\r\n", StringComparison.Ordinal);
        return [.. Encoding.ASCII.GetBytes(rewritten), .. body];
    }

    private static string Detail(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "The request cannot be read: its request line, its address or a header is malformed (an encoded NUL in the path, for one).",
        StatusCodes.Status408RequestTimeout => "The request did not arrive in time.",
        StatusCodes.Status413PayloadTooLarge => "The body is larger than the server takes.",
        StatusCodes.Status414UriTooLong => "The address is longer than the server takes.",
        StatusCodes.Status431RequestHeaderFieldsTooLarge => "The headers of the request are larger than the server takes.",
        _ => "The server cannot take this request.",
    };

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>Passes writes through, looking at each piece as it is committed.</summary>
    private sealed class RewritingWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _lent;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _lent = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int bytes)
        {
            if (bytes <= _lent.Length && Rewrite(_lent.Span[..bytes]) is { } problem)
            {
                // Nothing was committed yet, so the problem simply takes the bare refusal's place.
                inner.Write(problem);
                return;
            }
            inner.Advance(bytes);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
