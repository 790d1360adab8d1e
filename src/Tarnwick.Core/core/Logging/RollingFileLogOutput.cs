using System.Text;

namespace Tarnwick.Logging;

/// <summary>
/// Appends lines to "game.log" in a folder. The file of the previous run and files that grew past
/// <see cref="MaxBytes"/> move to "game.1.log" (older ones to .2, .3 ...), keeping
/// <see cref="KeptFiles"/> old files. The folder is asked for at the first line. A failing disk
/// switches the file off with one note on standard error; logging itself never fails.
/// </summary>
public sealed class RollingFileLogOutput : ILogOutput, IDisposable
{
    public const string FileName = "game.log";

    private static readonly Encoding s_utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    // the log is the player's own: readable by them alone
    private static readonly FileStreamOptions s_fileOptions = OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete }
        : new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, UnixCreateMode = Engine.Storage.PrivateFile.FileMode };

    private readonly Func<string> m_folder;
    private readonly Lock m_lock = new();
    private StreamWriter? m_writer;
    private string? m_path;
    private long m_length;
    private bool m_failed;

    public RollingFileLogOutput(Func<string> folder, long maxBytes = 2 * 1024 * 1024, int keptFiles = 4)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        m_folder = folder;
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
    }

    public RollingFileLogOutput(string folder, long maxBytes = 2 * 1024 * 1024, int keptFiles = 4)
        : this(() => folder, maxBytes, keptFiles)
    {
    }

    public long MaxBytes { get; }

    public int KeptFiles { get; }

    /// <summary>The file being written, once the first line has opened it.</summary>
    public string? CurrentPath => m_path;

    /// <summary>True once a failing disk switched the file off for the run.</summary>
    public bool SwitchedOff
    {
        get
        {
            lock (m_lock)
                return m_failed;
        }
    }

    /// <summary>Where the one note about switching the file off goes; standard error when null.</summary>
    internal TextWriter? Notices { get; set; }

    /// <summary>Opens (creates or truncates) the file for writing; a real file when null (tests stand in a disk of their own).</summary>
    internal Func<string, Stream>? OpenFile { get; set; }

    public void Write(ConsoleMessageKind kind, string line, object? context)
    {
        lock (m_lock)
        {
            if (m_failed)
                return;
            try
            {
                int bytes = s_utf8.GetByteCount(line) + 1;
                if (m_writer == null)
                    Open();
                else if (m_length > 0 && m_length + bytes > MaxBytes)
                {
                    CloseQuietly();
                    Roll();
                    OpenWriter();
                }
                m_writer!.Write(line);
                m_writer.Write('\n');
                m_writer.Flush();
                m_length += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                m_failed = true;
                CloseQuietly();
                try
                {
                    (Notices ?? Console.Error).WriteLine("The log file is switched off: " + e.Message);
                }
                catch (Exception notice) when (notice is IOException or ObjectDisposedException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
            CloseQuietly();
    }

    /// <summary>
    /// Closes the file without letting its closing fail: on a full disk the writer still buffers
    /// the line that could not be written, and closing it tries to write that line again.
    /// </summary>
    private void CloseQuietly()
    {
        StreamWriter? writer = m_writer;
        m_writer = null;
        if (writer == null)
            return;
        try
        {
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // the bytes it held are lost with the file; the underlying handle is closed regardless
            try
            {
                writer.BaseStream.Dispose();
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
            }
        }
    }

    private void Open()
    {
        string folder = m_folder();
        Engine.Storage.PrivateFile.CreateFolder(folder);
        m_path = Path.Combine(folder, FileName);
        // every run starts a fresh file; the previous run's log becomes the first old file
        if (File.Exists(m_path) && new FileInfo(m_path).Length > 0)
            Roll();
        OpenWriter();
    }

    private void OpenWriter()
    {
        Stream stream = OpenFile != null
            ? OpenFile(m_path!)
            : new FileStream(m_path!, s_fileOptions);
        m_writer = new StreamWriter(stream, s_utf8);
        m_length = 0;
    }

    private string OldPath(int generation)
        => Path.Combine(Path.GetDirectoryName(m_path)!,
            Path.GetFileNameWithoutExtension(FileName) + "." + generation.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + Path.GetExtension(FileName));

    private void Roll()
    {
        if (KeptFiles == 0)
        {
            File.Delete(m_path!);
            return;
        }
        File.Delete(OldPath(KeptFiles));
        for (int generation = KeptFiles - 1; generation >= 1; generation--)
        {
            string from = OldPath(generation);
            if (File.Exists(from))
                File.Move(from, OldPath(generation + 1));
        }
        File.Move(m_path!, OldPath(1));
    }
}
