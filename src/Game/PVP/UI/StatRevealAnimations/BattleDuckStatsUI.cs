/*
 * Keeps a duck's value labels in step with two sources: the stats object bound by Init and the
 * controller's selected stat. Attach pairs each label with its slot and subscribes to the
 * selection, while Init can be called again to swap the stats. Value and selection changes both
 * end in ReloadStats, which redraws in the mode m_displayType last recorded. Both modes draw
 * values through ShowStat, where the lock and the ability hook are applied, whereas boosts go
 * straight to the label.
 */
using Engine.Tasks;
using System.Numerics;
using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>
/// A battle duck's panel of three value labels (slots A, B, C). At start it leaves the duck for the
/// scene root and follows it at its authored offset. It shows all three values (RAW) while the duck
/// waits in hand, only the chosen slot (TARGET) once a stat is chosen, a charm's preview through the
/// display hook, and the set-of-the-week flourish. A locked panel (the side's placed duck) ignores
/// reloads, boosts and previews.
/// </summary>
internal sealed class BattleDuckStatsUI : Component
{
    public enum DisplayType
    {
        RAW = 0,
        TARGET = 1,
    }

    /// <summary>
    /// Returns true when the hook has drawn the label itself, so ShowStat leaves it alone; false
    /// lets the plain value be shown.
    /// </summary>
    public delegate bool OnShowStat(BattleStatString stat, int statValue);

    /// <summary>
    /// Order matters: Attach gives label i the i-th slot of the stat list, and the raw display
    /// fills labels in the order StatValues enumerates.
    /// </summary>
    public List<BattleStatString> m_statTexts = [];
    public PVPAbilityPreviewDatabase? m_textColourDatabase;
    public SceneObject? m_activeEffect;
    public StatRevelAnimationValues? m_tweenValues;
    public SceneObject? m_debugTierStats;
    public Vector3 m_originalOffset;
    public SceneObject? m_attached;
    public DisplayType m_displayType;
    public PVPStats? m_targetDuck;
    public PVPToyController? m_pvpController;
    public OnShowStat? m_abilityModifier;
    public bool m_locked;
    private bool m_started;
    private CancellationTokenSource? m_life;

    public PVPStats? TargetDuck => m_targetDuck;

    public StatRevelAnimationValues? TweenValues => m_tweenValues;

    public DisplayType Display => m_displayType;

    public bool Locked => m_locked;

    protected override void Start() => Attach();

    /// <summary>Leaves the duck for the scene root and names the labels (runs once, also before the first frame when asked).</summary>
    public void Attach()
    {
        // A second run would subscribe twice and take the offset from the already detached panel.
        if (m_started)
            return;
        m_started = true;
        m_pvpController ??= GameContext.For(Host)?.PVP_Toy;
        if (m_pvpController != null)
            m_pvpController.OnSelectedStatChanged += ReloadStats;
        Transform? parent = Transform.Parent;
        m_attached ??= parent?.SceneObject;
        // Parent and offset must be read before detaching, because afterwards the local position
        // is the world position. With the duck at (3, 0, 0) and an offset of (0, 1, 0), Follow
        // places the panel at (3, 1, 0).
        m_originalOffset = Transform.LocalPosition;
        Transform.SetParent(null, true);
        List<PVPStatType> slots = EnumExtensions.GetStatList();
        m_textColourDatabase ??= new PVPAbilityPreviewDatabase();
        for (int i = 0; i < m_statTexts.Count && i < slots.Count; i++)
        {
            m_statTexts[i].Init(this, m_textColourDatabase, slots[i]);
            m_statTexts[i].SetTweenValues(m_tweenValues);
        }
        EngineUtils.SetActiveSafe(m_debugTierStats, false);
        Follow();
    }

    /// <summary>
    /// Runs after the hand's Update has stepped the ducks, so the panel uses this frame's position.
    /// </summary>
    protected override void LateUpdate() => Follow();

    /// <summary>Stands at the duck's position plus the offset noted at start.</summary>
    public void Follow()
    {
        if (m_attached.IsAlive())
            Transform.Position = m_attached!.Transform.Position + m_originalOffset;
    }

    public void Init(PVPStats duck)
    {
        // Dropping the old handlers first stops the previous stats from redrawing this panel, and
        // keeps a repeated call with the same stats from subscribing twice.
        if (m_targetDuck != null)
        {
            m_targetDuck.OnStatValuesChanged -= ReloadStats;
            m_targetDuck.OnStatValuesBoosted -= ShowStatBoosted;
        }
        m_targetDuck = duck;
        if (duck != null)
        {
            duck.OnStatValuesChanged += ReloadStats;
            duck.OnStatValuesBoosted += ShowStatBoosted;
        }
        EngineUtils.SetActiveSafe(m_activeEffect, false);
        foreach (BattleStatString label in m_statTexts)
            label.Reset();
    }

