using System.Globalization;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// Set-of-the-week duck offers, saved under "swl". The offer types that run come from the offer
/// manager's <see cref="OfferManager.ValidSotWLTOs"/>: EGGS (the egg offer), DUCK ("LTO_SingleDuck":
/// one full duck of the week's set that may be offered, drawn once per trusted day from those not
/// offered yet this week) and SET ("LTO_WholeSet"). The week is cached in <see cref="m_sotwData"/>;
/// a new week or a new day's duck marks the offer new until the badge is cleared.
/// </summary>
internal sealed class SOTWLTOManager : SceneSingleton<SOTWLTOManager>, ISavable
{
    internal enum OfferType
    {
        EGGS = 0,
        DUCK = 1,
        SET = 2,
    }

    public const string SingleDuckProduct = nameof(KIVPurchasing.PurchasesType.LTO_SingleDuck);
    public const string WholeSetProduct = nameof(KIVPurchasing.PurchasesType.LTO_WholeSet);

    // the saved entries: the week's event id, the duck on offer, the trusted day it was drawn, the ducks offered this week, the new flag
    internal const string WeekKey = "sw";
    internal const string DuckKey = "sd";
    internal const string DuckDayKey = "sdd";
    internal const string OfferedKey = "so";
    internal const string BadgeKey = "sb";

    private const long SecondsPerDay = 86_400;

    private readonly SavedRecord m_record = new(ProfileConstants.SOTWLTOManager, WeekKey, DuckKey, DuckDayKey, OfferedKey, BadgeKey);

    public bool m_ltoBadgedNew;

    /// <summary>The current set-of-the-week event data, none before the first event arrived (or after the purchase data was cleared).</summary>
    public SOTWEventData? m_sotwData;

    private string m_weekID = "";
    private string m_duckID = "";
    private long m_duckDay = -1;
    private readonly List<string> m_offeredDucks = [];
    private SOTWManager? m_subscribed;

    /// <summary>The current set-of-the-week event's start (UTC); none before the first event arrived.</summary>
    public DateTime? SOTWStartTime => m_sotwData is { } data ? Utils.EpochTimeToUTCTime(data.StartTime) : null;

    /// <summary>The full duck on offer today ("LTO_SingleDuck"); none without a week, a duck to offer or the DUCK type.</summary>
    public DuckSetDatabase.FullDuckDefinition? OfferedDuck => Offers(OfferType.DUCK) && m_duckID.Length > 0 ? Set()?.GetDuckFromId(m_duckID) : null;

    /// <summary>The ids of the full ducks offered this week, in the order they were drawn.</summary>
    public IReadOnlyList<string> OfferedDucks => m_offeredDucks;

    /// <summary>The duck bought and waiting for its egg (none until a purchase, forgotten with the purchase data).</summary>
    public DuckSetDatabase.FullDuckDefinition? m_purchasedDuck;

