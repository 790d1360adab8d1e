using Engine.Hosting;

namespace Tarnwick.Core.Collections;

/// <summary>An authored list of entries for one target platform.</summary>
[Serializable]
public class SinglePlatformCollection<EntryType>
{
    public RuntimePlatform TargetPlatform;
    public List<EntryType> CollectionElements = new();
}

/// <summary>Authored lists of entries kept per target platform; the running platform's list is picked.</summary>
[Serializable]
public class PlatformSpecificCollection<SinglePlatformCollection_Type, EntryType>
    where SinglePlatformCollection_Type : SinglePlatformCollection<EntryType>
{
    public List<SinglePlatformCollection_Type> AllPlatformCollections = new();

    /// <summary>
    /// The entries of the first collection whose target is the running platform (the list itself,
    /// not a copy); a new empty list on every call when no collection targets it.
    /// </summary>
    public List<EntryType> GetCurrentPlatformEntries()
    {
        RuntimePlatform current = EnginePlatform.Current;
        foreach (SinglePlatformCollection_Type collection in AllPlatformCollections)
        {
            if (collection.TargetPlatform == current)
                return collection.CollectionElements;
        }
        return new List<EntryType>();
    }
}
