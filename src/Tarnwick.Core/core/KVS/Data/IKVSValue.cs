namespace Tarnwick.Core.KVS.Data;

/// <summary>Marks a value the key-value store can hold: a scalar kind, a dictionary or a list.</summary>
public interface IKVSValue
{
}

/// <summary>A scalar value that can be read and updated with change detection.</summary>
public interface IUpdatableKVSValue<T>
{
    T Value { get; }

    /// <summary>Stores <paramref name="value"/>; true when the held value changed.</summary>
    bool Update(T value);
}

/// <summary>A container that knows whether it (or anything nested in it) changed.</summary>
public interface IKVSTrackModifications
{
    bool IsModified { get; set; }
}
