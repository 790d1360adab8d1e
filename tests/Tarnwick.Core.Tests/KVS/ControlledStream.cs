/*
 * Wraps a save file stream so that a test can hold, fail or count the work of a store. Opening a
 * reader or writer wraps the inner one in a nested class, with or without the asynchronous
 * interface as AsyncReader and AsyncWriter say at that moment. The asynchronous wrappers look up
 * the gates and the planned error on their owner at each record, so a test can change them while
 * an operation runs. Synchronous record calls pass straight through. Record indexes belong to the
 * wrapper and start at zero with each opening.
 */
using Engine.Assets;
using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>
/// A stream over another one whose asynchronous record reads and writes the test holds at a gate,
/// fails on purpose, or lacks altogether (a reader or writer without the asynchronous operations).
/// </summary>
internal sealed class ControlledStream : IKeyValueSaveFileStream
{
    private readonly IKeyValueSaveFileStream m_inner;

    public ControlledStream(IKeyValueSaveFileStream inner) => m_inner = inner;

    /// <summary>Awaited before each record write (given the record's index in the save); none: go on.</summary>
    public Func<int, Task>? BeforeWrite { get; set; }

    /// <summary>Awaited before each record read.</summary>
    public Func<int, Task>? BeforeRead { get; set; }

    /// <summary>The error thrown instead of writing the record of that index.</summary>
    public (int Record, Exception Error)? FailWrite { get; set; }

    /// <summary>
    /// When false, the reader handed out does not implement IKeyValueSaveReaderAsync, even if the
    /// inner one does.
    /// </summary>
    public bool AsyncReader { get; set; } = true;

    public bool AsyncWriter { get; set; } = true;

    /// <summary>
    /// Counts writers closed by Dispose without an earlier Abandon. The count rises before the
    /// inner Dispose runs, so a commit that throws is counted too.
    /// </summary>
    public int Commits { get; private set; }

    public int Abandons { get; private set; }

    public string Name => m_inner.Name;

    public bool Exists => m_inner.Exists;

    public bool BackupExists => m_inner.BackupExists;

    public IKeyValueSaveReader OpenRead() => Wrap(m_inner.OpenRead());

    public IKeyValueSaveReader OpenBackupRead() => Wrap(m_inner.OpenBackupRead());

    public IKeyValueSaveWriter OpenWrite()
    {
        IKeyValueSaveWriter inner = m_inner.OpenWrite();
        // The cast requires the inner writer to be asynchronous while AsyncWriter is true;
        // otherwise opening throws InvalidCastException.
        return AsyncWriter ? new AsyncWriterOver(this, (IKeyValueSaveWriterAsync)inner) : new SyncWriterOver(this, inner);
    }

    public void DeleteFile() => m_inner.DeleteFile();

    private IKeyValueSaveReader Wrap(IKeyValueSaveReader inner) =>
        AsyncReader ? new AsyncReaderOver(this, (IKeyValueSaveReaderAsync)inner) : new SyncReaderOver(inner);

    private class SyncReaderOver : IKeyValueSaveReader
    {
        protected readonly IKeyValueSaveReader m_inner;

        public SyncReaderOver(IKeyValueSaveReader inner) => m_inner = inner;

        public bool ReadChunk(out Hash128 hash, out uint chunkId, out byte[]? data) => m_inner.ReadChunk(out hash, out chunkId, out data);

        public bool PeekChunk(uint chunkId, out Hash128 hash, out byte[]? data) => m_inner.PeekChunk(chunkId, out hash, out data);

        public void Dispose() => m_inner.Dispose();
    }

    private sealed class AsyncReaderOver : SyncReaderOver, IKeyValueSaveReaderAsync
    {
        private readonly ControlledStream m_owner;
        private int m_reads;

        public AsyncReaderOver(ControlledStream owner, IKeyValueSaveReaderAsync inner)
            : base(inner)
            => m_owner = owner;

        public async Task<KeyValueSaveChunk> ReadChunkAsync()
        {
            // The index advances just for reads that meet a gate. Peeks go through PeekChunkAsync
            // and are not held.
            if (m_owner.BeforeRead is { } gate)
                await gate(m_reads++);
            return await ((IKeyValueSaveReaderAsync)m_inner).ReadChunkAsync();
        }

        public Task<KeyValueSaveChunk> PeekChunkAsync(uint chunkId) => ((IKeyValueSaveReaderAsync)m_inner).PeekChunkAsync(chunkId);
    }

    private class SyncWriterOver : IKeyValueSaveWriter
    {
        protected readonly ControlledStream m_owner;
        protected readonly IKeyValueSaveWriter m_inner;
        /// <summary>
        /// Set by the first Abandon or Dispose, which decides how the writer is counted. Abandon
        /// followed by Dispose gives one abandon and no commit, though both calls still reach the
        /// inner writer.
        /// </summary>
        private bool m_done;

        public SyncWriterOver(ControlledStream owner, IKeyValueSaveWriter inner)
        {
            m_owner = owner;
            m_inner = inner;
        }

        public void WriteChunk(Hash128 hash, byte[] data, uint chunkId) => m_inner.WriteChunk(hash, data, chunkId);

        public void Abandon()
        {
            if (!m_done)
                m_owner.Abandons++;
            m_done = true;
            m_inner.Abandon();
        }

        public void Dispose()
        {
            if (!m_done)
                m_owner.Commits++;
            m_done = true;
            m_inner.Dispose();
        }
    }

    private sealed class AsyncWriterOver : SyncWriterOver, IKeyValueSaveWriterAsync
    {
        private int m_writes;

        public AsyncWriterOver(ControlledStream owner, IKeyValueSaveWriterAsync inner)
            : base(owner, inner)
        {
        }

        public async Task WriteChunkAsync(Hash128 hash, byte[] data, uint chunkId)
        {
            // Taken before the gate is awaited, so the write keeps its number however long it is
            // held.
            int record = m_writes++;
            if (m_owner.BeforeWrite is { } gate)
                await gate(record);
            // Looked up after the gate opens, so a test may set it while the write is held. With
            // Record 2, records 0 and 1 reach the inner writer and the third write throws instead.
            if (m_owner.FailWrite is { } fail && fail.Record == record)
                throw fail.Error;
            await ((IKeyValueSaveWriterAsync)m_inner).WriteChunkAsync(hash, data, chunkId);
        }

        public Task FlushAsync() => ((IKeyValueSaveWriterAsync)m_inner).FlushAsync();
    }
}
