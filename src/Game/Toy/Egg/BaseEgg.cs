using System.Numerics;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// An egg from laying to hatching. Least form until the eggs' own work replaces it: the parents'
/// genomes, whether it is ready, the seconds skipped off its incubation and the time its animator
/// was advanced, the genome made at hatching, and the saved map it was loaded with, written back
/// unchanged. The egg's world behaviour (timers, taps, nests, popups) grows on this class.
/// </summary>
internal abstract partial class BaseEgg : Component, ISavable
{
    private readonly KeptSavedMap m_saved = new();

    /// <summary>The genome made at hatching, or none.</summary>
    public DuckDNA? GeneratedChild;

    public Vector3 Position { get; set; }

    public DuckDNA? Mother { get; set; }

    public DuckDNA? Father { get; set; }

    public bool Ready { get; set; }

    /// <summary>Whole seconds skipped off the incubation so far.</summary>
    public long SkippedSeconds { get; private set; }

    /// <summary>Seconds the egg's animator was advanced.</summary>
    public float AnimatorSeconds { get; private set; }

    public KeptSavedMap SavedMap => m_saved;

    /// <summary>Raised after time was skipped.</summary>
    public event Action? OnTimeSkipped;

    /// <summary>Reduces the incubation by <paramref name="seconds"/> truncated to whole seconds.</summary>
    public void SkipTime(float seconds)
    {
        SkippedSeconds += (long)seconds;
        OnTimeSkipped?.Invoke();
    }

    /// <summary>Moves the egg's animation on, so eggs laid together do not animate in step.</summary>
    public void AdvanceAnimator(float seconds) => AnimatorSeconds += seconds;

    /// <summary>
    /// The egg's saved map built from an old egg record. This form keeps every entry of the old
    /// record as its text ("ET", "Time", "SourceHoleEvent", "TimesSKippedIVI", "PosX", "PosY" and
    /// the kind's own).
    /// </summary>
    public virtual Dictionary<string, string> MigrateOldSave(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((string key, object? value) in values)
        {
            if (value is not null)
                map[key] = SavedRecord.TextOf(value);
        }
        return map;
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}

/// <summary>A battle reward egg.</summary>
internal sealed class PVPEgg : BaseEgg
{
}

/// <summary>An egg that hatches a copy of a duck.</summary>
internal sealed class CloneEgg : BaseEgg
{
}
