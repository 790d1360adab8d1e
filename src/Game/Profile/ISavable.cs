using Tarnwick.Core.KVS.Data;

namespace KIV;

/// <summary>
/// The contract through which the player profile collects a saved object's state and gives it
/// back. The profile writes what <see cref="Save"/> fills under the object's own short key
/// (<see cref="ProfileConstants"/>); other callers (cloud save of one record) may use a map of their own.
/// </summary>
internal interface ISavable
{
    /// <summary>
    /// Writes the object's state into <paramref name="values"/> (text keys to text values).
    /// <paramref name="optimisedSave"/> asks for the compact form where the object has one; the
    /// profile always passes true, other callers false.
    /// </summary>
    void Save(IDictionary<string, string> values, bool optimisedSave);

    /// <summary>
    /// Restores the object's state from parsed JSON values (text, 64-bit integers, doubles,
    /// booleans, lists, maps). The profile calls it only with a map it read and parsed successfully.
    /// </summary>
    void Load(IReadOnlyDictionary<string, object?> values);
}

/// <summary>
/// A saved object that writes the JSON text of its saved map itself, where making the map first
/// and serialising it would cost far more (records nested as texts of texts). The profile stores
/// that text instead of serialising the map <see cref="ISavable.Save"/> fills, as a source the
/// store writes straight into the save, so a save makes no string of it.
/// </summary>
internal interface ISavedJson : ISavable
{
    /// <summary>Exactly <c>JSON.Serialise</c> of the map <see cref="ISavable.Save"/> fills, character for character.</summary>
    string SavedJson();

    /// <summary>
    /// The text of <see cref="SavedJson"/> as it stands now, kept without its characters: it never
    /// changes afterwards, whatever the object does. The same source object while nothing changed.
    /// </summary>
    IKVSTextSource SavedText();
}
