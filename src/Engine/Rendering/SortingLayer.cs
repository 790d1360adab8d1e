namespace Engine.Rendering;

/// <summary>
/// The named sorting layers, drawn in the order they are listed: a renderer on a later layer is
/// drawn over one on an earlier layer whatever their orders in layer. The game's layers come first;
/// authored layers are appended with <see cref="Register"/>. Ids are stable for the run; "Default"
/// has id 0 and is the layer of every renderer until it is given another.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly string[] s_builtIn = { DefaultName, "DuckNormal", "DuckHeld", "DuckHeldInLamp", "DuckFalling" };

    private static readonly object s_lock = new();
    private static readonly List<string> s_names = new(s_builtIn);
    private static readonly Dictionary<string, int> s_ids = BuildIds();

    private static Dictionary<string, int> BuildIds()
    {
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < s_builtIn.Length; i++)
            ids[s_builtIn[i]] = i;
        return ids;
    }

    /// <summary>The layer names from back to front.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_lock)
                return s_names.ToArray();
        }
    }

    public static int Count
    {
        get
        {
            lock (s_lock)
                return s_names.Count;
        }
    }

    /// <summary>Adds a layer in front of all others; a name already present keeps its place.</summary>
    /// <returns>The layer's id.</returns>
    public static int Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_lock)
        {
            if (s_ids.TryGetValue(name, out int id))
                return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    /// <summary>The id of a layer, or -1 when no layer has that name.</summary>
    public static int NameToID(string? name)
    {
        if (name == null)
            return -1;
        lock (s_lock)
            return s_ids.TryGetValue(name, out int id) ? id : -1;
    }

    /// <summary>The name of a layer, or the empty string for an unknown id.</summary>
    public static string IDToName(int id)
    {
        lock (s_lock)
            return id >= 0 && id < s_names.Count ? s_names[id] : string.Empty;
    }

    public static bool IsValid(int id)
    {
        lock (s_lock)
            return id >= 0 && id < s_names.Count;
    }

    /// <summary>The layer's place in the drawing order (0 is drawn first); an unknown id sorts as "Default".</summary>
    public static int GetLayerValueFromID(int id) => IsValid(id) ? id : 0;

    public static int GetLayerValueFromName(string? name) => GetLayerValueFromID(NameToID(name));
}
