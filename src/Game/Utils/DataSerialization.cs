using System.Collections;
using Tarnwick.Nimbro;

namespace KIV;

/// <summary>A record that moves to and from a map of text keys to loosely typed values.</summary>
internal interface IDeserializable
{
    /// <summary>Fills the record from a map.</summary>
    void Import(IDictionary<string, object?> data);

    /// <summary>A new map holding the record.</summary>
    Dictionary<string, object?> Export();
}

/// <summary>
/// Moves a record's fields to and from a map (the shape the JSON reader gives) with one call per
/// field in both directions, so one <c>ProcessData(values, exporting)</c> routine serves export and
/// import. Imported fields never keep an earlier value: a missing or mistyped entry gives the
/// type's default (none for records and lists of records).
/// </summary>
internal static class DataSerialization
{
    /// <summary>
    /// Exporting: sets <paramref name="key"/> to the value (a record as its <c>Export()</c>).
    /// Importing: a record is made and imported from the map under the key (none when the entry is
    /// not a map); any other type is read with the typed look-up and is the type's default when the
    /// key is absent or holds another kind.
    /// </summary>
    public static void ProcessValue<T>(IDictionary<string, object?> values, bool exporting, string key, ref T value)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (exporting)
        {
            values[key] = value is IDeserializable record ? record.Export() : value;
            return;
        }
        if (typeof(IDeserializable).IsAssignableFrom(typeof(T)))
        {
            value = default!;
            if (values.TryGetValue(key, out object? entry) && entry is IDictionary<string, object?> map)
            {
                var record = (IDeserializable)Activator.CreateInstance(typeof(T))!;
                record.Import(map);
                value = (T)record;
            }
            return;
        }
        value = default!;
        Helpers.TryGetTypedValue(values, key, default(T)!, out value);
    }

    /// <summary>
    /// Exporting: sets <paramref name="key"/> to a new list of each record's <c>Export()</c>.
    /// Importing: none under the key gives none; a list gives one new record for each element that
    /// is a map (other elements are skipped); any other value gives none.
    /// </summary>
    public static void ProcessValue<T>(IDictionary<string, object?> values, bool exporting, string key, ref List<T>? list)
        where T : IDeserializable, new()
    {
        ArgumentNullException.ThrowIfNull(values);
        if (exporting)
        {
            values[key] = list == null ? null : ExportList(list);
            return;
        }
        list = null;
        if (!values.TryGetValue(key, out object? entry) || entry is not IList items)
            return;
        list = new List<T>(items.Count);
        foreach (object? item in items)
        {
            if (item is not IDictionary<string, object?> map)
                continue;
            var record = new T();
            record.Import(map);
            list.Add(record);
        }
    }

    /// <summary>
    /// Exporting: adds <paramref name="key"/> with the value's name (a key that exists already is an
    /// error). Importing: a text entry is parsed as a name or number of T (a name T lacks raises) and
    /// taken only when it is a defined value; otherwise the field keeps its value.
    /// </summary>
    /// <exception cref="ArgumentException">Exporting into a key that exists, or importing a name T does not define.</exception>
    public static void ProcessValueEnum<T>(IDictionary<string, object?> values, bool exporting, string key, ref T value)
        where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(values);
        if (exporting)
        {
            values.Add(key, value.ToString());
            return;
        }
        if (!Helpers.TryGetTypedValue(values, key, out string? text) || text == null)
            return;
        T parsed = Enum.Parse<T>(text);
        if (Enum.IsDefined(parsed))
            value = parsed;
    }

    /// <summary>A new list of each record's <c>Export()</c>, in order.</summary>
    public static List<object?> ExportList<T>(IEnumerable<T> list) where T : IDeserializable
    {
        ArgumentNullException.ThrowIfNull(list);
        var maps = new List<object?>();
        foreach (T item in list)
            maps.Add(item.Export());
        return maps;
    }
}
