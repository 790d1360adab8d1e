namespace KIV;

/// <summary>How a hatched duck stands against the collection book; it chooses the duck's name and numbering.</summary>
internal enum DuckLabels
{
    UNKNOWN = 0,
    Duplicate = 1,
    Hybrid = 2,
    HybridSet = 3,
    Set = 4,
}

/// <summary>
/// What the collection book tells the achievements. The achievement manager takes this part once
/// it queues part and full-duck rewards; until then the book calls whatever is set here.
/// </summary>
internal interface ICollectionAchievements
{
    /// <summary>A part was found for the first time (or re-counted for an old save).</summary>
    void AddPartCheevo(string partId, PartType partType);

    /// <summary>A full duck was hatched (before it is marked in its set's tier mask).</summary>
    void AddDuckCheevo(DuckV2 duck);

    /// <summary>The monsters seen changed.</summary>
    void UpdateCollectionAchievements();
}
