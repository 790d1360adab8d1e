using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>
/// The receiver of the arena clips' events: the placed ducks' animations, shadows and sort orders,
/// the stat panels and choice buttons, the interface fade, the round-over crown and the clips'
/// sounds, which are skippable while an animation is attached. The animation attached last is kept
/// per run (a host service), not per process.
/// </summary>
internal sealed class PVPAnimationBridge : Component
{
    public enum ShadowStates
    {
        OFF = 0,
        ON = 1,
    }

    /// <summary>The run's animation attached last.</summary>
    private sealed class AttachedSlot
    {
        public PVPToyAnimation? Animation;
    }

    public StatDisplay? m_statDisplay;
    /// <summary>The round-over banner's crown fly-up (the banner is not built yet: none).</summary>
    public Action? m_roundOverBannerState;
    public DuckUISelectspot? m_playerDuckSelectSpot;
    public DuckUISelectspot? m_opponentDuckSelectSpot;
    public GenericPopupTween? m_objectHideTween;

    public static PVPToyAnimation? m_attachedAnim => Slot(EngineHost.CurrentOrNull)?.Animation;

    private static AttachedSlot? Slot(EngineHost? host)
    {
        if (host == null)
            return null;
        AttachedSlot? slot = host.GetService<AttachedSlot>();
        if (slot == null)
        {
            slot = new AttachedSlot();
            host.SetService(slot);
        }
        return slot;
    }

    public static void SetAttachedAnimation(PVPToyAnimation anim)
    {
        if (Slot(EngineHost.CurrentOrNull) is { } slot)
            slot.Animation = anim;
    }

    public void ShowStatButtons()
    {
    }

    public void HideStatButtons() => m_statDisplay?.CloseStatDisplay();

    public void PlayCrownTween() => m_roundOverBannerState?.Invoke();

    public void SetPlayerDuckAnimation(int state) => m_playerDuckSelectSpot?.HeldDuck?.SetAnimationOverride((DuckBase.DuckState)state);

    public void SetOpponentDuckAnimation(int state) => m_opponentDuckSelectSpot?.HeldDuck?.SetAnimationOverride((DuckBase.DuckState)state);

    public void SetPlayerDuckShadowActive(int shadow) => m_playerDuckSelectSpot?.HeldDuck?.SetShadowActive(shadow == (int)ShadowStates.ON);

    public void SetOpponentDuckShadowActive(int shadow) => m_opponentDuckSelectSpot?.HeldDuck?.SetShadowActive(shadow == (int)ShadowStates.ON);

    public void HideSelectedDuckStats()
    {
        m_playerDuckSelectSpot?.HeldDuck?.HideStats();
        m_opponentDuckSelectSpot?.HeldDuck?.HideStats();
    }

    public void FadeInUI() => m_objectHideTween?.PopIn(false).Forget();

    public void FadeOutUI() => m_objectHideTween?.PopOut().Forget();

    public void SetPlayerDuckLayer(int layer) => m_playerDuckSelectSpot?.HeldDuck?.SetLayerOrdering(layer);

    public void SetOpponentDuckLayer(int layer) => m_opponentDuckSelectSpot?.HeldDuck?.SetLayerOrdering(layer);

    public void PlaySkippableSound(string eventPath)
    {
        if (string.IsNullOrEmpty(eventPath))
            return;
        PVPToyAnimation? attached = Slot(Host)?.Animation;
        if (attached is { IsRunning: true })
            attached.AttachSkippableSound(eventPath);
        else
            GameContext.For(Host)?.AudioManager?.PlayOneShot(eventPath, Transform.Position);
    }
}
