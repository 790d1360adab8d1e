using System.Text.Json;
using System.Text.Json.Nodes;
using NimbroStandIn.Routing;

namespace NimbroStandIn.Seeding;

/// <summary>
/// A module with seed data: at start it reads its own files in the seed folder (a sub-folder named
/// after the module) and replaces the rows that changed. Rows the seed does not name stay.
/// </summary>
public interface IStandInSeedImporter
{
    void ImportSeed(StandInServer server, SeedFolder seed);
}

/// <summary>
/// A seed folder, read as outside input: only plain file names inside a module's own sub-folder
/// are opened, never a path that leaves it; unreadable or malformed files are logged and skipped.
/// </summary>
public sealed class SeedFolder
{
    private readonly Action<string> m_log;

    public SeedFolder(string root, Action<string> log)
    {
        Root = Path.GetFullPath(root);
        m_log = log;
    }

    public string Root { get; }

    /// <summary>Logs a problem of the seed (the server's log).</summary>
    public void Warn(string line) => m_log("seed: " + line);

    /// <summary>Whether a name is a plain file name: no folders, not "." or "..", no control characters.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.Length <= 200
        && name.IndexOfAny(['/', '\\']) < 0 && !name.Any(char.IsControl)
        && string.Equals(Path.GetFileName(name), name, StringComparison.Ordinal);

    /// <summary>The path of a file of a module's sub-folder; none for a name that is not plain.</summary>
    public string? PathOf(string module, string name) =>
        IsPlainName(module) && IsPlainName(name) ? Path.Combine(Root, module, name) : null;

    /// <summary>The bytes of a module's file, or none (logged) when the name is not plain or the file cannot be read.</summary>
    public byte[]? ReadBytes(string module, string name)
    {
        string? path = PathOf(module, name);
        if (path is null)
        {
            Warn($"\"{module}/{name}\" is not a plain file name; skipped.");
            return null;
        }
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"{module}/{name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A module's JSON object file; none when it is missing (silently) or unreadable or no object (logged).</summary>
    public JsonObject? ReadObject(string module, string name)
    {
        string? path = PathOf(module, name);
        if (path is null || !File.Exists(path))
            return null;
        byte[]? bytes = ReadBytes(module, name);
        if (bytes is null)
            return null;
        try
        {
            if (JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject obj)
                return obj;
            Warn($"{module}/{name} is not a JSON object; skipped.");
        }
        catch (JsonException e)
        {
            Warn($"{module}/{name} is not JSON ({e.Message}); skipped.");
        }
        return null;
    }
}

/// <summary>Runs the seed import of every module that has one.</summary>
public static class SeedImport
{
    /// <summary>Imports <paramref name="folder"/> into the modules; a missing folder imports nothing, with a log line.</summary>
    public static void Run(StandInServer server, IEnumerable<IStandInModule> modules, string folder)
    {
        ArgumentNullException.ThrowIfNull(server);
        var seed = new SeedFolder(folder, server.Log);
        if (!Directory.Exists(seed.Root))
        {
            seed.Warn($"the folder {seed.Root} does not exist; nothing imported.");
            return;
        }
        foreach (IStandInModule module in modules)
        {
            if (module is IStandInSeedImporter importer)
                importer.ImportSeed(server, seed);
        }
    }
}
