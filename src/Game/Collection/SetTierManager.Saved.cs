namespace KIV;

/// <summary>The set tiers' saved record ("stm"); least form: the map it was loaded with, written back unchanged.</summary>
internal partial class SetTierManager : ISavable
{
    private readonly KeptSavedMap m_saved = new();

    public KeptSavedMap SavedMap => m_saved;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
