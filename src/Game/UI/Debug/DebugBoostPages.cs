#if DEBUG
using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>
/// The timed-boosts page: one button per level-1 row of the timed-boosts table, each starting that
/// boost with its value, and (on request) one card per running boost. Developer builds only.
/// </summary>
internal sealed class DebugTempBoostsMenu : Component
{
    public DebugCurrentBoostInfo? m_template;
    public List<DebugCurrentBoostInfo> m_currentBoostInfoCards = [];
    public DebugTempBoostButton? m_addBoostButtonTemplate;

    internal List<DebugTempBoostButton> Buttons { get; } = [];

    private LimitedTimeBoostManager? Boosts => GameContext.For(Host)?.LimitedTimeBoostManager;

    protected override void Start()
    {
        if (!m_addBoostButtonTemplate.IsAlive())
            return;
        LimitedTimeBoostsBalancingData? table = GameContext.For(Host)?.BalancingManager?.Get<LimitedTimeBoostsBalancingData>();
        foreach (LimitedTimeBoostsBalancingData.LimitedTimeBoostsData row in table?.Data.Where(r => r.Level == 1) ?? [])
        {
            DebugTempBoostButton button = SceneObject.Clone(m_addBoostButtonTemplate!, m_addBoostButtonTemplate!.Transform.Parent);
            button.SceneObject.SetActive(true);
            button.Set(row.ID, row.Data, this);
            Buttons.Add(button);
        }
        m_addBoostButtonTemplate!.SceneObject.SetActive(false);
        m_template.OrNull()?.SceneObject.SetActive(false);
    }

    /// <summary>Starts a boost; the kind 0 names none and is ignored.</summary>
    public void AddBoost(LimitedTimeBoostsBalancingData.BoostIDs id, float data)
    {
        if (id == LimitedTimeBoostsBalancingData.BoostIDs.UNKNOWN)
            return;
        Boosts?.AddBoost(id, data);
    }

    /// <summary>One card per running boost, cards reused by place, the spare ones hidden.</summary>
    public void UpdateCurrent()
    {
        if (!m_template.IsAlive() || Boosts is not { } boosts)
            return;
        IReadOnlyList<LimitedTimeBoostData> running = boosts.AllBoosts;
        for (int i = 0; i < running.Count; i++)
        {
            if (i >= m_currentBoostInfoCards.Count)
                m_currentBoostInfoCards.Add(SceneObject.Clone(m_template!, m_template!.Transform.Parent));
            DebugCurrentBoostInfo card = m_currentBoostInfoCards[i];
            card.SceneObject.SetActive(true);
            card.Show(running[i]);
        }
        for (int i = running.Count; i < m_currentBoostInfoCards.Count; i++)
            m_currentBoostInfoCards[i].SceneObject.SetActive(false);
    }

    public void AddRandomBoost()
    {
    }

    public void ClearBoosts()
    {
    }

    public void ReduceBoostTimer()
    {
    }

    public void ClearSkipTimer()
    {
    }

    public void Skip5Seconds()
    {
    }
}

/// <summary>A button of the timed-boosts page: its boost kind and value, the value as its text.</summary>
internal sealed class DebugTempBoostButton : Component
{
    public Text? m_text;
    public LimitedTimeBoostsBalancingData.BoostIDs m_boostID;
    public float m_time;
    public DebugTempBoostsMenu? m_tempBoostMenu;

    public void Set(LimitedTimeBoostsBalancingData.BoostIDs id, float data, DebugTempBoostsMenu menu)
    {
        m_boostID = id;
        m_time = data;
        m_tempBoostMenu = menu;
        if (m_text.IsAlive())
            m_text!.text = data.ToString(CultureInfo.InvariantCulture);
    }

    public void OnPressed() => m_tempBoostMenu.OrNull()?.AddBoost(m_boostID, m_time);
}

/// <summary>A running boost's card: its kind and the time left, written only when the whole seconds change.</summary>
internal sealed class DebugCurrentBoostInfo : Component
{
    public const string TimerIcon = "<img=Timer/> ";

    public Text? m_boostName;
    public SmartText? m_boostTimer;
    public long m_remainder = -1;

    private long? m_end;

    public void Show(LimitedTimeBoostData boost)
    {
        ArgumentNullException.ThrowIfNull(boost);
        if (m_boostName.IsAlive())
            m_boostName!.text = boost.ID.ToString();
        m_end = boost.EndTime;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (m_end is not long end)
            return;
        long left = Math.Max(0L, end - KIVTimeKeeper.Instance.GetReliableTime());
        if (left == m_remainder)
            return;
        m_remainder = left;
        if (m_boostTimer.IsAlive())
            m_boostTimer!.text = TimerIcon + TimeSpanFormatter.ToFormattedString(TimeSpan.FromSeconds(left), false, "N3", useShort: true, keepZeros: true);
    }
}
#endif
