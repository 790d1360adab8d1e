using System.Globalization;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.AssetBundles;
using Tarnwick.Localisation;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// One charm's tile on the charms page. Least form until the charm views replace it: the charm's
/// name and level, a button that takes input only for an unlocked charm, and the badge while the
/// charm manager badges it (refreshed whenever a charm changes). Pressing it plays the charm's sound
/// and opens the charm's popup.
/// </summary>
internal sealed class CharmGrimoireButton : ScrollGridObject, IInitializedScrollGridObject<int>
{
    public Text? m_nameText;
    public Text? m_levelText;
    public KIVButton? m_button;
    public SceneObject? m_badge;

    private int m_abilityId = -1;
    private bool m_listening;
    private bool m_pressBound;

    public int AbilityId => m_abilityId;

    public void Initialize(Tuple<int, BundleResourceFieldScope?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_abilityId = data.Item1;
        CharmManager charms = CharmManager.Instance;
        PVPAbilityBalancing.PVPCharmData? row = GrimoireCharmsUI.Table(Host)?.Data.FirstOrDefault(r => r.AbilityID == m_abilityId);
        if (m_nameText.IsAlive())
        {
            string key = row?.AbilityTitle ?? string.Empty;
            m_nameText.text = key.Length == 0 ? string.Empty : LocalisationRuntime.For(Host).Manager?.Translate(key) ?? key;
        }
        if (m_levelText.IsAlive())
        {
            int level = charms.GetCharmLevel(m_abilityId);
            m_levelText.text = LocalisationRuntime.For(Host).Manager?.TranslateWithParameter(KIV.Localisation.BookKeys.CharmLevel, level)
                ?? level.ToString(CultureInfo.InvariantCulture);
        }
        if (m_button.IsAlive())
        {
            m_button.Interactable = charms.IsCharmUnlocked(m_abilityId);
            if (!m_pressBound)
                m_button.OnClick.AddListener(LaunchCharmInfoPopup);
            m_pressBound = true;
        }
        EngineUtils.SetActiveSafe(m_badge, false);
        RefreshBadge();
        if (!m_listening)
        {
            charms.OnNewCharm += RefreshBadge;
            m_listening = true;
        }
    }

    /// <summary>The tile's press: the charm's sound, then its popup.</summary>
    public void LaunchCharmInfoPopup()
    {
        if (m_abilityId < 0 || !CharmManager.Instance.IsCharmUnlocked(m_abilityId))
            return;
        if (CharmManager.Instance.GetAbility(m_abilityId) is not { } charm)
            return;
        charm.InitCharmSfx();
        FlowManager.For(Host)?.Trigger(CharmsInfoPopup.OpenTrigger, new CharmsInfoPopup.EnterParams { AbilityBase = charm });
    }

    public void RefreshBadge()
    {
        if (m_badge.IsAlive() && m_abilityId >= 0)
            EngineUtils.SetActiveSafe(m_badge, CharmManager.Instance.IsCharmBadged(m_abilityId));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (m_listening && CharmManager.Exists)
            CharmManager.Instance.OnNewCharm -= RefreshBadge;
        m_listening = false;
    }
}

/// <summary>
/// The charms page of the collection book: the player's starting charms first, then every other
/// charm a player can earn, each once, in table order; the visible tiles are filled again whenever
/// a popup above the book closes. Without a charm table the page stays empty.
/// </summary>
internal sealed class GrimoireCharmsUI : Component
{
    public CharmGrimoireButton? m_charmTemplate;
    public ScrollGrid? m_scrollGrid;

    private PVPAbilityBalancing? m_charmBalancingData;
    private GrimoireScrollGridHelper<int>? m_scrollGridHelper;
    private BundleResourceFieldScope? m_bundleScope;
    private FlowManager? m_flow;

    internal GrimoireScrollGridHelper<int>? Helper => m_scrollGridHelper;

    /// <summary>The run's charm table: the balancing manager's.</summary>
    internal static PVPAbilityBalancing? Table(Engine.Hosting.EngineHost host) => GameContext.For(host)?.BalancingManager.OrNull()?.Get<PVPAbilityBalancing>();

    public void SetBundleScope(BundleResourceFieldScope? scope) => m_bundleScope = scope;

    /// <summary>Starting charms in table order, then the earnable ones not listed yet.</summary>
    internal static List<int> CharmIds(PVPAbilityBalancing table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var ids = new List<int>();
        foreach (PVPAbilityBalancing.PVPCharmData row in table.GetPlayerStartingCharms())
        {
            if (!ids.Contains(row.AbilityID))
                ids.Add(row.AbilityID);
        }
        foreach (PVPAbilityBalancing.PVPCharmData row in table.GetAvailableCharms())
        {
            if (!ids.Contains(row.AbilityID))
                ids.Add(row.AbilityID);
        }
        return ids;
    }

    protected override void Start()
    {
        if (m_bundleScope != null)
            m_bundleScope.LoadPendingBundleResourceFields().Forget();
    }

    protected override void OnEnable()
    {
        m_charmBalancingData = Table(Host);
        if (m_charmBalancingData == null)
            return;
        m_scrollGridHelper = new GrimoireScrollGridHelper<int>();
        if (m_charmTemplate != null)
            m_scrollGridHelper.Initialise(m_charmTemplate, CharmIds(m_charmBalancingData), m_bundleScope);
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.Provider = m_scrollGridHelper;
        m_flow = FlowManager.For(Host);
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent += OnFocusRegain;
    }

    protected override void OnDisable()
    {
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent -= OnFocusRegain;
        m_flow = null;
    }

    public void OnFocusRegain(string screen)
    {
        _ = screen;
        if (m_scrollGrid.IsAlive())
            m_scrollGrid.RefreshVisibleObjects();
    }
}
