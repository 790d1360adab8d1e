using System.Globalization;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// A duck of the player's colony, as far as the area records and the areas need it: its genome,
/// its id and its saved record. The colony duck's own behaviour (states, nests, naming, looks)
/// grows on this class.
/// </summary>
internal class DuckV2 : Component
{
    /// <summary>The genome; none until the duck is initialised or loaded.</summary>
    public DuckDNA? DNA { get; set; }

    /// <summary>The area the duck lives in (<see cref="DuckMoveManager"/>'s area numbers).</summary>
    public int Area { get; internal set; }

    /// <summary>The duck's id: its genome's duck index, -1 without a genome.</summary>
    public int ID => DNA?.DuckIndex ?? -1;

    /// <summary>The record the area records keep: the genome keys, then "ID".</summary>
    public virtual void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        DNA?.Save(values, optimisedSave);
        values["ID"] = ID.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the genome from a record (its loader falls back on "ID" for the duck index).</summary>
    public virtual bool Load(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var dna = new DuckDNA();
        bool ok = dna.Load(values);
        DNA = dna;
        return ok;
    }
}
