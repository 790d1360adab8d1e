namespace Tarnwick.Core;

/// <summary>
/// The two hooks our content serialiser calls on an object it writes or reads: before it reads the
/// object's stored fields to write them out, and after it has read stored fields into a new object.
/// Types that keep a run-time form beside their stored form (the serialisable dictionaries) rebuild
/// one from the other here.
/// </summary>
public interface ISerializationCallbacks
{
    /// <summary>Called before the stored fields are read for writing.</summary>
    void OnBeforeSerialize();

    /// <summary>Called after stored data has been read into the fields.</summary>
    void OnAfterDeserialize();
}
