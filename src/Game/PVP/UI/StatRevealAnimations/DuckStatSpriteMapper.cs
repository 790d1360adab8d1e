/*
 * Keeps a column of icons in step with the stat chosen in the match. Init gives the icons their
 * slots and sprites, records the normal size, subscribes to the toy controller and leaves the
 * column hidden. From then on the controller's event calls StatChanged, which recolours and
 * resizes the icons, while PlayAnim reveals or hides them through StatCascade.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>The column of three stat icons beside a hand: the names the slots carry in this match, grown for the chosen slot and dimmed for the others.</summary>
internal sealed class DuckStatSpriteMapper : Component
{
    public List<BattleStatIcon> m_icons = [];
    public StatRevelAnimationValues? m_tweenValues;
    public PVPAbilityPreviewDatabase? m_textColourDatabase;
    public PlayerHand? m_hand;
    public Vector3 m_defaultIconSize = Vector3.One;
    public PVPToyController? m_pvpToy;
    /// <summary>The renamer that binds the match's names to sprites.</summary>
    public StatRenamer? m_statRenamer;
    private CancellationTokenSource? m_life;

    public IReadOnlyList<BattleStatIcon> Icons => m_icons;

    public void Init(PlayerHand hand)
    {
        m_hand = hand;
        m_textColourDatabase ??= new PVPAbilityPreviewDatabase();
        m_pvpToy = GameContext.For(Host)?.PVP_Toy;
        // A renamer assigned beforehand wins over the toy manager's.
        m_statRenamer ??= GameContext.For(Host)?.ToyManager?.m_statRenamer;
        List<PVPStatType> slots = EnumExtensions.GetStatList();
        // Slots and icons pair up by index and the shorter list ends the loop, so surplus icons
        // stay without a slot.
        for (int i = 0; i < slots.Count && i < m_icons.Count; i++)
        {
            BattleStatIcon icon = m_icons[i];
            icon.Init(m_textColourDatabase, slots[i]);
            if (m_pvpToy != null && m_statRenamer != null)
                icon.SetSprite(m_statRenamer.GetSprite(m_pvpToy.GetFacingStat(slots[i])));
            icon.SetTweenValues(m_tweenValues);
        }
        if (m_icons.Count > 0)
            m_defaultIconSize = m_icons[0].IconSize();
        if (m_pvpToy != null)
        {
            // Removing the handler first keeps one subscription when Init runs again; removing one
            // that was not there does nothing.
            m_pvpToy.OnSelectedStatChanged -= StatChanged;
            m_pvpToy.OnSelectedStatChanged += StatChanged;
        }
        Hide();
    }

    public void StatChanged()
    {
        PVPAbilityPreviewDatabase c = m_textColourDatabase ?? new PVPAbilityPreviewDatabase();
        PVPStatType chosen = m_pvpToy?.GetSelectedStat() ?? PVPStatType.Unknown;
        foreach (BattleStatIcon icon in m_icons)
        {
            // No choice, or no toy controller, puts the whole column at normal size in the active
            // colour. Dimming starts once a slot is chosen.
            if (chosen == PVPStatType.Unknown)
                icon.SetPreviewState(c.m_skillActiveIconColour, m_defaultIconSize);
            else if (icon.StatType == chosen)
                icon.SetPreviewState(c.m_skillActiveIconColour, m_defaultIconSize * c.m_selectedStatIconSizeMultiplier);
            else
                icon.SetPreviewState(c.m_skillInactiveIconColour, m_defaultIconSize * c.m_unselectedStatIconSizeMultiplier);
        }
    }

    public void PlayAnim(bool value)
    {
        // One source serves the column's cascades until OnDestroy cancels it, so a new cascade
        // does not stop an earlier one.
        m_life ??= new CancellationTokenSource();
        StatCascade.Run(m_icons, value, m_tweenValues, m_life.Token).Forget();
    }

    /// <summary>The hand's name for the column's fade.</summary>
    public void PerformFade(bool value) => PlayAnim(value);

    public void Hide()
    {
        foreach (BattleStatIcon icon in m_icons)
            icon.Hide();
    }

    protected override void OnDestroy()
    {
        m_life?.Cancel();
        m_life?.Dispose();
        // The controller's event would otherwise keep this column referenced and call it after its
        // destruction.
        if (m_pvpToy != null)
            m_pvpToy.OnSelectedStatChanged -= StatChanged;
    }
}
