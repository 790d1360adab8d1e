using Engine.Scenes;
using Game;
using KIV.Localisation;

namespace KIV;

/// <summary>
/// The locked hole's teaser: tapping the hole before its first-time gate is done has it say its
/// locked-hole prompt through the main screen's hole bubble (unless the interface improvements are
/// switched off remotely).
/// </summary>
internal sealed class DuckHoleTeaserSpeechBubble : InteractableWorldObject
{
    public SpeechBubble.SpeechBubbleData m_holeLockedSpeechBubbleData = new()
    {
        TextKey = ViewKeys.Hud.HoleLockedTeaser,
        WaitTime = 3f,
    };

    /// <summary>Behind every other tappable thing over the hole (a spirit rising from it, a duck).</summary>
    public override int GetTapPriority => 20;

    /// <summary>The hole's first-time gate is done; the hole's own answer unless set.</summary>
    internal Func<bool>? HoleUnlockCompleted { get; set; }

    /// <summary>The remote interface improvements are off; the hole's own answer unless set.</summary>
    internal Func<bool>? UxImprovementsDisabled { get; set; }

    /// <summary>Shows a prompt in the hole's bubble; the main screen's unless set.</summary>
    internal Action<SpeechBubble.SpeechBubbleData>? Display { get; set; }

    private DuckHoleV2? Hole => GetInParent<DuckHoleV2>(true) ?? GameContext.For(Host)?.DuckHole.OrNull();

    protected override void OnPressed()
    {
        DuckHoleV2? hole = Hole;
        bool unlocked = HoleUnlockCompleted?.Invoke() ?? hole?.HoleUnlockCompleted() ?? true;
        bool disabled = UxImprovementsDisabled?.Invoke() ?? hole?.UxImprovementsDisabled() ?? false;
        if (unlocked || disabled)
            return;
        if (Display != null)
            Display(m_holeLockedSpeechBubbleData);
        else
            GameContext.For(Host)?.MainScreen.OrNull()?.DisplayHoleSpeechBubble(m_holeLockedSpeechBubbleData);
    }
}
