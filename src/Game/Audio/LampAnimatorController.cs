using Engine.Animation;
using Engine.Scenes;

namespace KIV;

/// <summary>Animates the storage lamp house on the main screen when a duck is dropped into a lamp.</summary>
internal sealed class LampAnimatorController : Component
{
    /// <summary>A duck went into a storage lamp.</summary>
    public const string DuckDropTrigger = "DuckDrop";

    /// <summary>Storage had no room for the duck.</summary>
    public const string DuckDropFullTrigger = "DuckDropFull";

    public Animator? m_houseAnimator;

    /// <summary>Fires <paramref name="trigger"/> on the house's animator.</summary>
    public void AnimateHouse(string trigger)
    {
        if (m_houseAnimator.IsAlive() && !string.IsNullOrEmpty(trigger))
            m_houseAnimator!.SetTrigger(trigger);
    }
}
