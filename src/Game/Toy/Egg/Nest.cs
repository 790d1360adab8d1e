using System.Numerics;

namespace KIV;

/// <summary>
/// A nest that holds one egg. Least form until the nests' own work replaces it: whether it is
/// active and built, the egg in it, whether a duck is laying into it, its laying position, and the
/// saved map it was loaded with, written back unchanged.
/// </summary>
internal sealed class Nest : ISavable
{
    private readonly KeptSavedMap m_saved = new();

    public bool Active { get; set; } = true;

    public bool Built { get; set; } = true;

    public BaseEgg? Egg { get; private set; }

    /// <summary>A duck is on its way to lay into the nest.</summary>
    public bool DuckLaying { get; set; }

    public Vector3 LayingPosition { get; set; }

    public KeptSavedMap SavedMap => m_saved;

    /// <summary>Active, built, without an egg and without a duck laying into it.</summary>
    public bool IsAvailable() => Active && Built && Egg is null && !DuckLaying;

    public void AddEgg(BaseEgg egg) => Egg = egg ?? throw new ArgumentNullException(nameof(egg));

    public void ClearNest() => Egg = null;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);
}
