namespace Tarnwick.Core.Storage;

/// <summary>
/// The read window through which a journal is read: up to 262,144 bytes of the file at a time, and
/// every byte it delivers is appended to a hash buffer shared with the reading routine, so a record's
/// checksum input is exactly the bytes read since the last <see cref="ResetHash"/>.
/// Length, position and seeking are those of the window.
/// </summary>
public sealed class HashedBufferedStream : Stream
{
    public const int WindowSize = 262144;

    private readonly FileStream m_fileStream;
    private readonly MemoryStream m_hashStream;
    private readonly byte[] m_buffer;
    private readonly long m_fileLength;
    private int m_windowLength;
    private int m_windowPosition;

    public HashedBufferedStream(FileStream file, MemoryStream hashBuffer)
    {
        m_fileStream = file;
        m_hashStream = hashBuffer;
        m_buffer = new byte[WindowSize];
        m_fileLength = file.Length;
        FillBuffer();
    }

    /// <summary>Whether every byte of the window was delivered.</summary>
    public bool WindowUsedUp => m_windowPosition >= m_windowLength;

    /// <summary>Whether the file has been read to its end (the window may still hold bytes).</summary>
    public bool FileAtEnd => m_fileStream.Position >= m_fileLength;

    /// <summary>Bytes not yet delivered: the rest of the window and the rest of the file.</summary>
    public long Remaining => m_windowLength - m_windowPosition + Math.Max(0, m_fileLength - m_fileStream.Position);

    /// <summary>The file's read position (how far the windows have read it).</summary>
    public long FilePosition => m_fileStream.Position;

    /// <summary>Loads the next window; false, with the window unchanged, at the end of the file.</summary>
    public bool FillBuffer()
    {
        if (FileAtEnd)
            return false;
        int total = 0;
        while (total < WindowSize)
        {
            int read = m_fileStream.Read(m_buffer, total, WindowSize - total);
            if (read <= 0)
                break;
            total += read;
        }
        m_windowLength = total;
        m_windowPosition = 0;
        return total > 0;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        int delivered = 0;
        while (delivered < destination.Length)
        {
            if (m_windowPosition >= m_windowLength && !FillBuffer())
                break;
            int take = Math.Min(destination.Length - delivered, m_windowLength - m_windowPosition);
            m_buffer.AsSpan(m_windowPosition, take).CopyTo(destination.Slice(delivered));
            m_windowPosition += take;
            delivered += take;
        }
        m_hashStream.Write(destination.Slice(0, delivered));
        return delivered;
    }

    public override int ReadByte()
    {
        if (m_windowPosition >= m_windowLength && !FillBuffer())
            return -1;
        byte value = m_buffer[m_windowPosition++];
        m_hashStream.WriteByte(value);
        return value;
    }

    /// <summary>Skips up to count bytes (hashing them as they pass) and returns how many were skipped.</summary>
    public long Skip(long count)
    {
        long skipped = 0;
        while (skipped < count)
        {
            if (m_windowPosition >= m_windowLength && !FillBuffer())
                break;
            int take = (int)Math.Min(count - skipped, m_windowLength - m_windowPosition);
            m_hashStream.Write(m_buffer, m_windowPosition, take);
            m_windowPosition += take;
            skipped += take;
        }
        return skipped;
    }

    public void ResetHash() => m_hashStream.SetLength(0);

    public override void Write(byte[] buffer, int offset, int count)
    {
        m_hashStream.Write(buffer, offset, count);
        int room = WindowSize - m_windowPosition;
        if (count > room)
            throw new IOException("The write does not fit in the window.");
        Buffer.BlockCopy(buffer, offset, m_buffer, m_windowPosition, count);
        m_windowPosition += count;
        m_windowLength = Math.Max(m_windowLength, m_windowPosition);
    }

    public override void Flush()
    {
        m_fileStream.Write(m_buffer, 0, m_windowLength);
        m_fileStream.Flush();
        m_windowPosition = 0;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => true;
    public override long Length => m_windowLength;

    public override long Position
    {
        get => m_windowPosition;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_windowPosition + offset,
            _ => m_windowLength + offset,
        };
        if (target < 0 || target > m_windowLength)
            throw new IOException("A seek outside the window.");
        m_windowPosition = (int)target;
        return target;
    }

    public override void SetLength(long value)
    {
        if (value < 0 || value > WindowSize)
            throw new ArgumentOutOfRangeException(nameof(value));
        m_windowLength = (int)value;
        m_windowPosition = Math.Min(m_windowPosition, m_windowLength);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            m_fileStream.Dispose();
        base.Dispose(disposing);
    }
}
