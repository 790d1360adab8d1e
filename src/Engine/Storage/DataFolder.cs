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

    /// <summary>What <see cref="MakePrivate"/> found and did.</summary>
    public enum Privacy
    {
        /// <summary>Only its owner may use it already (or the platform has no modes).</summary>
        Private,

        /// <summary>It was open to others and is the player's alone now (0700).</summary>
        Tightened,

        /// <summary>It is open to others and belongs to another user: left as it is.</summary>
        NotOwned,

        /// <summary>Its mode could not be read or changed.</summary>
        Failed,
    }

    private const UnixFileMode OpenToOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Makes an existing data folder the player's alone: one open to others that this user owns
    /// becomes 0700; one of another user is left as it is. Gives what it found, the folder's mode
    /// before, and the reason of a failure in <paramref name="error"/>.
    /// </summary>
    public static Privacy MakePrivate(string folder, out UnixFileMode before, out string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        before = default;
        error = "";
        if (OperatingSystem.IsWindows())
            return Privacy.Private;
        try
        {
            before = File.GetUnixFileMode(folder);
            if ((before & OpenToOthers) == 0)
                return Privacy.Private;
            if (UnixFiles.Supported)
            {
                if (UnixFiles.Stat(folder, out int errno) is not { } facts)
                {
                    error = new System.ComponentModel.Win32Exception(errno).Message;
                    return Privacy.Failed;
                }
                if (facts.Owner != UnixFiles.EffectiveUser)
                    return Privacy.NotOwned;
            }
            // elsewhere only the owner may change a folder's mode: a refusal means another owns it
            File.SetUnixFileMode(folder, PrivateFile.FolderMode);
            return Privacy.Tightened;
        }
        catch (UnauthorizedAccessException) when (!UnixFiles.Supported)
        {
            return Privacy.NotOwned;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return Privacy.Failed;
        }
    }
}
