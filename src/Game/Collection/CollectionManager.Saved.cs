namespace KIV;

/// <summary>
/// The book's saved record ("Ducktionary") and the repairs the save migrations ask of it. Least
/// form until the book's own work replaces it: the map it was loaded with is written back
/// unchanged, and the repairs only record that they were asked for.
/// </summary>
internal partial class CollectionManager : ISavable
{
    private readonly KeptSavedMap m_saved = new();

    public KeptSavedMap SavedMap => m_saved;

    /// <summary>The number of sets the book counts.</summary>
    public int TotalSets { get; set; }

    /// <summary>The ids of the unlocked sets, in unlock order.</summary>
    public List<string> UnlockedSets { get; } = [];

    public int RectifyCount { get; private set; }

    public int SetCollectionMigrations { get; private set; }

    /// <summary>Adds the missing completed-full-duck and set-part keys to each other's map, then marks the profile dirty.</summary>
    public void RectifyDuckCollection()
    {
        RectifyCount++;
        Game.GameContext.Instance?.PlayerProfile?.MarkAsDirty();
    }

    /// <summary>Moves each completed full duck's count into its set's tier.</summary>
    public void MigrateDataToSetCollections() => SetCollectionMigrations++;

    /// <summary>When not every set is unlocked, unlocks the first set of the database (in order) that is not.</summary>
    public void UnlockNextSet()
    {
        foreach (DuckSetDatabase.DuckSet set in DuckSetDatabase.Sets)
        {
            if (!UnlockedSets.Contains(set.Id, StringComparer.Ordinal))
            {
                UnlockedSets.Add(set.Id);
                return;
            }
        }
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
