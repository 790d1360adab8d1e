using Engine.Scenes;
using Game;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>A tab badge of the collection book: shows its badge while its rule holds, evaluated when enabled and again on its event.</summary>
internal abstract class GrimoireTabBadge : Component
{
    public SceneObject? m_badge;

    private KIVAchievementManager? m_achievements;

    protected abstract bool Shown(KIVAchievementManager achievements);

    protected abstract void Listen(KIVAchievementManager achievements, Action evaluate, bool on);

    public void EvaluateBadge() => EngineUtils.SetActiveSafe(m_badge, m_achievements != null && Shown(m_achievements));

    protected override void OnEnable()
    {
        m_achievements = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        if (m_achievements != null)
            Listen(m_achievements, EvaluateBadge, true);
        EvaluateBadge();
    }

    protected override void OnDisable()
    {
        if (m_achievements != null)
            Listen(m_achievements, EvaluateBadge, false);
        m_achievements = null;
    }
}

/// <summary>The sets tab: duck-completion rewards wait.</summary>
internal sealed class SetsTabBadge : GrimoireTabBadge
{
    protected override bool Shown(KIVAchievementManager achievements) => achievements.ShouldBadgeGrimoire;

    protected override void Listen(KIVAchievementManager achievements, Action evaluate, bool on)
    {
        if (on)
            achievements.OnDuckCheevoCollected += evaluate;
        else
            achievements.OnDuckCheevoCollected -= evaluate;
    }
}

/// <summary>The parts tab: part-found rewards wait.</summary>
internal sealed class PartsTabBadge : GrimoireTabBadge
{
    protected override bool Shown(KIVAchievementManager achievements) => achievements.ShouldPartBadgeGrimoire;

    protected override void Listen(KIVAchievementManager achievements, Action evaluate, bool on)
    {
        if (on)
            achievements.OnPartCheevoCollected += evaluate;
        else
            achievements.OnPartCheevoCollected -= evaluate;
    }
}

/// <summary>A part type's sub-tab: a part-found reward waits for a part of that type.</summary>
internal sealed class IndexPartsTabBadge : GrimoireTabBadge
{
    public PartType m_partType;

    protected override bool Shown(KIVAchievementManager achievements) => achievements.GetPendingPartRewards().Keys.Any(k => k.Type == m_partType);

    protected override void Listen(KIVAchievementManager achievements, Action evaluate, bool on)
    {
        if (on)
            achievements.OnPartCheevoCollected += evaluate;
        else
            achievements.OnPartCheevoCollected -= evaluate;
    }
}

/// <summary>The achievements tab: an achievement is unclaimed.</summary>
internal sealed class CheevosTabBadge : GrimoireTabBadge
{
    protected override bool Shown(KIVAchievementManager achievements) => achievements.ShouldBadgeCheevo();

    protected override void Listen(KIVAchievementManager achievements, Action evaluate, bool on)
    {
        if (on)
        {
            achievements.OnCheevoCollected += evaluate;
            achievements.OnAchievementCompleted += OnCompleted;
        }
        else
        {
            achievements.OnCheevoCollected -= evaluate;
            achievements.OnAchievementCompleted -= OnCompleted;
        }
    }

    // an achievement becoming unclaimed while the book is open shows at once
    private void OnCompleted(AchievementState state) => EvaluateBadge();
}

/// <summary>The charms tab: some charm can be levelled up (the charm badges re-evaluated first).</summary>
internal sealed class CharmTabBadge : Component
{
    public SceneObject? m_badge;

    public void EvaluateBadge()
    {
        CharmManager charms = CharmManager.Instance;
        charms.UpdateCharmeBadge();
        EngineUtils.SetActiveSafe(m_badge, charms.ShouldBadgeGrimoire);
    }

    protected override void OnEnable()
    {
        CharmManager.Instance.OnNewCharm += EvaluateBadge;
        EvaluateBadge();
    }

    protected override void OnDisable()
    {
        if (CharmManager.Exists)
            CharmManager.Instance.OnNewCharm -= EvaluateBadge;
    }
}

/// <summary>
/// The badge on the button that opens the book: duck-completion or part-found rewards or unclaimed
/// achievements; and its upgrade badge while some charm can be levelled up. It refreshes when
/// enabled, when a duck hatches, when a charm changes, when a view regains focus and when the colony
/// has started.
/// </summary>
internal sealed class GrimoireBadge : Component
{
    public SceneObject? m_badge;
    public SceneObject? m_upgradeBadge;

    private DuckManager? m_ducks;
    private ToyManager? m_toy;
    private FlowManager? m_flow;
    private CharmManager? m_charms;

    protected override void Awake()
    {
        m_charms = CharmManager.Instance;
        m_charms.OnNewCharm += RefreshBadge;
        Listen();
    }

    protected override void OnEnable() => RefreshBadge();

    // the colony, the main game manager and the flow manager can come after the hub: listen once they exist
    protected override void Update() => Listen();

    private void Listen()
    {
        GameContext? context = GameContext.For(Host);
        if (m_ducks == null && context?.DuckManager.OrNull() is DuckManager ducks)
        {
            m_ducks = ducks;
            m_ducks.OnNewDuckSpawned += OnNewDuck;
            RefreshBadge();
        }
        if (m_toy == null && context?.ToyManager.OrNull() is ToyManager toy)
        {
            m_toy = toy;
            m_toy.OnInitialised += RefreshBadge;
        }
        if (m_flow == null && FlowManager.For(Host) is FlowManager flow)
        {
            m_flow = flow;
            m_flow.OnFocusRegainedEvent += OnFocus;
        }
    }

    protected override void OnDestroy()
    {
        if (m_ducks != null)
            m_ducks.OnNewDuckSpawned -= OnNewDuck;
        if (m_toy != null)
            m_toy.OnInitialised -= RefreshBadge;
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent -= OnFocus;
        if (m_charms != null && CharmManager.Exists && ReferenceEquals(CharmManager.Instance, m_charms))
            m_charms.OnNewCharm -= RefreshBadge;
    }

    private void OnNewDuck(DuckV2 duck, BaseEgg? egg) => RefreshBadge();

    private void OnFocus(string view) => RefreshBadge();

    public void RefreshBadge()
    {
        KIVAchievementManager? achievements = KIVAchievementManager.Exists ? KIVAchievementManager.Instance : null;
        EngineUtils.SetActiveSafe(m_badge, achievements != null && (achievements.ShouldBadgeGrimoire || achievements.ShouldPartBadgeGrimoire || achievements.ShouldBadgeCheevo()));
        CharmManager charms = CharmManager.Instance;
        charms.UpdateCharmeBadge();
        EngineUtils.SetActiveSafe(m_upgradeBadge, charms.ShouldBadgeGrimoire);
    }
}
