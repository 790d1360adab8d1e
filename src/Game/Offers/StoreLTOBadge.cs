using Engine.Scenes;

namespace KIV;

/// <summary>
/// The set-of-the-week offer badge on the store button. Least form until the offers' own work
/// replaces it: shown while the set of the week can be joined (its countdown to the event's end
/// comes with the offers).
/// </summary>
internal sealed class StoreLTOBadge : Component
{
    public void RefreshSotW()
    {
        bool shown = SOTWManager.Exists && SOTWManager.Instance.CanJoinSOTW;
        if (SceneObject.ActiveSelf != shown)
            SceneObject.SetActive(shown);
    }
}
