using Tarnwick.Core.KVS.IO;

namespace Tarnwick.Core.Tests.KVS;

/// <summary>The power went out: thrown by every file operation from the crash point on.</summary>
internal sealed class SimulatedCrash : Exception
{
    public SimulatedCrash()
        : base("The simulated power cut happened.")
    {
    }
}

/// <summary>What a power cut does to data and names that were not yet synced.</summary>
internal enum CrashMode
{
    /// <summary>Everything not synced is lost: names as at the last folder sync, contents as at each file's last sync.</summary>
    Dropped,

    /// <summary>Everything reached the disk anyway.</summary>
    Kept,

    /// <summary>Renames and new names reached the disk, but of each file's unsynced bytes only the first half did.</summary>
    TornPrefix,

    /// <summary>Renames reached the disk and every file has its full length, but its unsynced bytes read as zeros.</summary>
    TornZeroTail,
}

/// <summary>
/// A file system in memory that knows what is durable: each file's contents as of its last sync,
/// and the folder's names as of the last folder sync. It can be told to cut the power after any
/// operation, or to fail one with an I/O error, and gives the files a power cut leaves behind.
/// Replacing a file takes the three steps the platform takes (remove the old backup, link the
/// destination as the backup, rename the new file over the destination), each a crash point.
/// </summary>
internal sealed class SimulatedFileSystem : IKVSFileSystem
{
    public const string Folder = "/sim";

    private sealed class Inode
    {
        public byte[] Durable = Array.Empty<byte>();
        public List<byte> Current = new();
        public bool OpenForWrite;
    }

    private Dictionary<string, Inode> m_names = new(StringComparer.Ordinal);
    private Dictionary<string, Inode> m_durableNames = new(StringComparer.Ordinal);
    private int m_crashAt = int.MaxValue;
    private bool m_dead;
    private Dictionary<string, byte[]>[]? m_afterCrash;
    private readonly DateTime m_start = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Mutating operations so far (creating, writing, syncing, closing, renaming, removing).</summary>
    public int Operations { get; private set; }

    /// <summary>Decides, per operation (name, path), whether it fails with an I/O error instead.</summary>
    public Func<string, string, bool>? FailWhen { get; set; }

    public List<string> Trace { get; } = new();

    public DateTime UtcNow => m_start.AddSeconds(Operations);

    /// <summary>A file system holding these files, everything durable.</summary>
    public static SimulatedFileSystem FromFiles(IReadOnlyDictionary<string, byte[]> files)
    {
        var fs = new SimulatedFileSystem();
        foreach ((string name, byte[] bytes) in files)
        {
            var inode = new Inode { Durable = bytes.ToArray(), Current = new List<byte>(bytes) };
            fs.m_names[name] = inode;
            fs.m_durableNames[name] = inode;
        }
        return fs;
    }

    /// <summary>The files as they stand now (not what a power cut would leave).</summary>
    public Dictionary<string, byte[]> Files() => m_names.ToDictionary(e => e.Key, e => e.Value.Current.ToArray(), StringComparer.Ordinal);

    /// <summary>Cuts the power right after the <paramref name="operations"/>-th operation from now.</summary>
    public void CrashAfter(int operations) => m_crashAt = Operations + operations;

    public bool Crashed => m_dead;

    /// <summary>The files the power cut left, for a mode.</summary>
    public Dictionary<string, byte[]> AfterCrash(CrashMode mode) =>
        (m_afterCrash ?? throw new InvalidOperationException("No crash happened."))[(int)mode];

    public string PathOf(string name) => Folder + "/" + name;

    private static string NameOf(string path) => path.StartsWith(Folder + "/", StringComparison.Ordinal) ? path.Substring(Folder.Length + 1) : path;

    private void Step(string operation, string path, Action apply)
    {
        if (m_dead)
            throw new SimulatedCrash();
        if (FailWhen?.Invoke(operation, NameOf(path)) == true)
        {
            Trace.Add("FAIL " + operation + " " + NameOf(path));
            throw new IOException("Simulated " + operation + " failure on " + NameOf(path) + ".");
        }
        apply();
        Operations++;
        Trace.Add(operation + " " + NameOf(path));
        if (Operations >= m_crashAt)
        {
            m_afterCrash = Enum.GetValues<CrashMode>().Select(Snapshot).ToArray();
            m_dead = true;
            throw new SimulatedCrash();
        }
    }

    private Dictionary<string, byte[]> Snapshot(CrashMode mode)
    {
        Dictionary<string, Inode> names = mode == CrashMode.Dropped ? m_durableNames : m_names;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach ((string name, Inode inode) in names)
            files[name] = ContentAfterCrash(inode, mode);
        return files;
    }

