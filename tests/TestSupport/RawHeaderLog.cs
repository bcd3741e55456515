/*
 * Recovers the header order of each request on a connection by watching the raw bytes as they are
 * read. TeeReadStream passes each read on to its caller and gives the same bytes to
 * RawHeaderLog.Append, which parses them into a queue of header blocks. Next hands those blocks
 * out one at a time, so it must be called once per request, in request order, to stay matched.
 * DuplexPipe joins a reader and a writer into one transport.
 */
using System.IO.Pipelines;
using System.Text;

namespace DravikCity.TestSupport;

/// <summary>
/// Reads the header blocks of one connection from its raw bytes, because the server's own header collection does
/// not keep the order in which the client wrote them. Parsing stops for good after an upgrade or a chunked body,
/// where the bytes that follow are no longer plain requests; the server then falls back to its own collection.
/// </summary>
internal sealed class RawHeaderLog
{
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>
    /// Guards the buffer, the parse state and the queue, so Append and Next may run on different
    /// threads.
    /// </summary>
    private readonly object _lock = new();
    private readonly Queue<List<KeyValuePair<string, string>>> _blocks = new();
    /// <summary>
    /// The first _length bytes are the ones not yet parsed; Parse moves them back to the start
    /// before it returns.
    /// </summary>
    private byte[] _buffer = new byte[4096];
    private int _length;
    private long _bodyToSkip;
    private bool _stopped;

    public void Append(ReadOnlySpan<byte> data)
    {
        lock (_lock)
        {
            if (_stopped)
            {
                return;
            }

            if (_length + data.Length > _buffer.Length)
            {
                // Grows at least twofold: with 4000 bytes held and 200 arriving, 4200 are needed
                // and the 4096 array becomes 8192.
                Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + data.Length));
            }

            data.CopyTo(_buffer.AsSpan(_length));
            _length += data.Length;
            Parse();
        }
    }

    /// <summary>The next unclaimed header block of this connection, in wire order; none when parsing had to stop.</summary>
    public List<KeyValuePair<string, string>>? Next()
    {
        lock (_lock)
        {
            // Null also means that no complete block has arrived yet. Blocks queued before a stop
            // are still handed out.
            return _blocks.Count > 0 ? _blocks.Dequeue() : null;
        }
    }

    private void Parse()
    {
        var offset = 0;
        while (!_stopped)
        {
            if (_bodyToSkip > 0)
            {
                // A body may span several reads: with Content-Length 10 and 4 bytes buffered, 4
                // are skipped now and 6 stay owed to later calls.
                var skip = (int)Math.Min(_bodyToSkip, _length - offset);
                offset += skip;
                _bodyToSkip -= skip;
                if (_bodyToSkip > 0)
                {
                    break;
                }
            }

            var end = _buffer.AsSpan(offset, _length - offset).IndexOf(HeaderEnd);
            if (end < 0)
            {
                // The blank line may be split between reads, so the partial block stays buffered
                // and is searched again after the next Append.
                break;
            }

            var block = Encoding.ASCII.GetString(_buffer, offset, end);
            offset += end + HeaderEnd.Length;
            var headers = new List<KeyValuePair<string, string>>();
            var lines = block.Split("\r\n");
            for (var i = 1; i < lines.Length; i++)
            {
                var colon = lines[i].IndexOf(':', StringComparison.Ordinal);
                if (colon > 0)
                {
                    headers.Add(new(lines[i][..colon], lines[i][(colon + 1)..].Trim()));
                }
            }

            // Queued before the stop check, so an upgrade or chunked request still yields its own
            // headers.
            _blocks.Enqueue(headers);
            foreach (var h in headers)
            {
                if (h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    _bodyToSkip = long.Parse(h.Value, System.Globalization.CultureInfo.InvariantCulture);
                }
                else if (h.Key.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)
                         || (h.Key.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
                             && h.Value.Contains("chunked", StringComparison.OrdinalIgnoreCase)))
                {
                    _stopped = true;
                }
            }
        }

        Buffer.BlockCopy(_buffer, offset, _buffer, 0, _length - offset);
        _length -= offset;
    }
}

/// <summary>A read-only stream that hands every byte it reads to a <see cref="RawHeaderLog"/>.</summary>
internal sealed class TeeReadStream(Stream inner, RawHeaderLog log) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = inner.Read(buffer, offset, count);
        // Logs only the n bytes really read, and before returning, so a block is queued by the
        // time the caller can parse that request.
        log.Append(buffer.AsSpan(offset, n));
        return n;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var n = await inner.ReadAsync(buffer, cancellationToken);
        log.Append(buffer.Span[..n]);
        return n;
    }

    /// <summary>
    /// Delegates to the Memory overload, which does the logging, so the bytes are logged once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The wrapper owns the inner stream and disposes it along with itself.
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}

internal sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
{
    public PipeReader Input { get; } = input;
    public PipeWriter Output { get; } = output;
}
