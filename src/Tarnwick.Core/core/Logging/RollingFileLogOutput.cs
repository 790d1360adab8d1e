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
                    m_writer.Dispose();
                    m_writer = null;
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
                m_writer?.Dispose();
                m_writer = null;
                try
                {
                    Console.Error.WriteLine("The log file is switched off: " + e.Message);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_writer?.Dispose();
            m_writer = null;
        }
    }

    private void Open()
    {
        string folder = m_folder();
        Directory.CreateDirectory(folder);
        m_path = Path.Combine(folder, FileName);
        // every run starts a fresh file; the previous run's log becomes the first old file
        if (File.Exists(m_path) && new FileInfo(m_path).Length > 0)
            Roll();
        OpenWriter();
    }

    private void OpenWriter()
    {
        var stream = new FileStream(m_path!, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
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
