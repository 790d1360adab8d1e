namespace Engine.Assets;

/// <summary>
/// Authored resources by name from the content folder. A name is a relative path without its
/// extension, with '/' between folders ("Config/ProjectConfig"). Names that would leave the content
/// folder read as missing.
/// </summary>
public static class Resources
{
    private static string? s_contentRoot;

    /// <summary>The installed content folder, the same for every run of the process: "content"
    /// beside the program, else the nearest "content" folder above the working directory.</summary>
    public static string ContentRoot => s_contentRoot ??= FindContentRoot();

    private static string FindContentRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return candidate;
        }
        return beside;
    }

    /// <summary>The file of a resource with one of the given extensions, or null when none exists.</summary>
    public static string? FindFile(string name, params string[] extensions)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || Path.IsPathRooted(name))
            return null;
        string root = Path.GetFullPath(ContentRoot);
        string basePath = Path.GetFullPath(Path.Combine(root, name));
        if (!basePath.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        if (extensions.Length == 0 && File.Exists(basePath))
            return basePath;
        foreach (string ext in extensions)
        {
            string candidate = basePath + ext;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>The text of a resource (".json", ".txt", ".csv" or ".xml"), or null when missing.</summary>
    public static string? LoadText(string name)
    {
        string? file = FindFile(name, ".json", ".txt", ".csv", ".xml", ".bytes");
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>The bytes of a resource with any of the usual extensions, or null when missing.</summary>
    public static byte[]? LoadBytes(string name)
    {
        string? file = FindFile(name, ".bytes", ".json", ".txt", ".csv", ".png", ".wav", ".ogg", ".ttf");
        return file == null ? null : File.ReadAllBytes(file);
    }
}
