using System.Globalization;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The daily login calendar: a tile per day but the last, the big duck reward for the last, today's
/// tile lit. Closing the popup in any way collects today's day, its currency flying from today's tile.
/// </summary>
internal sealed class DailyLoginRewardPopup : KIVPopup
{
    public const string OpenTrigger = "GoToDailyLoginPopup";
    public const string PopupViewName = "DailyLoginRewardPopup";

    internal sealed class EnterParams : ViewEnterParams
    {
        /// <summary>The index of the day to collect.</summary>
        public int Day { get; set; }

        /// <summary>The duck the big reward offers.</summary>
        public string DuckID { get; set; } = string.Empty;
    }

    public Transform? m_parentTransform;
    public DaliyRewardObject? m_dailyRewardTemplate;
    public BigDailyRewardObject? m_bigDailyReward;
    public FlyUpSource? m_flyUpSource;
    public EnterParams? m_enterParams;

    private readonly List<DaliyRewardObject> m_tiles = [];

    /// <summary>The day tiles made for this opening, in day order.</summary>
    internal IReadOnlyList<DaliyRewardObject> Tiles => m_tiles;

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        SendScreenTrackingANX("Daily_Login");
        m_enterParams = viewEnterParams as EnterParams ?? new EnterParams { Day = GameContext.For(Host)?.DailyRewardManager?.ConsecutiveDay ?? 0 };
        m_flyUpSource = null;
        foreach (DaliyRewardObject old in m_tiles)
            Destroy(old.SceneObject);
        m_tiles.Clear();
        IReadOnlyList<DailyRewardData> rows = GameContext.For(Host)?.DailyRewardManager?.Rewards?.Data ?? [];
        if (m_dailyRewardTemplate.IsAlive())
        {
            m_dailyRewardTemplate!.SceneObject.SetActive(false);
            for (int i = 0; i < rows.Count - 1; i++)
            {
                DaliyRewardObject tile = SceneObject.Clone(m_dailyRewardTemplate, m_parentTransform ?? m_dailyRewardTemplate.Transform.Parent);
                tile.SceneObject.Name = "Day" + (i + 1).ToString(CultureInfo.InvariantCulture);
                tile.Init(rows[i], m_enterParams.Day);
                tile.SceneObject.SetActive(true);
                m_tiles.Add(tile);
                if (i == m_enterParams.Day)
                    m_flyUpSource = tile.FlyUpSource;
            }
        }
        if (rows.Count > 0)
            m_bigDailyReward.OrNull()?.Init(rows[^1], m_enterParams.Day, m_enterParams.DuckID);
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        // however the popup closes, the day is collected (the big reward's day has no fly-up)
        GameContext.For(Host)?.DailyRewardManager.OrNull()?.ClaimReward(m_flyUpSource.OrNull()).Forget();
    }
}

/// <summary>
/// A day tile's state look: its backing colour, the objects of its column and its text, for a day
/// already claimed, today's, or one to come (with <see cref="m_onlyShowDay"/> the text always names the day).
/// </summary>
internal sealed class DailyLoginClaimedStateComposite : Component
{
    public const string CLAIMED = Localisation.DailyKeys.Claimed;
    public const string CLAIM = Localisation.DailyKeys.Claim;
    public const string DAY = Localisation.DailyKeys.Day;

    internal enum DayState
    {
        Claimed,
        Today,
        ToCome,
    }

    public Image? m_backing;
    public Color m_claimed = Color.White;
    public Color m_claim = Color.White;
    public Color m_toClaim = Color.White;
    public List<SceneObject> m_claimedSceneObjects = [];
    public List<SceneObject> m_claimSceneObjects = [];
    public List<SceneObject> m_futureClaimSceneObjects = [];
    public LocaliseText? m_text;
    public bool m_onlyShowDay;

    /// <summary>The state of the row's day when <paramref name="day"/> is the one to collect.</summary>
    public static DayState StateOf(DailyRewardData row, int day)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.DayID < day ? DayState.Claimed : row.DayID == day ? DayState.Today : DayState.ToCome;
    }

    public void Show(DailyRewardData row, int day)
    {
        DayState state = StateOf(row, day);
        if (m_backing.IsAlive())
            m_backing!.Color = state switch { DayState.Claimed => m_claimed, DayState.Today => m_claim, _ => m_toClaim };
        Toggle(m_claimedSceneObjects, state == DayState.Claimed);
        Toggle(m_claimSceneObjects, state == DayState.Today);
        Toggle(m_futureClaimSceneObjects, state == DayState.ToCome);
        if (!m_text.IsAlive())
            return;
        if (m_onlyShowDay || state == DayState.ToCome)
            m_text!.SetText(DAY, (row.DayID + 1).ToString(CultureInfo.InvariantCulture));
        else
            m_text!.SetText(state == DayState.Claimed ? CLAIMED : CLAIM);
    }

    private static void Toggle(List<SceneObject> objects, bool shown)
    {
        foreach (SceneObject o in objects)
            EngineUtils.SetActiveSafe(o, shown);
    }
}

