namespace Engine.Storage;

/// <summary>
/// The default persistent-data folder: $XDG_DATA_HOME/duckgame, else ~/.local/share/duckgame.
/// Created on first use, readable by the player alone (0700). The folder of a run is the host's
/// (<see cref="Engine.Hosting.EngineHost.DataPath"/>, set from --data-dir); this only supplies the default.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "duckgame";

    /// <summary>The default folder's absolute path; created when missing.</summary>
    public static string Path
    {
        get
        {
            string path = DefaultPath();
            PrivateFile.CreateFolder(path);
            return path;
        }
    }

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
