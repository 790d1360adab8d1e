using Engine.Scenes;

namespace KIV;

/// <summary>
/// The marked-duck callout of the heads-up display. Least form until the marked ducks' own work
/// replaces it: shown or hidden, and asked to fill its rows (it has none yet).
/// </summary>
internal sealed class GrimarkDuckDisplayUI : Component
{
    /// <summary>How many times it was asked to fill its rows.</summary>
    public int ShowCount { get; private set; }

    public void SetState(bool state)
    {
        if (SceneObject.ActiveSelf != state)
            SceneObject.SetActive(state);
    }

    /// <summary>Fills the rows from the marked ducks (all of them when none are given).</summary>
    public void Show(IReadOnlyList<DuckV2>? ducks, FlyUpSource? flySource)
    {
        _ = ducks;
        _ = flySource;
        ShowCount++;
    }
}
