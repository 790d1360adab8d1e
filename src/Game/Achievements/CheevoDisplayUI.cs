using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.UI;

namespace KIV;

/// <summary>
/// The achievement the heads-up display calls attention to: the first of the surfaced list (the
/// "SurfacedCheevos" table, in file order) that the achievement database knows and whose reward
/// is not yet claimed. One per run; asked afresh each time, so a claim or a new save moves it on.
/// </summary>
internal sealed class SurfacedAchievementManager
{
    private readonly EngineHost m_host;

    private SurfacedAchievementManager(EngineHost host) => m_host = host;

    public static SurfacedAchievementManager For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SurfacedAchievementManager? manager = host.GetService<SurfacedAchievementManager>();
        if (manager == null)
        {
            manager = new SurfacedAchievementManager(host);
            host.SetService(manager);
        }
        return manager;
    }

    /// <summary>The achievement ids in the order they may be surfaced; the shipped table unless set.</summary>
    public IReadOnlyList<string> Order
    {
        get => m_order ??= ShippedOrder();
        set => m_order = value;
    }

    private IReadOnlyList<string>? m_order;

    /// <summary>The achievement surfaced on the display, or none.</summary>
    public AchievementDatabase.AchievementData? CurrentSurfacedCheevo
    {
        get
        {
            if (!KIVAchievementManager.Exists)
                return null;
            KIVAchievementManager achievements = KIVAchievementManager.Instance;
            foreach (string id in Order)
            {
                // ids the database does not know are passed over quietly: the list may run ahead of the rows
                if (achievements.GetAchievementDataFromDatabase(id) == null)
                    continue;
                if (achievements.GetAchievementState(id) is { } state && state.m_rewardState != AchievementState.RewardStates.Claimed)
                    return state.m_achievementData;
            }
            return null;
        }
    }

    private List<string> ShippedOrder()
    {
        var table = BalancingAssets.For(m_host).Data.GetDataOfType(typeof(SurfacedCheevoBalancingData)) as SurfacedCheevoBalancingData;
        return table == null ? [] : [.. table.Data.Select(r => r.CommonID).Where(id => id.Length > 0)];
    }
}

/// <summary>
/// The achievement callout of the heads-up display: the surfaced achievement's name and progress,
/// shown while the display allows it and an achievement is surfaced; pressing it opens the
/// collection book on its achievements tab.
/// </summary>
internal sealed class CheevoDisplayUI : Component
{
    /// <summary>The collection book's tab of achievements.</summary>
    public int m_cheevoTab = 2;

    public Text? m_nameText;
    public Text? m_progressText;

    /// <summary>Shown once the achievement is done, while its reward waits.</summary>
    public SceneObject? m_completedMark;

    private bool m_allowed;

    public AchievementDatabase.AchievementData? Cheevo { get; private set; }

    public void SetState(bool state)
    {
        m_allowed = state;
        Apply();
    }

    /// <summary>Re-checks the achievement it shows: without one, or once its reward is claimed, it
    /// takes the one surfaced now; with none it hides.</summary>
    public void OnCheevoRefresh()
    {
        if (Cheevo == null || IsClaimed(Cheevo))
            Cheevo = SurfacedAchievementManager.For(Host).CurrentSurfacedCheevo;
        Apply();
    }

    private static bool IsClaimed(AchievementDatabase.AchievementData cheevo)
        => KIVAchievementManager.Exists && KIVAchievementManager.Instance.GetAchievementDataFromDatabase(cheevo.m_commonID) != null
            && KIVAchievementManager.Instance.GetAchievementState(cheevo.m_commonID)?.m_rewardState == AchievementState.RewardStates.Claimed;

    public void UpdateCheevo(AchievementDatabase.AchievementData? achievement)
    {
        Cheevo = achievement;
        Apply();
    }

    public void OnPressed() => GameContext.For(Host)?.UIFrame?.GoToDuctionary(m_cheevoTab);

    private void Apply()
    {
        bool shown = m_allowed && Cheevo != null;
        if (shown)
            Fill(Cheevo!);
        if (SceneObject.ActiveSelf != shown)
            SceneObject.SetActive(shown);
    }

    private void Fill(AchievementDatabase.AchievementData cheevo)
    {
        AchievementState? state = KIVAchievementManager.Exists && KIVAchievementManager.Instance.GetAchievementDataFromDatabase(cheevo.m_commonID) != null
            ? KIVAchievementManager.Instance.GetAchievementState(cheevo.m_commonID) : null;
        if (m_nameText.IsAlive())
            m_nameText.text = state != null ? KIVAchievementManager.ShownName(state) : KIVAchievementManager.GetNameForType(cheevo);
        if (m_progressText.IsAlive())
        {
            int goal = Math.Max(cheevo.m_requirementValue, 0);
            bool done = state?.Completed ?? false;
            m_progressText.text = KIV.Localisation.LocalisationUtils.OutOf(done ? goal : Math.Clamp(state?.m_currentProgress ?? 0, 0, goal), goal);
        }
        EngineUtils.SetActiveSafe(m_completedMark, state?.Completed ?? false);
    }

    /// <summary>Dresses the callout's frame on the heads-up display: name, progress, the done mark and the press.</summary>
    public static CheevoDisplayUI Build(Image frame, Font? font, Color ink)
    {
        ArgumentNullException.ThrowIfNull(frame);
        CheevoDisplayUI callout = frame.SceneObject.Add<CheevoDisplayUI>();
        callout.m_nameText = Label(frame.RectTransform!, font, "Name", new Vector2(0f, 24f), 30, ink);
        callout.m_progressText = Label(frame.RectTransform!, font, "Progress", new Vector2(0f, -26f), 26, ink);
        var mark = new SceneObject("Done", frame.RectTransform!);
        callout.m_completedMark = mark;
        mark.SetActive(false);
        KIVButton button = frame.SceneObject.Add<KIVButton>();
        button.OnClick.AddListener(callout.OnPressed);
        return callout;
    }

    private static Text Label(RectTransform parent, Font? font, string name, Vector2 position, int size, Color ink)
    {
        RectTransform rt = RectTransform.Create(name, parent);
        rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(260f, 44f), position);
        Text text = rt.SceneObject.Add<Text>();
        text.Font = font;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = ink;
        text.RaycastTarget = false;
        return text;
    }
}
