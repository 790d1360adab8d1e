namespace Tarnwick.Localisation.Definitions;

/// <summary>One shown text of a string table.</summary>
internal sealed class StringTableEntry
{
    public string Key;
    public string Value;

    public StringTableEntry(string key, string value)
    {
        Key = key;
        Value = value;
    }

    public StringTableEntry(StringTableEntry other)
    {
        Key = other.Key;
        Value = other.Value;
    }

    public override string ToString() => Key + " = " + Value;
}

/// <summary>
/// The string table of one language ("strings_{language}"): its entries in authored order. A
/// repeated key stays in the list; whoever copies the table decides which one counts.
/// </summary>
internal sealed class StringTableData
{
    public List<StringTableEntry> Strings { get; } = [];
}
