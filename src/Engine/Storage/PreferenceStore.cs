using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Hosting;

namespace Engine.Storage;

/// <summary>
/// The player's preferences: ints, floats and strings by key. Values live in memory until
/// <see cref="Save"/> or the host quits; then the whole store is written to one file of the data
/// folder by <see cref="DurableFile"/> (all or nothing). Reading a key as another type than it was
/// stored gives the default. A damaged file is never silently emptied: it is moved aside under a
/// new name, an error is logged, and the store starts empty. A file that exists but cannot be read
/// makes the store read-only for the run: nothing is ever written over what could not be read.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "preferences.dat";

    private const string Magic = "duckgame-preferences 1";

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly Dictionary<string, (Kind Kind, int Int, float Float, string? Text)> m_values = new(StringComparer.Ordinal);
    private readonly ConsoleLog? m_log;
    private bool m_readOnlyReported;
    private int m_failedSaves;

    /// <summary>Opens the store of a file, reading it when present.</summary>
    public PreferenceStore(string filePath, ConsoleLog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        m_log = log;
        Load();
    }

    /// <summary>Opens the store of the data folder <paramref name="folder"/>.</summary>
    public static PreferenceStore Open(string folder, ConsoleLog? log = null) => new(Path.Combine(folder, FileName), log);

    public string FilePath { get; }

    /// <summary>True when something changed since the last read or save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where a damaged file was moved at load, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why the file was set aside, or null.</summary>
    public string? DamageReason { get; private set; }

    public int Count => m_values.Count;

    /// <summary>Why nothing is written to the file this run (it could not be read, or was damaged
    /// and could not be set aside); null while saves go to the file.</summary>
    public string? ReadOnlyReason { get; private set; }

    private void MakeReadOnly(string reason) => ReadOnlyReason ??= reason;

    public bool HasKey(string key) => m_values.ContainsKey(Check(key));

    public void DeleteKey(string key)
    {
        if (m_values.Remove(Check(key)))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (m_values.Count == 0)
            return;
        m_values.Clear();
        IsDirty = true;
    }

    public int GetInt(string key, int defaultValue = 0)
        => m_values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => m_values.TryGetValue(Check(key), out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => m_values.TryGetValue(Check(key), out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, (Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, (Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, (Kind.String, 0, 0f, value));
    }

    private void Set(string key, (Kind, int, float, string?) value)
    {
        Check(key);
        if (m_values.TryGetValue(key, out var old) && old.Equals(value))
            return;
        m_values[key] = value;
        IsDirty = true;
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>Writes the store to its file now (all or nothing). A failure is logged (the first
    /// of failures in a row, and the save that works after them), the store stays dirty so the next
    /// save tries again, and false is returned.</summary>
    public bool Save()
    {
        if (ReadOnlyReason != null)
        {
            // said once: the reason stands for the whole run
            if (!m_readOnlyReported)
                Report(LogType.Error, "The preferences were not saved: " + ReadOnlyReason + ", so the file is kept as it is for this run.");
            m_readOnlyReported = true;
            return false;
        }
        try
        {
            DurableFile.WriteAllBytes(FilePath, Serialise());
            IsDirty = false;
            if (m_failedSaves > 0)
                Report(LogType.Log, "The preferences are saved to " + FilePath + " again.");
            m_failedSaves = 0;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said for the first of failures in a row: the game's saves retry while the disk stays full
            if (m_failedSaves++ == 0)
                Report(LogType.Error, "The preferences could not be saved to " + FilePath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Saves when something changed (the host does this when it quits).</summary>
    public bool SaveIfChanged() => !IsDirty || Save();

    // ---- file format: a header line with the SHA-256 of the body, then a JSON body -------------

    private byte[] Serialise()
    {
        var body = new MemoryStream();
        using (var json = new Utf8JsonWriter(body))
        {
            json.WriteStartObject();
            foreach (var (key, value) in m_values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WritePropertyName(key);
                json.WriteStartArray();
                switch (value.Kind)
                {
                    case Kind.Int:
                        json.WriteStringValue("i");
                        json.WriteNumberValue(value.Int);
                        break;
                    case Kind.Float:
                        json.WriteStringValue("f");
                        json.WriteStringValue(value.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteStringValue("s");
                        json.WriteStringValue(value.Text);
                        break;
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        byte[] bodyBytes = body.ToArray();
        byte[] header = Encoding.ASCII.GetBytes(Magic + " " + Convert.ToHexStringLower(SHA256.HashData(bodyBytes)) + "\n");
        var file = new byte[header.Length + bodyBytes.Length];
        header.CopyTo(file, 0);
        bodyBytes.CopyTo(file, header.Length);
        return file;
    }

    private void Load()
    {
        string temp = FilePath + DurableFile.TempSuffix;
        try
        {
            // A temporary file left by a save that never finished: the real file holds the last good state.
            if (File.Exists(temp))
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogType.Warning, "A leftover temporary preference file could not be removed: " + e.Message);
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // a first start: the file is made at the first save
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // "cannot read" is not "missing": what is there may hold the player's values
            MakeReadOnly("the preference file " + FilePath + " could not be read (" + e.Message + ")");
            Report(LogType.Error, "The preference file " + FilePath + " could not be read (" + e.Message + "); the preferences start empty for this run and nothing is written over the file.");
            return;
        }

        string? problem = Parse(bytes);
        if (problem == null)
            return;
        m_values.Clear();
        SetAside(problem);
    }

    private string? Parse(byte[] bytes)
    {
        int newline = Array.IndexOf(bytes, (byte)'\n');
        if (newline < 0)
            return bytes.Length == 0 ? "the file is empty" : "the header is missing";
        string header = Encoding.ASCII.GetString(bytes, 0, newline);
        if (!header.StartsWith(Magic + " ", StringComparison.Ordinal))
            return "the header is not that of a preference file";
        string expected = header[(Magic.Length + 1)..];
        ReadOnlySpan<byte> body = bytes.AsSpan(newline + 1);
        if (!string.Equals(expected, Convert.ToHexStringLower(SHA256.HashData(body)), StringComparison.Ordinal))
            return "the checksum does not match the content";
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return "the content is not a JSON object";
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                JsonElement v = property.Value;
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v[0].ValueKind != JsonValueKind.String)
                    return "the entry '" + property.Name + "' is malformed";
                switch (v[0].GetString())
                {
                    case "i" when v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out int i):
                        m_values[property.Name] = (Kind.Int, i, 0f, null);
                        break;
                    case "f" when v[1].ValueKind == JsonValueKind.String
                                  && float.TryParse(v[1].GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                        m_values[property.Name] = (Kind.Float, 0, f, null);
                        break;
                    case "s" when v[1].ValueKind == JsonValueKind.String:
                        m_values[property.Name] = (Kind.String, 0, 0f, v[1].GetString());
                        break;
                    default:
                        return "the entry '" + property.Name + "' is malformed";
                }
            }
        }
        catch (JsonException e)
        {
            return "the content is not valid JSON (" + e.Message + ")";
        }
        return null;
    }

    private void SetAside(string problem)
    {
        DamageReason = problem;
        try
        {
            string target = DurableFile.MoveAside(FilePath);
            SetAsidePath = target;
            Report(LogType.Error, "The preference file " + FilePath + " is damaged (" + problem + "). It was set aside as " + target + " and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: keep it where it is and never overwrite it this run.
            Report(LogType.Error, "The preference file " + FilePath + " is damaged (" + problem + ") and could not be set aside (" + e.Message + "); it is left untouched and the preferences start empty.");
            MakeReadOnly("the damaged file " + FilePath + " could not be set aside");
        }
    }

    private void Report(LogType type, string text)
    {
        if (m_log != null)
            m_log.Write(type, text, this);
        else
            EngineLog.Write(type, text, this);
    }
}

/// <summary>The running host's preference store, for game code. See <see cref="PreferenceStore"/>.</summary>
public static class Preferences
{
    private static PreferenceStore Store => EngineHost.Current.Preferences;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool Save() => Store.Save();
}
