using System.Globalization;
using Engine.Tasks;
using Engine.Scenes;
using Game;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The egg offers, saved under "eom": the offer of the current "EggOffer" event (its small and big
/// bundles, each bought with game currency once per event) and the daily offer (once per trusted
/// day). Bought eggs join the eggs waiting for their reveal. Each offer's badge ("trio_egg_offer",
/// "daily_egg_offer") is new until cleared for that event or day.
/// </summary>
internal sealed class EggOfferManager : SceneSingleton<EggOfferManager>, ISavable
{
    public const string TrioProduct = "trio_egg_offer";
    public const string DailyProduct = "daily_egg_offer";
    public const string SmallBundle = "small";
    public const string BigBundle = "big";

    // the saved entries: the event whose purchases are recorded, its bought bundles, the trusted day of the daily purchase, the badges cleared (name to event id or day)
    internal const string EventKey = "ee";
    internal const string BoughtKey = "eb";
    internal const string DailyDayKey = "ed";
    internal const string ClearedBadgesKey = "ec";

    private const long SecondsPerDay = 86_400;

    private readonly SavedRecord m_record = new(ProfileConstants.EggOfferManager, EventKey, BoughtKey, DailyDayKey, ClearedBadgesKey);

    /// <summary>The current egg offer; none when no event runs or its data is bad.</summary>
    public EggOfferData? m_eggOfferData;

    private string m_boughtEventID = "";
    private readonly List<string> m_boughtBundles = [];
    private long m_dailyClaimedDay = -1;
    private readonly Dictionary<string, string> m_clearedBadges = new(StringComparer.Ordinal);

    /// <summary>The trusted time in Unix seconds (the time keeper's unless a test sets it).</summary>
    internal Func<long>? Clock { get; set; }

    public EggOfferRemoteConfig? RemoteConfig { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        GameContext? context = GameContext.For(Host);
        if (context != null)
            context.EggOfferManager = this;
        RemoteConfig = new EggOfferRemoteConfig(Host);
    }

    protected override void Start() => RemoteConfig?.Refresh(LifeToken).Forget();

    private long? ReadClock() => OfferManager.TrustedTime(Clock);

    /// <summary>Today's number on the trusted clock, read once a frame (badges ask every frame).</summary>
    private long? Today
    {
        get
        {
            int frame = Host.Time.Frame;
            if (frame != m_todayFrame || Clock != null)
            {
                m_today = ReadClock() is long now ? now / SecondsPerDay : null;
                m_todayFrame = frame;
            }
            return m_today;
        }
    }

    private long? m_today;
    private int m_todayFrame = -1;
    private string? m_readEventID;

    private string CurrentEventID => m_eggOfferData?.m_sourceID ?? "";

    /// <summary>Takes the egg-offer event that runs now (none: no offer); its data is read here.</summary>
    public void SetOfferEvent(string? eventID, IDictionary<string, object?>? data)
    {
        if (eventID == null || data == null)
        {
            (m_eggOfferData, m_readEventID) = (null, null);
            return;
        }
        // an event is read once (a bad one is not logged again at each refresh)
        if (string.Equals(m_readEventID, eventID, StringComparison.Ordinal))
            return;
        m_readEventID = eventID;
        GameContext? context = GameContext.For(Host);
        EggOfferSettings settings = context?.BalancingManager?.Settings.CurrentVersion.EggOfferSettings ?? new EggOfferSettings();
        m_eggOfferData = EggOfferData.Read(eventID, data.AsReadOnly(), EggOfferData.Defaults.Of(settings), context);
    }

    /// <summary>The union of the part ids of the listed sets (unknown sets add none), with the current offer's own parts when <paramref name="addParts"/>.</summary>
    public List<string> GetPartsForOffer(IEnumerable<string> setIDs, bool addParts)
    {
        ArgumentNullException.ThrowIfNull(setIDs);
        var parts = new List<string>();
        DuckSetDatabase? sets = GameContext.For(Host)?.CollectionManager?.DuckSetDatabase;
        foreach (string setID in setIDs)
        {
            foreach (DuckSetDatabase.FullDuckDefinition duck in sets?.GetSetById(setID)?.DuckCombinations ?? [])
                parts.AddRange([duck.HeadPartId, duck.BodyPartId, duck.WingPartId]);
        }
        if (addParts && m_eggOfferData != null)
            parts.AddRange(m_eggOfferData.m_partIDs);
        return parts.Where(p => p.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The bundle ("small" or "big") of the current offer can be bought: an offer runs and the bundle was not bought during it.</summary>
    public bool BundleAvailable(string bundle)
        => m_eggOfferData != null && bundle is SmallBundle or BigBundle
           && !(string.Equals(m_boughtEventID, CurrentEventID, StringComparison.Ordinal) && m_boughtBundles.Contains(bundle, StringComparer.Ordinal));

    /// <summary>True while today's daily egg offer is not claimed (and the offer read well).</summary>
    public bool DailyOfferAvailable => RemoteConfig?.DailyOffer != null && Today is long today && today != m_dailyClaimedDay;

    /// <summary>Buys a bundle of the current offer with its game currency; false (nothing changes) when it is not available or unaffordable.</summary>
    public bool PurchaseBundle(string bundle)
    {
        if (!BundleAvailable(bundle))
            return false;
        EggOfferData offer = m_eggOfferData!;
        bool big = bundle == BigBundle;
        if (!Pay(offer, big ? offer.m_bigCost : offer.m_smallCost, TrioProduct + "~" + bundle))
            return false;
        if (!string.Equals(m_boughtEventID, offer.m_sourceID, StringComparison.Ordinal))
        {
            m_boughtEventID = offer.m_sourceID;
            m_boughtBundles.Clear();
        }
        m_boughtBundles.Add(bundle);
        GrantEggs(offer, big ? offer.m_bigQuantity : offer.m_smallQuantity);
        return true;
    }

    /// <summary>Buys today's daily offer; false (nothing changes) when it was claimed today, there is none or it is unaffordable.</summary>
    public bool PurchaseDailyOffer()
    {
        if (!DailyOfferAvailable || Today is not long today)
            return false;
        EggOfferData offer = RemoteConfig!.DailyOffer!;
        if (!Pay(offer, offer.m_smallCost, DailyProduct))
            return false;
        m_dailyClaimedDay = today;
        GrantEggs(offer, offer.m_smallQuantity);
        return true;
    }

    private bool Pay(EggOfferData offer, long cost, string source)
    {
        if (cost == 0 && offer.m_currency != CurrencyTypes.FREE)
            return true;
        return KIVWallet.For(Host).TrySpendValue(cost, offer.m_currency, source);
    }

    /// <summary>Eggs of the offer's sets, one set after the other, waiting for their reveal; the profile is saved soon.</summary>
    private void GrantEggs(EggOfferData offer, long quantity)
    {
        if (GameContext.For(Host)?.EggManager is { } eggs && quantity > 0)
        {
            var genomes = new List<DuckDNA>((int)Math.Min(quantity, 100));
            for (int i = 0; i < quantity; i++)
            {
                string set = offer.m_setIDs[i % offer.m_setIDs.Count];
                DuckDNA.RefreshPopTraits(set);
                genomes.Add(DuckDNA.GetRandomDNAFromSet(set));
            }
            EggRewardData.EggsToReward.AddRange(eggs.SpawnRewardEggs(genomes, genomes.Count));
        }
        else if (quantity > 0)
        {
            Log.Error(LogID.PROMOTED_IAP, "The egg offer {0} was paid without an egg manager; its {1} eggs are not given", offer.m_sourceID, quantity.ToString(CultureInfo.InvariantCulture));
        }
        GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    /// <summary>The trio or the daily offer is new.</summary>
    public bool ShouldBadgeNew() => GetBadge(TrioProduct) || GetBadge(DailyProduct);

    /// <summary>Whether the offer named in the product name is there and its badge was not cleared for this event (trio) or day (daily).</summary>
    public bool GetBadge(string name)
    {
        string? token = BadgeToken(name);
        return token != null && !(m_clearedBadges.TryGetValue(BadgeName(name)!, out string? cleared) && string.Equals(cleared, token, StringComparison.Ordinal));
    }

    /// <summary>Clears the badge for the current event or day and marks the profile for saving.</summary>
    public void ClearBadge(string name)
    {
        if (BadgeToken(name) is not { } token)
            return;
        m_clearedBadges[BadgeName(name)!] = token;
        GameContext.For(Host)?.PlayerProfile.OrNull()?.MarkAsDirty();
    }

    private static string? BadgeName(string? name) => name switch
    {
        null => null,
        _ when name.Contains(DailyProduct, StringComparison.Ordinal) => DailyProduct,
        _ when name.Contains(TrioProduct, StringComparison.Ordinal) => TrioProduct,
        _ => null,
    };

    /// <summary>What a cleared badge stands for: the current event's id, or today's number; none when that offer is not there.</summary>
    private string? BadgeToken(string? name) => BadgeName(name) switch
    {
        TrioProduct when m_eggOfferData != null && (BundleAvailable(SmallBundle) || BundleAvailable(BigBundle)) => m_eggOfferData.m_sourceID,
        DailyProduct when DailyOfferAvailable => Today!.Value.ToString(CultureInfo.InvariantCulture),
        _ => null,
    };

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        values[EventKey] = m_boughtEventID;
        values[BoughtKey] = Utils.SaveListToJSON(m_boughtBundles);
        values[DailyDayKey] = SavedRecord.Text(m_dailyClaimedDay);
        values[ClearedBadgesKey] = JSON.Serialise(m_clearedBadges);
        m_record.WriteKept(values);
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_record.Keep(values);
        m_boughtEventID = m_record.ReadString(values, EventKey, "");
        m_boughtBundles.Clear();
        m_boughtBundles.AddRange(m_record.ReadTextList(values, BoughtKey) ?? []);
        m_dailyClaimedDay = m_record.ReadLong(values, DailyDayKey, -1);
        m_clearedBadges.Clear();
        foreach ((string name, object? token) in m_record.ReadMap(values, ClearedBadgesKey) ?? [])
        {
            if (token is not null)
                m_clearedBadges[name] = SavedRecord.TextOf(token);
        }
    }
}
