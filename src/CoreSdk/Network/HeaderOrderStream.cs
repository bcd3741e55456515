/*
 * Rewrites the outgoing side of a connection while reads go straight to the inner stream. Both
 * write forms hand their bytes to Process, which holds them in a buffer until a request head is
 * complete, passes the head to Reorder, then copies as many body bytes as its Content-Length gives
 * before looking for the next head. Flushing sends whatever is still held. The buffer, body count
 * and pass-through flag carry over between calls without a lock, so writes and flushes must come
 * one at a time and in order.
 */
using System.Buffers;
using System.Text;

namespace DravikCity.CoreSdk.Network;

/// <summary>
/// Puts "Content-Type" and "Content-Encoding" ahead of "Authorization" in every HTTP/1.1 request head written
/// through it. The HTTP client always writes the body's headers after the request's own, but the publisher's
/// servers expect the signed request's four headers in the order the transport sets them. Everything else
/// passes through unchanged; a connection that does not speak HTTP/1.x is left alone.
/// </summary>
internal sealed class HeaderOrderStream(Stream inner) : Stream
{
    /// <summary>
    /// Checked only while no head end has been found, so a longer head that arrives complete is
    /// still reordered.
    /// </summary>
    private const int MaxHeadLength = 64 * 1024;
    private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
    /// <summary>
    /// The order here is the order in which the moved headers are written.
    /// </summary>
    private static readonly string[] MovedHeaders = ["Content-Type", "Content-Encoding"];

    private byte[] _pending = new byte[1024];
    private int _pendingLength;
    /// <summary>
    /// While this is above zero no head is searched for, so a blank line inside a body cannot be
    /// taken for the end of a head.
    /// </summary>
    private long _bodyRemaining;
    /// <summary>
    /// Once set it stays set for the life of the stream.
    /// </summary>
    private bool _passThrough;

    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => inner.Read(buffer);

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Empty output means the whole write was held back, so a returned write does not imply
        // that bytes reached the inner stream.
        var output = Process(buffer);
        if (output.Length > 0)
        {
            inner.Write(output.Span);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // The span is used up before anything is awaited, and the output is memory of its own, not
        // a view of the caller's buffer.
        var output = Process(buffer.Span);
        return output.Length > 0 ? inner.WriteAsync(output, cancellationToken) : ValueTask.CompletedTask;
    }

    public override void Flush()
    {
        // Held bytes have to reach the inner stream before it is flushed, or the flush would leave
        // them behind.
        var held = ReleasePending();
        if (held.Length > 0)
        {
            inner.Write(held.Span);
        }

        inner.Flush();
    }

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        var held = ReleasePending();
        if (held.Length > 0)
        {
            await inner.WriteAsync(held, cancellationToken);
        }

        await inner.FlushAsync(cancellationToken);
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>Reorders one request head; the text before and after it is returned untouched.</summary>
    internal static string Reorder(string head, out long contentLength)
    {
        contentLength = 0;
        var lines = new List<string>(head.Split("\r\n"));
        var authorization = -1;
        for (var i = 1; i < lines.Count; i++)
        {
            if (HasName(lines[i], "Content-Length"))
            {
                // Only plain digits parse, so the length is never negative; text that does not
                // parse or overflows gives 0, and of several such headers the last one decides.
                _ = long.TryParse(lines[i].AsSpan(lines[i].IndexOf(':', StringComparison.Ordinal) + 1).Trim(),
                    System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out contentLength);
            }
            else if (authorization < 0 && HasName(lines[i], "Authorization"))
            {
                authorization = i;
            }
        }

        if (authorization < 0)
        {
            return head;
        }

        var moved = new List<string>();
        foreach (var name in MovedHeaders)
        {
            for (var i = lines.Count - 1; i > authorization; i--)
            {
                if (HasName(lines[i], name))
                {
                    moved.Add(lines[i]);
                    lines.RemoveAt(i);
                    break;
                }
            }
        }

        lines.InsertRange(authorization, moved);
        return string.Join("\r\n", lines);
    }

    /// <summary>
    /// The colon must follow the name directly, so "Content-Type-X: a" does not match
    /// "Content-Type"; the length test keeps the index in range.
    /// </summary>
    private static bool HasName(string line, string name) =>
        line.Length > name.Length && line[name.Length] == ':' && line.StartsWith(name, StringComparison.OrdinalIgnoreCase);

    private ReadOnlyMemory<byte> Process(ReadOnlySpan<byte> data)
    {
        if (_passThrough && _pendingLength == 0)
        {
            return data.ToArray();
        }

        var output = new ArrayBufferWriter<byte>(data.Length + 64);
        while (data.Length > 0)
        {
            if (_passThrough)
            {
                output.Write(data);
                break;
            }

            if (_bodyRemaining > 0)
            {
                // With 4 body bytes remaining and 10 in hand, 4 are copied and the other 6 begin
                // the next head.
                var n = (int)Math.Min(_bodyRemaining, data.Length);
                output.Write(data[..n]);
                data = data[n..];
                _bodyRemaining -= n;
                continue;
            }

            Append(data);
            data = default;
            // The search covers all held bytes, so a head end split between two writes is still
            // found.
            var end = _pending.AsSpan(0, _pendingLength).IndexOf(HeadEnd);
            if (end < 0)
            {
                if (_pendingLength > MaxHeadLength)
                {
                    output.Write(ReleasePending().Span);
                    _passThrough = true;
                }

                break;
            }

            // Latin-1 maps each byte to one character and back, so header bytes outside ASCII
            // survive the round trip.
            var head = Encoding.Latin1.GetString(_pending, 0, end);
            // Copied out because the buffer is reused from its start when these bytes go round the
            // loop again.
            var rest = _pending.AsSpan(end + HeadEnd.Length, _pendingLength - end - HeadEnd.Length).ToArray();
            _pendingLength = 0;
            var firstLineEnd = head.IndexOf("\r\n", StringComparison.Ordinal);
            var firstLine = firstLineEnd < 0 ? head : head[..firstLineEnd];
            // An HTTP/2 connection opens with "PRI * HTTP/2.0", which fails both tests and
            // switches the stream to pass-through.
            if (!firstLine.EndsWith(" HTTP/1.1", StringComparison.Ordinal) && !firstLine.EndsWith(" HTTP/1.0", StringComparison.Ordinal))
            {
                output.Write(Encoding.Latin1.GetBytes(head));
                output.Write(HeadEnd);
                _passThrough = true;
            }
            else
            {
                output.Write(Encoding.Latin1.GetBytes(Reorder(head, out _bodyRemaining)));
                output.Write(HeadEnd);
            }

            data = rest;
        }

        return output.WrittenMemory;
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        if (_pendingLength + data.Length > _pending.Length)
        {
            // Doubling keeps repeated small writes cheap, and the sum covers one large write: 1000
            // held plus 3000 new in 1024 bytes grows to 4000, not 2048.
            Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + data.Length));
        }

        data.CopyTo(_pending.AsSpan(_pendingLength));
        _pendingLength += data.Length;
    }

    /// <summary>Bytes held back for an unfinished head; a flush sends them as they are rather than stall.</summary>
    private ReadOnlyMemory<byte> ReleasePending()
    {
        if (_pendingLength == 0)
        {
            return ReadOnlyMemory<byte>.Empty;
        }

        // A copy, since the next write overwrites the buffer from its start.
        var held = _pending.AsSpan(0, _pendingLength).ToArray();
        _pendingLength = 0;
        return held;
    }
}
