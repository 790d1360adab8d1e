using Engine.Hosting;
using Engine.Storage;
using Platform.Desktop;

namespace Platform.SavedGames;

/// <summary>
/// The platform's saved-games slot: one small record per player kept by the platform outside the
/// game's data folder, so that it outlives a reinstall. The game keeps the summary of its cloud
/// profile there (the account and its sign-in token among it) to offer the old profile again.
/// </summary>
public interface ISavedGames
{
    /// <summary>The player is signed in to the platform's game services.</summary>
    bool SignedIn { get; }

    /// <summary>Signs the player in; true when signed in afterwards.</summary>
    Task<bool> SignIn();

    /// <summary>The slot's entries; empty when the slot is empty (or was damaged and set aside).</summary>
    Task<IReadOnlyDictionary<string, string>> Read();

    /// <summary>Replaces the slot's entries; false (logged) when they could not be written.</summary>
    Task<bool> Commit(IReadOnlyDictionary<string, string> entries);
}

/// <summary>The host's saved-games slot: the installed one, or none on a host without it.</summary>
public static class SavedGames
{
    public static ISavedGames? Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<ISavedGames>();
    }

    public static void Install(EngineHost host, ISavedGames slot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(slot);
        host.SetService(slot);
    }

    /// <summary>The slot's folder when none is given: beside the data folder, named after it.</summary>
    public static string DefaultFolder(string dataPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        string parent = Path.GetDirectoryName(full) ?? full;
        return Path.Combine(parent, Path.GetFileName(full) + "-SavedGames");
    }
}

/// <summary>
/// The desktop's slot: a local sign-in (always granted) and one JSON file in a folder of its own,
/// private to the player (folder 0700, file 0600) and replaced durably on each commit. A damaged
/// file is set aside and the slot reads as empty.
/// </summary>
public sealed class LocalSavedGames : ISavedGames
{
    public const string FileName = "saved-game.json";

    /// <summary>At most this many entries, each at most this long: a summary, not a save.</summary>
    public const int MaxEntries = 64;
    public const int MaxEntryLength = 4096;

    private readonly StateFile<Slot> m_file;
    private readonly Action<LogType, string> m_log;
    private Dictionary<string, string>? m_entries;

    public LocalSavedGames(string folder, Action<LogType, string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        m_log = log ?? ((type, text) => EngineLog.Write(type, text));
        m_file = new StateFile<Slot>(Path.Combine(Folder, FileName), m_log);
    }

    public string Folder { get; }

    public string FilePath => m_file.FilePath;

    /// <summary>Where a damaged slot file was moved, or null.</summary>
    public string? SetAsidePath => m_file.SetAsidePath;

    public bool SignedIn { get; private set; }

    public Task<bool> SignIn()
    {
        SignedIn = true;
        return Task.FromResult(true);
    }

    public Task<IReadOnlyDictionary<string, string>> Read()
    {
        if (m_entries == null)
        {
            Slot? slot = m_file.Load(Validate);
            m_entries = slot?.Entries != null ? new Dictionary<string, string>(slot.Entries, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal);
        }
        return Task.FromResult<IReadOnlyDictionary<string, string>>(new Dictionary<string, string>(m_entries, StringComparer.Ordinal));
    }

    public Task<bool> Commit(IReadOnlyDictionary<string, string> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var copy = new Dictionary<string, string>(entries, StringComparer.Ordinal);
        if (Validate(new Slot { Entries = copy }) is { } problem)
        {
            m_log(LogType.Error, "The saved-games slot was not written: " + problem);
            return Task.FromResult(false);
        }
        try
        {
            PrivateFile.CreateFolder(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log(LogType.Error, "The saved-games folder " + Folder + " cannot be made: " + e.Message);
            return Task.FromResult(false);
        }
        if (!m_file.Save(new Slot { Entries = copy }))
            return Task.FromResult(false);
        m_entries = copy;
        return Task.FromResult(true);
    }

    private static string? Validate(Slot slot)
    {
        if (slot.Entries == null)
            return "it holds no entries";
        if (slot.Entries.Count > MaxEntries)
            return "it holds more than " + MaxEntries + " entries";
        foreach ((string key, string value) in slot.Entries)
        {
            if (key is null || value is null || key.Length > MaxEntryLength || value.Length > MaxEntryLength)
                return "an entry is missing or too long";
        }
        return null;
    }

    /// <summary>The file's form.</summary>
    private sealed class Slot
    {
        public Dictionary<string, string>? Entries { get; set; }
    }
}
