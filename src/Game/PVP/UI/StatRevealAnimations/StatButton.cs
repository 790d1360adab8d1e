using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>One slot's button of the stat choice panel. Its alpha is the inverse of a white overlay: a hidden button is covered white.</summary>
internal sealed class StatButton : BattleStatLabel
{
    public KIVButton? m_buttonObj;
    /// <summary>The slot's icon and name (the view of the slot).</summary>
    public Image? m_statIcon;
    public Text? m_statName;
    public SceneObject? m_localPlayerOutline;
    public SceneObject? m_otherPlayerOutline;
    public Image? m_whiteOverlay;
    public PVPStatType m_targetStat;
    /// <summary>The renamer giving the slot's icon and name (none: the toy manager's).</summary>
    public StatRenamer? m_statRenamer;

    public KIVButton? Button => m_buttonObj;

    public PVPStatType TargetStat => m_targetStat;

    public override float GetAlpha() => 1f - (m_whiteOverlay?.Color.A ?? 0f);

    public override void SetAlpha(float alpha)
    {
        if (m_whiteOverlay != null)
            m_whiteOverlay.Color = m_whiteOverlay.Color with { A = 1f - alpha };
    }

    public void Init(Action action, PVPStatType targetStat)
    {
        m_targetStat = targetStat;
        m_buttonObj?.OnClick.AddListener(action);
        Game.GameContext? context = Game.GameContext.For(Host);
        if (context?.PVP_Toy is { } toy && (m_statRenamer ?? context.ToyManager?.m_statRenamer) is { } renamer)
        {
            UserFacingStatTypes name = toy.GetFacingStat(targetStat);
            if (m_statIcon != null)
                m_statIcon.Sprite = renamer.GetSprite(name);
            if (m_statName != null)
                m_statName.text = renamer.GetLocalisedText(name);
        }
    }

    public void SetChoosingPlayer(PVPPlayer.PlayerType type)
    {
        EngineUtils.SetActiveSafe(m_otherPlayerOutline, type == PVPPlayer.PlayerType.OTHER);
        EngineUtils.SetActiveSafe(m_localPlayerOutline, type == PVPPlayer.PlayerType.LOCAL);
    }
}
