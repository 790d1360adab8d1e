using System.Text;
using Engine.Assets;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// A store backend that keeps the chunk records in a memory stream instead of a file, in the
/// save file's record layout (chunk id, hash text, data length, data, back to back, no header).
/// Readers and writers start at the stream's current position and move it; it never seeks, so a
/// caller that writes and then reads back sets the position to 0 itself. There is no backup.
/// </summary>
internal sealed class KIVSaveMemoryStream : IKeyValueSaveFileStream
{
    /// <summary>What an unsupported peek logs before it raises.</summary>
    public const string PeekUnsupportedMessage =
        "PeekChunk() function in KIVSaveMemoryStream was called. Previously, this was left unimplemented as it was unused. You probably have to implement it if you are seeing this.";

    private readonly MemoryStream m_stream;

    public KIVSaveMemoryStream(MemoryStream stream)
    {
        m_stream = stream ?? throw new ArgumentNullException(nameof(stream));
    }

    /// <summary>Never set: reads as none.</summary>
    public string Name { get; } = null!;

    public bool Exists => true;

    public bool BackupExists => false;

    public IKeyValueSaveReader OpenRead() => new StreamReader(m_stream);

    /// <summary>There is no separate backup: a reader on the same stream.</summary>
    public IKeyValueSaveReader OpenBackupRead() => new StreamReader(m_stream);

    public IKeyValueSaveWriter OpenWrite() => new StreamWriter(m_stream);

    public void DeleteFile()
    {
    }

    /// <summary>The stream's whole underlying buffer, which may be longer than what was written.</summary>
    public byte[] GetBytes() => m_stream.GetBuffer();

    /// <summary>Reads records from the stream's position. Disposing it closes the stream.</summary>
    internal sealed class StreamReader : IKeyValueSaveReader
    {
        private readonly MemoryStream m_stream;
        private readonly BinaryReader m_reader;

        public StreamReader(MemoryStream stream)
        {
            m_stream = stream;
            m_reader = new BinaryReader(stream, Encoding.UTF8);
        }

        public bool ReadChunk(out Hash128 hash, out uint chunkId, out byte[]? data)
        {
            if (m_reader.PeekChar() < 0)
            {
                hash = default;
                chunkId = 0;
                data = null;
                return false;
            }
            chunkId = m_reader.ReadUInt32();
            hash = Hash128.Parse(m_reader.ReadString());
            int length = m_reader.ReadInt32();
            if (length < 0 || length > m_stream.Length - m_stream.Position)
                throw new EndOfStreamException("A chunk record runs past the end of the memory stream.");
            data = m_reader.ReadBytes(length);
            return true;
        }

        public bool PeekChunk(uint chunkId, out Hash128 hash, out byte[]? data)
        {
            Log.Exception(LogID.MEMORY, PeekUnsupportedMessage);
            throw new NotImplementedException(PeekUnsupportedMessage);
        }

        public void Dispose() => m_reader.Dispose();
    }

    /// <summary>Appends records at the stream's position; disposing it leaves the stream open.</summary>
    internal sealed class StreamWriter : IKeyValueSaveWriter
    {
        private readonly BinaryWriter m_writer;

        public StreamWriter(MemoryStream stream)
        {
            m_writer = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        }

        public void WriteChunk(Hash128 hash, byte[] data, uint chunkId)
        {
            ArgumentNullException.ThrowIfNull(data);
            m_writer.Write(chunkId);
            m_writer.Write(hash.ToString());
            m_writer.Write(data.Length);
            m_writer.Write(data);
        }

        /// <summary>Records already appended stay: a memory stream has nothing to roll back.</summary>
        public void Abandon() => Dispose();

        public void Dispose() => m_writer.Dispose();
    }
}
