using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>Hands a file the game wrote to the system's default program for it.</summary>
public interface IFileOpener
{
    /// <summary>
    /// Opens <paramref name="path"/>, which must be an existing file inside <paramref name="folder"/>
    /// (the game's data folder). False (and nothing started) otherwise, or when the program could
    /// not be started; <paramref name="error"/> then says why.
    /// </summary>
    bool TryOpen(string path, string folder, out string error);
}

/// <summary>The checks every opener applies before a file is handed out.</summary>
public static class LocalFile
{
    /// <summary>An existing file strictly inside the folder, named without control characters; gives its full path.</summary>
    public static bool TryCheck(string? path, string? folder, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(folder))
        {
            error = "no file or folder is named";
            return false;
        }
        if (path.Any(char.IsControl))
        {
            error = "the file name holds control characters";
            return false;
        }
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            error = "only files of the game's data folder are opened";
            return false;
        }
        if (!File.Exists(full))
        {
            error = "the file does not exist";
            return false;
        }
        fullPath = full;
        error = string.Empty;
        return true;
    }
}

/// <summary>Opens files with xdg-open, started directly with the path as its one argument (never through a shell).</summary>
public sealed class XdgOpenFileOpener : IFileOpener
{
    private readonly string m_program;
    private readonly Func<ProcessStartInfo, Process?> m_start;

    public XdgOpenFileOpener(string program = "xdg-open")
        : this(program, Process.Start)
    {
    }

    /// <summary>For tests: how the process is started.</summary>
    internal XdgOpenFileOpener(string program, Func<ProcessStartInfo, Process?> start)
    {
        m_program = program;
        m_start = start;
    }

    public bool TryOpen(string path, string folder, out string error)
    {
        if (!LocalFile.TryCheck(path, folder, out string full, out error))
            return false;
        return DetachedProcess.TryStart(m_start, m_program, [full], out error);
    }
}

/// <summary>Keeps the paths instead of opening them (tests, and runs that must not start programs).</summary>
public sealed class RecordingFileOpener : IFileOpener
{
    private readonly List<string> m_opened = new();

    public IReadOnlyList<string> Opened => m_opened;

    public bool TryOpen(string path, string folder, out string error)
    {
        if (!LocalFile.TryCheck(path, folder, out string full, out error))
            return false;
        m_opened.Add(full);
        return true;
    }
}
