using System.Text;

namespace Tarnwick.Logging;

/// <summary>
/// Appends lines to "game.log" in a folder. The file of the previous run and files that grew past
/// <see cref="MaxBytes"/> move to "game.1.log" (older ones to .2, .3 ...), keeping
/// <see cref="KeptFiles"/> old files. The folder is asked for at the first line; while it is not
/// known yet (null: the run's data folder is not decided), lines are held in memory, at most
/// <see cref="MaxHeldLines"/> of them (the rest counted), and written first once it is, so that no
/// line ever lands in a folder that is not the run's. A failing disk switches the file off with one
/// note on standard error; logging itself never fails.
/// </summary>
public sealed class RollingFileLogOutput : ILogOutput, IDisposable
{
    public const string FileName = "game.log";

    private static readonly Encoding s_utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    // the log is the player's own: readable by them alone
    private static readonly FileStreamOptions s_fileOptions = OperatingSystem.IsWindows()
        ? new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete }
        : new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete, UnixCreateMode = Engine.Storage.PrivateFile.FileMode };

    /// <summary>Lines held at most while the folder is not known.</summary>
    public const int MaxHeldLines = 1000;

    private readonly Func<string?> m_folder;
    private readonly Lock m_lock = new();
    private readonly List<string> m_held = [];
    private int m_notHeld;
    private string? m_chosenFolder;
    private StreamWriter? m_writer;
    private string? m_path;
    private long m_length;
    private bool m_failed;

    /// <param name="folder">The folder of the file, asked at the first line; null while it is not known.</param>
    public RollingFileLogOutput(Func<string?> folder, long maxBytes = 2 * 1024 * 1024, int keptFiles = 4)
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
            if (m_writer == null && Folder() == null)
            {
                Hold(line);
                return;
            }
            try
            {
                WriteHeldLines();
                WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                SwitchOff(e);
            }
        }
    }

    /// <summary>Lines held while the folder was not known (at most <see cref="MaxHeldLines"/>).</summary>
    public int HeldLines
    {
        get
        {
            lock (m_lock)
                return m_held.Count;
        }
    }

    /// <summary>
    /// The folder is known now: <paramref name="folder"/> from here on, whatever the function given
    /// at the start says (unless the file is open already), and the held lines are written to it.
    /// </summary>
    public void UseFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        lock (m_lock)
        {
            if (m_writer == null)
                m_chosenFolder = folder;
            WriteHeld();
        }
    }

    /// <summary>Writes the held lines once the folder is known; they stay held while it is not.</summary>
    public void WriteHeld()
    {
        lock (m_lock)
        {
            if (m_failed || (m_held.Count == 0 && m_notHeld == 0) || (m_writer == null && Folder() == null))
                return;
            try
            {
                WriteHeldLines();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                SwitchOff(e);
            }
        }
    }

    private string? Folder() => m_chosenFolder ?? m_folder();

    private void Hold(string line)
    {
        if (m_held.Count < MaxHeldLines)
            m_held.Add(line);
        else
            m_notHeld++;
    }

    private void WriteHeldLines()
    {
        if (m_held.Count == 0 && m_notHeld == 0)
            return;
        string[] held = m_held.ToArray();
        int notHeld = m_notHeld;
        m_held.Clear();
        m_notHeld = 0;
        foreach (string line in held)
            WriteLine(line);
        if (notHeld > 0)
            WriteLine("(" + notHeld.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more lines came before the data folder was known; they went to standard error only.)");
    }

    private void WriteLine(string line)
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

    private void SwitchOff(Exception e)
    {
        m_failed = true;
        m_held.Clear();
        CloseQuietly();
        try
        {
            (Notices ?? Console.Error).WriteLine("The log file is switched off: " + e.Message);
        }
        catch (Exception notice) when (notice is IOException or ObjectDisposedException)
        {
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
        string folder = Folder() ?? throw new InvalidOperationException("The log's folder is not known yet.");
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