    public void ShowStat(BattleStatString stat, int statValue, bool highlightShown)
    {
        if (m_locked || stat == null)
            return;
        // Set before the hook runs, so a hook that takes over the label can still change the
        // highlight.
        stat.SetHighlight(highlightShown);
        if (m_abilityModifier != null && m_abilityModifier(stat, statValue))
            return;
        stat.SetPreviewStatValue(statValue, false, false);
    }

    public void DisplayRawStats()
    {
        m_pvpController ??= GameContext.For(Host)?.PVP_Toy;
        // Returning here leaves m_displayType as it was, so later reloads stay in the earlier
        // mode.
        if (m_targetDuck == null || m_pvpController == null)
            return;
        PVPStatType selected = m_pvpController.GetSelectedStat();
        int n = 0;
        foreach ((PVPStatType slot, int value) in m_targetDuck.StatValues)
        {
            if (n >= m_statTexts.Count)
                break;
            // Labels are matched by position here, not by StatType as in DisplayTargetStat; labels
            // beyond the last value keep what they show.
            ShowStat(m_statTexts[n++], value, slot == selected);
        }
        m_displayType = DisplayType.RAW;
    }

    public void DisplayTargetStat(PVPStatType chosenStat)
    {
        if (m_targetDuck == null)
            return;
        foreach (BattleStatString label in m_statTexts)
        {
            if (label.StatType == chosenStat && m_targetDuck.StatValues.TryGetValue(chosenStat, out int value))
            {
                ShowStat(label, value, true);
            }
            else
            {
                // Reached by labels of other slots, and also by the chosen one when the duck has
                // no value for that stat.
                label.PlayAnim(false, false);
                label.SetHighlight(false);
            }
        }
        m_displayType = DisplayType.TARGET;
    }

    /// <summary>
    /// Without a controller the stat falls back to Unknown, so labels assigned to any other slot
    /// fade out.
    /// </summary>
    public void DisplayTargetStat() => DisplayTargetStat(m_pvpController?.GetSelectedStat() ?? PVPStatType.Unknown);

    public void ReloadStats()
    {
        if (m_locked)
            return;
        if (m_displayType == DisplayType.RAW)
            DisplayRawStats();
        else
            DisplayTargetStat();
    }

    /// <summary>
    /// Reads the number from StatValues, so the event has to be raised after the boosted value is
    /// stored. The effect object switched on here stays on until Init switches it off.
    /// </summary>
    public void ShowStatBoosted(PVPStatType typeBoosted)
    {
        if (m_locked || m_targetDuck == null)
            return;
        foreach (BattleStatString label in m_statTexts)
        {
            if (label.StatType != typeBoosted || !m_targetDuck.StatValues.TryGetValue(typeBoosted, out int value))
                continue;
            EngineUtils.SetActiveSafe(m_activeEffect, true);
            label.UpdateBoostedValue(value, (m_textColourDatabase ?? new PVPAbilityPreviewDatabase()).m_SOTWColour).Forget();
        }
    }

    public void SetAbilityModifier(OnShowStat? modifier)
    {
        // Stored even while locked; only the redraw is skipped then.
        m_abilityModifier = modifier;
        ReloadStats();
    }

    public void ClearAbilityModifier()
    {
        m_abilityModifier = null;
        ReloadStats();
    }

    /// <summary>
    /// Only sets the flag: unlocking draws nothing until the next reload or display call.
    /// </summary>
    public void SetLocked(bool locked) => m_locked = locked;

    /// <summary>The selected slot's value as plain text, at once.</summary>
    public void UpdateStatValues()
    {
        // Bypasses ShowStat, so the lock, the highlight and the ability hook play no part here.
        if (m_targetDuck == null || m_pvpController == null)
            return;
        PVPStatType selected = m_pvpController.GetSelectedStat();
        foreach (BattleStatString label in m_statTexts)
        {
            if (label.StatType == selected && m_targetDuck.StatValues.TryGetValue(selected, out int value))
                label.SetDefaultStatValue(value);
        }
    }

    /// <summary>Fades the labels in or out as a cascade (hiding from the last to the first).</summary>
    public void PlayAnim(bool value)
    {
        // One source, made on first use, serves the panel's cascades until OnDestroy cancels it.
        m_life ??= new CancellationTokenSource();
        StatCascade.Run(m_statTexts, value, m_tweenValues, m_life.Token).Forget();
    }

    public void Hide()
    {
        foreach (BattleStatString label in m_statTexts)
            label.Hide();
    }

    protected override void OnDestroy()
    {
        m_life?.Cancel();
        m_life?.Dispose();
        // The stats and the controller can outlive the panel, and their events would otherwise
        // still call into it.
        if (m_targetDuck != null)
        {
            m_targetDuck.OnStatValuesChanged -= ReloadStats;
            m_targetDuck.OnStatValuesBoosted -= ShowStatBoosted;
        }
        if (m_pvpController != null)
            m_pvpController.OnSelectedStatChanged -= ReloadStats;
    }
}
