using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// A duck of a battle hand, standing for one card. Least form until the arena gives it its looks: a
/// label with the card's three values, tapped to play it.
/// </summary>
internal class BattleDuck : Component
{
    public Text? m_label;
    public bool m_statPanelLocked;
    private PVPDuckInfo? m_card;

    /// <summary>Raised when the player taps the duck.</summary>
    public event Action<BattleDuck>? Tapped;

    public PVPDuckInfo? Card => m_card;

    /// <summary>The card's active stats (its base stats before a match resets them).</summary>
    public PVPStats? DuckStats => m_card?.m_activeStats ?? m_card?.m_stats;

    /// <summary>Holds the best value of the slot last highlighted.</summary>
    public bool IsBestStatDuck { get; set; }

    public bool Jumping { get; private set; }

    /// <summary>Shown in the hand and playable.</summary>
    public bool InHand { get; private set; }

    public void SetAnimJump(bool jump) => Jumping = jump;

    /// <summary>Stands for <paramref name="card"/> (none: hidden).</summary>
    public void Bind(PVPDuckInfo? card)
    {
        m_card = card;
        InHand = card != null;
        SceneObject.SetActive(card != null);
        Refresh();
    }

    public void Disable()
    {
        InHand = false;
        SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        if (m_label == null || DuckStats is not { } stats || stats.StatValues.Count < 3)
            return;
        m_label.text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{stats.GetStatValue(PVPStatType.A)} / {stats.GetStatValue(PVPStatType.B)} / {stats.GetStatValue(PVPStatType.C)}");
    }

    public void OnTapped() => Tapped?.Invoke(this);
}