    private static byte[] ContentAfterCrash(Inode inode, CrashMode mode)
    {
        byte[] current = inode.Current.ToArray();
        byte[] durable = inode.Durable;
        bool extends = current.AsSpan().StartsWith(durable);
        switch (mode)
        {
            case CrashMode.Dropped:
                return durable.ToArray();
            case CrashMode.Kept:
                return current;
            case CrashMode.TornPrefix:
            {
                int synced = extends ? durable.Length : 0;
                return current.AsSpan(0, synced + (current.Length - synced) / 2).ToArray();
            }
            default:
            {
                int synced = extends ? durable.Length : 0;
                byte[] torn = new byte[current.Length];
                current.AsSpan(0, synced).CopyTo(torn);
                return torn;
            }
        }
    }

    private Inode Existing(string path) =>
        m_names.TryGetValue(NameOf(path), out Inode? inode) ? inode : throw new FileNotFoundException("No file " + NameOf(path) + ".", path);

    public bool FileExists(string path)
    {
        if (m_dead)
            throw new SimulatedCrash();
        return m_names.ContainsKey(NameOf(path));
    }

    public Stream OpenRead(string path)
    {
        if (m_dead)
            throw new SimulatedCrash();
        if (FailWhen?.Invoke("open", NameOf(path)) == true)
            throw new IOException("Simulated read failure on " + NameOf(path) + ": Input/output error.");
        Inode inode = Existing(path);
        return new MemoryStream(inode.Current.ToArray(), writable: false);
    }

    public Stream CreateWrite(string path)
    {
        string name = NameOf(path);
        Inode? inode = null;
        Step("create", path, () =>
        {
            if (m_names.TryGetValue(name, out inode))
            {
                if (inode.OpenForWrite)
                    throw new IOException("The file " + name + " is open for writing by another writer.");
                inode.Current.Clear();
            }
            else
            {
                inode = new Inode();
                m_names[name] = inode;
            }
            inode.OpenForWrite = true;
        });
        return new WriteStream(this, path, inode!);
    }

    public Stream OpenAppend(string path)
    {
        Inode? inode = null;
        Step("append", path, () =>
        {
            inode = Existing(path);
            if (inode.OpenForWrite)
                throw new IOException("The file " + NameOf(path) + " is open for writing by another writer.");
            inode.OpenForWrite = true;
        });
        return new WriteStream(this, path, inode!);
    }

    public void FlushToDisk(Stream stream)
    {
        var file = (WriteStream)stream;
        Step("fsync", file.Path, () => file.Inode.Durable = file.Inode.Current.ToArray());
    }

    public void Replace(string source, string destination, string backup)
    {
        Inode sourceInode = Existing(source);
        Inode destinationInode = Existing(destination);
        string backupName = NameOf(backup);
        if (m_names.ContainsKey(backupName))
            Step("unlink", backup, () => m_names.Remove(backupName));
        Step("link", backup, () => m_names[backupName] = destinationInode);
        Step("rename", destination, () =>
        {
            m_names[NameOf(destination)] = sourceInode;
            m_names.Remove(NameOf(source));
        });
    }

    public void Move(string source, string destination)
    {
        Inode inode = Existing(source);
        if (m_names.ContainsKey(NameOf(destination)))
            throw new IOException("The file " + NameOf(destination) + " already exists.");
        Step("rename", destination, () =>
        {
            m_names[NameOf(destination)] = inode;
            m_names.Remove(NameOf(source));
        });
    }

    public void Delete(string path)
    {
        if (m_dead)
            throw new SimulatedCrash();
        if (m_names.ContainsKey(NameOf(path)))
            Step("unlink", path, () => m_names.Remove(NameOf(path)));
    }

    public void SyncFolder(string folder) =>
        Step("syncdir", folder, () => m_durableNames = new Dictionary<string, Inode>(m_names, StringComparer.Ordinal));

    /// <summary>A file open for writing: every write is one operation (the page cache, not the disk).</summary>
    private sealed class WriteStream : Stream
    {
        private readonly SimulatedFileSystem m_fs;
        private bool m_closed;

        public WriteStream(SimulatedFileSystem fs, string path, Inode inode)
        {
            m_fs = fs;
            Path = path;
            Inode = inode;
        }

        public string Path { get; }

        public Inode Inode { get; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => !m_closed;
        public override long Length => Inode.Current.Count;
        public override long Position { get => Inode.Current.Count; set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            ObjectDisposedException.ThrowIf(m_closed, this);
            byte[] copy = buffer.AsSpan(offset, count).ToArray();
            m_fs.Step("write", Path, () => Inode.Current.AddRange(copy));
        }

        protected override void Dispose(bool disposing)
        {
            if (m_closed)
                return;
            m_closed = true;
            Inode.OpenForWrite = false;
            if (!m_fs.m_dead)
                m_fs.Step("close", Path, () => { });
            base.Dispose(disposing);
        }
    }
}