    /// <summary>The trusted time in Unix seconds (the time keeper's unless a test sets it).</summary>
    internal Func<long>? Clock { get; set; }

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.SOTWLTOManager = this;
    }

    protected override void Start()
    {
        if (SOTWManager.Exists)
        {
            m_subscribed = SOTWManager.Instance;
            m_subscribed.OnSOTWChanged += Refresh;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (m_subscribed.IsAlive())
            m_subscribed.OnSOTWChanged -= Refresh;
        m_subscribed = null;
        base.OnDestroy();
    }

    /// <summary>Whether the offer type runs now: a week is cached and the remote configuration lists the type.</summary>
    public bool Offers(OfferType type) => m_sotwData != null && OfferManager.Exists && OfferManager.Instance.ValidSotWLTOs.Contains(type);

    /// <summary>
    /// Whether the store may sell the product now: the duck while one is on offer today, the set
    /// while the SET type runs and the week's set has ducks, so a purchase always has something to give.
    /// </summary>
    public bool Sells(string productId) => productId switch
    {
        SingleDuckProduct => OfferedDuck != null,
        WholeSetProduct => Offers(OfferType.SET) && Set() is { DuckCombinations.Count: > 0 },
        _ => false,
    };

    /// <summary>
    /// Caches the current week (a new one forgets the ducks offered and marks the offer new) and
    /// draws today's duck when the day turned. Called when the set of the week changes, at start and
    /// by the store when it opens.
    /// </summary>
    public void Refresh()
    {
        SOTWEventData? week = SOTWManager.Exists ? SOTWManager.Instance.m_currentEvent : null;
        if (week == null)
            return;
        m_sotwData = week;
        bool changed = false;
        if (!string.Equals(week.Id, m_weekID, StringComparison.Ordinal))
        {
            m_weekID = week.Id;
            m_offeredDucks.Clear();
            (m_duckID, m_duckDay) = ("", -1);
            changed = true;
        }
        if (ReadClock() is long now && Offers(OfferType.DUCK) && now / SecondsPerDay != m_duckDay)
        {
            m_duckDay = now / SecondsPerDay;
            m_duckID = DrawDuck();
            changed = true;
        }
        if (!changed)
            return;
        m_ltoBadgedNew = true;
        GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    /// <summary>A duck of the week's set that may be offered and was not offered yet this week; once all were, any but today's last.</summary>
    private string DrawDuck()
    {
        if (Set() is not { } set)
        {
            Log.Warning(LogID.LIVE_EVENTS, "The set of the week {0} names the set \"{1}\", which the collection book lacks; no duck is offered", m_weekID, m_sotwData?.SetId ?? "");
            return "";
        }
        List<string> available = set.GetAvailableDucksForSOTWLTO().Select(d => d.Id).ToList();
        if (available.Count == 0)
            return "";
        List<string> fresh = available.Where(id => !m_offeredDucks.Contains(id, StringComparer.Ordinal)).ToList();
        if (fresh.Count == 0)
        {
            // every duck was offered: a new round, without repeating the last one when another is there
            m_offeredDucks.Clear();
            fresh = available.Count > 1 ? available.Where(id => !string.Equals(id, m_duckID, StringComparison.Ordinal)).ToList() : available;
        }
        string id = fresh[GeneticsRun.For(Host).Random.Range(0, fresh.Count)];
        m_offeredDucks.Add(id);
        return id;
    }

    private DuckSetDatabase.DuckSet? Set()
        => m_sotwData is { } week ? GameContext.For(Host)?.CollectionManager?.DuckSetDatabase.GetSetById(week.SetId) : null;

    private long? ReadClock() => OfferManager.TrustedTime(Clock);

    public void ClearBadge()
    {
        if (!m_ltoBadgedNew)
            return;
        m_ltoBadgedNew = false;
        GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    /// <summary>
    /// Gives a bought duck offer: "LTO_SingleDuck" lays a reward egg of today's offered duck (kept
    /// as <see cref="m_purchasedDuck"/> until its egg is revealed), "LTO_WholeSet" a multi egg of
    /// the week's set (one duck per full duck of the set); the egg then goes to the reveal. False
    /// (logged, nothing given) when there is no such offer now, no egg manager or a duck names a
    /// part no pool has.
    /// </summary>
    internal bool GrantPurchase(string productId)
    {
        DuckSetDatabase.DuckSet? set = Set();
        List<DuckSetDatabase.FullDuckDefinition> ducks = productId switch
        {
            SingleDuckProduct => OfferedDuck is { } duck ? [duck] : [],
            WholeSetProduct => set?.DuckCombinations.ToList() ?? [],
            _ => [],
        };
        GameContext? context = GameContext.For(Host);
        if (ducks.Count == 0 || context?.EggManager is not EggManager eggs || context.DuckPartPoolManager is not { } pools)
        {
            Log.Error(LogID.PROMOTED_IAP, "The set-of-the-week offer {0} has no duck to give now (week \"{1}\"); the purchase waits.", productId, m_weekID);
            return false;
        }
        foreach (DuckSetDatabase.FullDuckDefinition duck in ducks)
        {
            if (pools.GetTrait(PartType.Head, duck.HeadPartId) == null || pools.GetTrait(PartType.Body, duck.BodyPartId) == null
                || pools.GetTrait(PartType.Wing, duck.WingPartId) == null)
            {
                Log.Error(LogID.PROMOTED_IAP, "The set-of-the-week duck {0} of {1} names a part no pool has; the purchase waits.", duck.Id, productId);
                return false;
            }
        }
        context.PlayerProfile.OrNull()?.MarkAsDirty();
        if (productId == SingleDuckProduct)
        {
            m_purchasedDuck = ducks[0];
            eggs.SpawnRewardEggGivenDNA(DuckDNA.GetDNAFromDuckDefinition(ducks[0]));
            eggs.TryLaunchRewardEggFlow();
            return true;
        }
        MultiEgg multi = eggs.SpawnMultiEgg(set!.Id);
        if (eggs.RevealListHandler is { } reveal)
            reveal([multi]);
        return true;
    }

    /// <summary>Forgets the cached purchased duck and set-of-the-week data (after the purchase's egg was handed out).</summary>
    public void ClearPurchaseData()
    {
        m_purchasedDuck = null;
        m_sotwData = null;
    }

    /// <summary>
    /// The set id for a set-of-the-week egg: of the week the running league was mapped to when it
    /// started ("sdLBm"), else of the cached week, else of the current set of the week; empty without any.
    /// </summary>
    public string GetCachedLeaderboardSotwData()
    {
        GameContext? context = GameContext.For(Host);
        if (context?.LeaderboardManager?.m_currentLeaderboard?.EventId is int league
            && context.KIVUnrankedEventManager is { } events
            && events.GetSOTWForLeague(league.ToString(CultureInfo.InvariantCulture)) is { Length: > 0 } weekID
            && events.m_cachedSOTWEvents.FirstOrDefault(w => string.Equals(w.Id, weekID, StringComparison.Ordinal)) is { SetId.Length: > 0 } leagueWeek)
            return leagueWeek.SetId;
        if (m_sotwData is { SetId.Length: > 0 } week)
            return week.SetId;
        return SOTWManager.Exists ? SOTWManager.Instance.m_currentEvent?.SetId ?? "" : "";
    }

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[WeekKey] = m_weekID;
        values[DuckKey] = m_duckID;
        values[DuckDayKey] = SavedRecord.Text(m_duckDay);
        values[OfferedKey] = Utils.SaveListToJSON(m_offeredDucks);
        values[BadgeKey] = SavedRecord.Text(m_ltoBadgedNew);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_weekID = m_record.ReadString(values, WeekKey, "");
        m_duckID = m_record.ReadString(values, DuckKey, "");
        m_duckDay = m_record.ReadLong(values, DuckDayKey, -1);
        m_offeredDucks.Clear();
        m_offeredDucks.AddRange(m_record.ReadTextList(values, OfferedKey) ?? []);
        m_ltoBadgedNew = m_record.ReadBool(values, BadgeKey, false);
    }
}