/// <summary>A day's reward icon: premium currency, soft currency or a gacha (its icon from the reward icon mapper).</summary>
internal sealed class DailyLoginRewardInfoView : Component
{
    public SceneObject? m_pcIcon;
    public SceneObject? m_scIcon;
    public Image? m_gachaIcon;

    public void Show(DailyRewardData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (Reward(row, Host) is not { Data.Count: > 0 } reward)
            return;
        RewardsBalancingData.SingleRewardBalancingData first = reward.Data[0];
        EngineUtils.SetActiveSafe(m_pcIcon, first.Type == REWARD_TYPE.PC);
        EngineUtils.SetActiveSafe(m_scIcon, first.Type == REWARD_TYPE.SC);
        bool gacha = first.Type == REWARD_TYPE.GACHA;
        if (m_gachaIcon.IsAlive())
        {
            EngineUtils.SetActiveSafe(m_gachaIcon!.SceneObject, gacha);
            if (gacha && GameContext.For(Host)?.ToyManager?.RewardIconMapper?.GetSpriteForRewardID(first.PrimaryData ?? string.Empty) is { } sprite)
                m_gachaIcon.Sprite = sprite;
        }
    }

    internal static RewardsBalancingData.RewardBalancingData? Reward(DailyRewardData row, Engine.Hosting.EngineHost host)
        => GameContext.For(host)?.RewardManager?.RewardsTable?.GetRewardData(row.RewardID);
}

/// <summary>One day's tile: its state look, its reward icon and amount, and where its currency flies from.</summary>
internal sealed class DaliyRewardObject : Component
{
    public DailyLoginClaimedStateComposite? m_dailyLoginClaimedStateComposite;
    public DailyLoginRewardInfoView? m_dailyLoginRewardComposite;
    public Text? m_FcText;
    public Text? m_scText;
    public FlyUpSource? FlyUpSource;
    public KIVButton? m_claimButton;

    public void Init(DailyRewardData row, int day)
    {
        ArgumentNullException.ThrowIfNull(row);
        m_dailyLoginClaimedStateComposite.OrNull()?.Show(row, day);
        m_dailyLoginRewardComposite.OrNull()?.Show(row);
        if (m_claimButton.IsAlive())
            m_claimButton!.Interactable = day == row.DayID;
        if (DailyLoginRewardInfoView.Reward(row, Host) is not { Data.Count: > 0 } reward)
            return;
        RewardsBalancingData.SingleRewardBalancingData first = reward.Data[0];
        if (first.Type == REWARD_TYPE.PC)
            SetQuantity(m_FcText, first.Quantity);
        else if (first.Type == REWARD_TYPE.SC)
            SetQuantity(m_scText, first.Quantity);
    }

    private static void SetQuantity(Text? text, int quantity)
    {
        if (!text.IsAlive())
            return;
        EngineUtils.SetActiveSafe(text!.SceneObject, true);
        text.text = "+" + quantity.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The last day's tile: the offered duck, its name, and its state look.</summary>
internal sealed class BigDailyRewardObject : Component
{
    public DailyLoginClaimedStateComposite? m_dailyLoginClaimedStateComposite;
    public UIDuckImage? m_duckUI;
    public LocaliseText? m_duckName;
    public KIVButton? m_claimButton;

    public void Init(DailyRewardData row, int day, string duckID)
    {
        ArgumentNullException.ThrowIfNull(row);
        m_dailyLoginClaimedStateComposite.OrNull()?.Show(row, day);
        GameContext? context = GameContext.For(Host);
        (DuckSetDatabase.DuckSet? set, DuckSetDatabase.FullDuckDefinition? duck) =
            context?.CollectionManager?.DuckSetDatabase.GetDuckSetAndDefinitionByID(duckID ?? string.Empty) ?? (null, null);
        if (duck == null)
            return;
        int tier = set != null ? context?.SetTierManager?.GetSetTier(set.Id) ?? 0 : 0;
        m_duckUI.OrNull()?.Initialize(duck, tier);
        m_duckName.OrNull()?.SetText(Localisation.DailyKeys.BigReward, LocalisedTexts.Translate(duck.Name));
        if (m_claimButton.IsAlive())
            m_claimButton!.Interactable = day == row.DayID;
    }
}
