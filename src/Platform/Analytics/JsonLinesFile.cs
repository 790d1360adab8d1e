using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Hosting;
using Engine.Storage;

namespace Platform.Analytics;

/// <summary>
/// A file of JSON lines in the data folder's Analytics folder, written off the game thread: records
/// wait in a bounded queue (<see cref="QueueCapacity"/>; beyond it new records are dropped and
/// counted, and the count is logged at most once a minute) and are written by the file's own
/// delivery thread, one line each. The file rolls at <see cref="RollAt"/>, keeping
/// <see cref="KeptFiles"/> older ones. A file that cannot be written (a full disk, a folder that
/// cannot be made) drops its records, counted; the game goes on.
/// </summary>
public sealed class JsonLinesFile<TRecord>
{
    public const int QueueCapacity = 10_000;
    public const long RollBytes = 4 * 1024 * 1024;
    public const int KeptFiles = 3;
    public const string FolderName = "Analytics";
    private static readonly TimeSpan s_dropReportInterval = TimeSpan.FromMinutes(1);

    private readonly EngineHost m_host;
    private readonly string m_fileName;
    private readonly string m_label;
    private readonly Action<TRecord, Utf8JsonWriter> m_writeRecord;
    private readonly Queue<TRecord> m_queue = new();
    private readonly object m_lock = new();
    private Thread? m_thread;
    private bool m_stopping;
    private bool m_abandon;
    private bool m_stopped;
    private long m_dropped;
    private long m_reportedDropped;
    private DateTime? m_lastDropReport;
    private string m_folder;


    public JsonLinesFile(EngineHost host, string fileName, string label, Action<TRecord, Utf8JsonWriter> writeRecord)
    {
        m_host = host ?? throw new ArgumentNullException(nameof(host));
        m_fileName = fileName ?? throw new ArgumentNullException(nameof(fileName));
        m_label = label ?? throw new ArgumentNullException(nameof(label));
        m_writeRecord = writeRecord ?? throw new ArgumentNullException(nameof(writeRecord));
        m_folder = Path.Combine(host.DataPath, FolderName);
    }

    /// <summary>The folder of the record files (the data folder's Analytics folder unless set before the first record).</summary>
    public string Folder
    {
        get => m_folder;
        set
        {
            lock (m_lock)
            {
                if (m_thread != null)
                    throw new InvalidOperationException("The analytics folder is fixed once records are written.");
                m_folder = value ?? throw new ArgumentNullException(nameof(value));
            }
        }
    }

    public string FilePath => Path.Combine(m_folder, m_fileName);

    /// <summary>The path of the <paramref name="age"/>-th older file (1 is the newest of them).</summary>
    public string RolledPath(int age) => Path.Combine(m_folder, Path.GetFileNameWithoutExtension(m_fileName) + "." + age.ToString(CultureInfo.InvariantCulture) + ".jsonl");

    /// <summary>The size at which the file rolls (a setting for tests).</summary>
    public long RollAt { get; set; } = RollBytes;

    /// <summary>Records dropped so far: a full queue, a file that could not be written, or a stop.</summary>
    public long Dropped => Interlocked.Read(ref m_dropped);

    /// <summary>Records waiting for the delivery thread.</summary>
    public int Queued
    {
        get
        {
            lock (m_lock)
                return m_queue.Count;
        }
    }

    private DateTime Now => m_host.Time.UtcNow;

    public void Enqueue(TRecord record)
    {
        lock (m_lock)
        {
            if (m_stopping || m_stopped || m_queue.Count >= QueueCapacity)
            {
                m_dropped++;
            }
            else
            {
                m_queue.Enqueue(record);
                if (m_thread == null)
                {
                    m_thread = new Thread(Deliver) { IsBackground = true, Name = m_label + " delivery" };
                    m_thread.Start();
                }
                Monitor.Pulse(m_lock);
            }
        }
        ReportDrops();
    }

    /// <summary>Says how many records were dropped since it last said so, at most once a minute.</summary>
    private void ReportDrops()
    {
        long dropped = Dropped;
        if (dropped == m_reportedDropped)
            return;
        DateTime now = Now;
        if (m_lastDropReport is { } last && now - last < s_dropReportInterval)
            return;
        m_host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "{0}: {1} records were dropped (a full queue or a file that could not be written).", m_label, dropped - m_reportedDropped));
        m_reportedDropped = dropped;
        m_lastDropReport = now;
    }

    /// <summary>
    /// Stops the delivery thread: it writes what is queued for up to <paramref name="drainLimit"/>
    /// real time, then stops after the record in hand; what is left is dropped. Returns the records
    /// dropped in the whole run. Later records are dropped.
    /// </summary>
    public long StopDelivery(TimeSpan drainLimit)
    {
        Thread? thread;
        lock (m_lock)
        {
            m_stopping = true;
            thread = m_thread;
            Monitor.PulseAll(m_lock);
        }
        if (thread != null && !thread.Join(drainLimit))
        {
            lock (m_lock)
                m_abandon = true;
            thread.Join();
        }
        lock (m_lock)
        {
            m_dropped += m_queue.Count;
            m_queue.Clear();
            m_stopped = true;
        }
        return Dropped;
    }

    private void Deliver()
    {
        var batch = new List<TRecord>();
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            lock (m_lock)
            {
                while (m_queue.Count == 0 && !m_stopping)
                    Monitor.Wait(m_lock);
                if (m_abandon || (m_queue.Count == 0 && m_stopping))
                    return;
                while (m_queue.Count > 0)
                    batch.Add(m_queue.Dequeue());
            }
            Write(batch, buffer);
            batch.Clear();
        }
    }

    private void Write(List<TRecord> batch, ArrayBufferWriter<byte> buffer)
    {
        int written = 0;
        try
        {
            PrivateFile.CreateFolder(m_folder);
            FileStream? stream = null;
            try
            {
                foreach (TRecord record in batch)
                {
                    lock (m_lock)
                    {
                        if (m_abandon)
                            break;
                    }
                    buffer.ResetWrittenCount();
                    WriteLine(record, buffer);
                    stream ??= Open();
                    if (stream.Length > 0 && stream.Length + buffer.WrittenCount > RollAt)
                    {
                        stream.Dispose();
                        stream = null;
                        Roll();
                        stream = Open();
                    }
                    stream.Write(buffer.WrittenSpan);
                    written++;
                }
                stream?.Flush();
            }
            finally
            {
                stream?.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk or a folder that cannot be written: the rest of the batch is lost, counted
        }
        Interlocked.Add(ref m_dropped, batch.Count - written);
    }

    private FileStream Open() => PrivateFile.OpenAppend(FilePath, FileShare.Read);

    private void Roll()
    {
        string oldest = RolledPath(KeptFiles);
        if (File.Exists(oldest))
            File.Delete(oldest);
        for (int age = KeptFiles - 1; age >= 1; age--)
        {
            string from = RolledPath(age);
            if (File.Exists(from))
                File.Move(from, RolledPath(age + 1));
        }
        File.Move(FilePath, RolledPath(1));
    }

    private void WriteLine(TRecord record, ArrayBufferWriter<byte> buffer)
    {
        using (var json = new Utf8JsonWriter(buffer))
            m_writeRecord(record, json);
        buffer.Write("\n"u8);
    }
}
