namespace Engine.Storage;

/// <summary>
/// The persistent-data folder: the one given with --data-dir, else $XDG_DATA_HOME/duckgame,
/// else ~/.local/share/duckgame. Created on first use, readable by the player alone (0700).
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "duckgame";

    private static string? s_path;

    /// <summary>The folder's absolute path; created when missing.</summary>
    public static string Path
    {
        get
        {
            string path = s_path ??= DefaultPath();
            PrivateFile.CreateFolder(path);
            return path;
        }
    }

    /// <summary>Moves the data folder (the --data-dir option, or a test's temporary folder).</summary>
    public static void Set(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new ArgumentException("The data folder needs a path.", nameof(path));
        s_path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Forgets a folder set earlier, so the default applies again.</summary>
    public static void Reset() => s_path = null;

    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolderName);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            home = Environment.GetEnvironmentVariable("HOME") ?? "/tmp";
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }
}
