using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's currencies, one wallet per run: per type the balance (<see cref="KIVCurrency"/>) and
/// the lifetime total gained. Every gain and spend passes through it: each raises
/// <see cref="CurrencyCountChanged"/>, marks the profile dirty and is reported as a "currency"
/// event with its source. Saved under "W": the premium and soft balances ("PC", "SCU") and their
/// lifetime totals ("PCL", "SCUL"). Main thread only.
/// </summary>
internal sealed class KIVWallet : ISavable
{
    public const string s_gainedANX = "Gained";
    public const string s_spentANX = "Spent";
    public const string NoneAddWarning = "Attempted to add to the default NONE currency";
    public const string NoneSpendWarning = "Attempted to spend the default NONE currency";

    private readonly Dictionary<CurrencyTypes, KIVCurrency> m_currencies = [];
    private readonly Dictionary<CurrencyTypes, long> m_lifetimeCurrencies = [];

    private readonly Dictionary<CurrencyTypes, string> m_typeKeyMapper = new()
    {
        [CurrencyTypes.PREMIUM] = ProfileConstants.PremiumCurrency,
        [CurrencyTypes.SOFT] = ProfileConstants.SoftCurrency,
    };

    private readonly Dictionary<CurrencyTypes, string> m_lifetimeTypeKeyMapper = new()
    {
        [CurrencyTypes.PREMIUM] = "PCL",
        [CurrencyTypes.SOFT] = "SCUL",
    };

    // keys of the record that are not the wallet's own (a newer game's), written back as they came
    private readonly SavedRecord m_otherKeys = new(ProfileConstants.Wallet, ProfileConstants.PremiumCurrency, ProfileConstants.SoftCurrency, "PCL", "SCUL");

    // the run whose profile a grant or a spend marks for saving (none for a wallet made on its own)
    private EngineHost? m_host;

    /// <summary>The wallet of the running host.</summary>
    public static KIVWallet Instance => For(EngineHost.Current);

    public static KIVWallet For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        KIVWallet? wallet = host.GetService<KIVWallet>();
        if (wallet == null)
        {
            wallet = new KIVWallet { m_host = host };
            host.SetService(wallet);
        }
        return wallet;
    }

    /// <summary>Raised after every successful add or spend, before the profile is marked dirty.</summary>
    public event Action? CurrencyCountChanged;

    /// <summary>The balance of the type; a type not held yet gets an entry of 0.</summary>
    public KIVCurrency GetCurrency(CurrencyTypes type)
    {
        if (!m_currencies.TryGetValue(type, out KIVCurrency? currency))
            m_currencies[type] = currency = new KIVCurrency(type, 0);
        return currency;
    }

    public long GetCurrencyValue(CurrencyTypes type) => GetCurrency(type).CurrencyValue;

    /// <summary>The total of the currency ever gained (an entry of 0 for one never gained).</summary>
    public long GetLifetimeCurrencyValue(CurrencyTypes type)
    {
        if (!m_lifetimeCurrencies.TryGetValue(type, out long total))
            m_lifetimeCurrencies[type] = total = 0;
        return total;
    }

    /// <summary>Adds to the lifetime total; past the largest value it stays at it.</summary>
    public void AddLifetimeValue(long deltaValue, CurrencyTypes type)
    {
        long total = GetLifetimeCurrencyValue(type);
        m_lifetimeCurrencies[type] = KIVCurrency.WouldOverflow(total, deltaValue) ? long.MaxValue : total + deltaValue;
    }

    /// <summary>
    /// A gain: below 1 nothing happens, <c>NONE</c> is refused with a warning. Otherwise the
    /// balance grows (a sum past the largest value stays at it, warned), listeners hear of it, the
    /// lifetime total grows, the profile is marked dirty and the gain is reported with its source.
    /// </summary>
    public void AddCurrencyValue(long deltaValue, CurrencyTypes type, string? anxSource)
    {
        if (deltaValue < 1)
            return;
        if (type == CurrencyTypes.NONE)
        {
            Log.Warning(LogID.KIV_WALLET, NoneAddWarning);
            return;
        }
        KIVCurrency currency = GetCurrency(type);
        if (currency.AddCurrency(deltaValue))
            Log.Warning(LogID.KIV_WALLET, "A gain of {0} {1} passes the largest balance; it stays at {2}", Text(deltaValue), type.ToString(), Text(long.MaxValue));
        CurrencyCountChanged?.Invoke();
        AddLifetimeValue(deltaValue, type);
        MarkProfileDirty();
        AnalyticsManager.SendCurrencyTrackingANX(anxSource, s_gainedANX, type.ToString(), deltaValue, currency.CurrencyValue);
    }

    /// <summary>
    /// Adds without the gain's rules or report (tests and the achievements' least forms): listeners
    /// hear of it, and a value of 1 or more counts toward the lifetime total.
    /// </summary>
    public void AddValue(long value, CurrencyTypes type)
    {
        GetCurrency(type).AddCurrency(value);
        CurrencyCountChanged?.Invoke();
        if (value >= 1)
            AddLifetimeValue(value, type);
    }

    /// <summary>
    /// A spend: below 1 only a <c>FREE</c> price goes on (as a spend of 0 that always succeeds),
    /// <c>NONE</c> is refused with a warning, a balance below the amount changes nothing. A spend
    /// that succeeds tells the listeners, marks the profile dirty and is reported with its source.
    /// </summary>
    public bool TrySpendValue(long valueToSpend, CurrencyTypes type, string? anxSource)
    {
        if (valueToSpend < 1)
        {
            if (type != CurrencyTypes.FREE)
                return false;
        }
        else if (type == CurrencyTypes.NONE)
        {
            Log.Warning(LogID.KIV_WALLET, NoneSpendWarning);
            return false;
        }
        KIVCurrency currency = GetCurrency(type);
        if (!currency.TrySpendCurrency(valueToSpend))
            return false;
        CurrencyCountChanged?.Invoke();
        MarkProfileDirty();
        AnalyticsManager.SendCurrencyTrackingANX(anxSource, s_spentANX, type.ToString(), valueToSpend, currency.CurrencyValue);
        return true;
    }

    /// <summary>Empties the balances and totals (a reboot into another profile, before it loads: loads merge).</summary>
    internal void ResetForOtherProfile()
    {
        m_currencies.Clear();
        m_lifetimeCurrencies.Clear();
        m_otherKeys.Keep(new Dictionary<string, object?>());
    }

    // a grant or a spend is saved with the profile's next save, as every other change of the run
    private void MarkProfileDirty() => Game.GameContext.For(m_host)?.PlayerProfile.OrNull()?.MarkAsDirty();

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- save form ----

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach ((CurrencyTypes type, KIVCurrency currency) in m_currencies)
        {
            if (m_typeKeyMapper.TryGetValue(type, out string? key))
                values[key] = currency.Save();
        }
        foreach ((CurrencyTypes type, long total) in m_lifetimeCurrencies)
        {
            if (m_lifetimeTypeKeyMapper.TryGetValue(type, out string? key))
                values[key] = Tarnwick.Core.JSON.Serialise(new List<object> { type.ToString(), Text(total) });
            else
                Log.Error(LogID.KIV_WALLET, "Couldn't save lifetime currency: {0}, no save key is provided", type.ToString());
        }
        m_otherKeys.WriteKept(values);
    }

    /// <summary>
    /// Reads the "W" map over what the wallet holds (entries the map lacks keep their values). A
    /// balance record goes to the type it names; one that does not read keeps the balance and is
    /// written back as it stood (an error names its key). A lifetime entry that is not a list of
    /// the type and the total is skipped with a warning naming its key; the rest loads. Keys that
    /// are not the wallet's are written back as they came.
    /// </summary>
    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        m_otherKeys.Keep(values);
        foreach ((string key, object? value) in values)
        {
            if (value is null)
                continue;
            if (m_typeKeyMapper.ContainsValue(key))
                LoadBalance(key, SavedRecord.TextOf(value));
            else if (m_lifetimeTypeKeyMapper.ContainsValue(key))
                LoadLifetime(key, value);
        }
    }

    private void LoadBalance(string key, string text)
    {
        var read = new KIVCurrency(CurrencyTypes.NONE, 0);
        if (read.Load(text))
        {
            m_currencies[read.CurrencyType] = read;
            return;
        }
        // a damaged record: the type it names, else the key's own, keeps its balance and the record
        CurrencyTypes type = read.CurrencyType != CurrencyTypes.NONE ? read.CurrencyType : m_typeKeyMapper.First(p => p.Value == key).Key;
        KIVCurrency kept = GetCurrency(type);
        kept.KeepUnreadRecord(text);
        Log.Error(LogID.KIV_WALLET, "The wallet's balance \"{0}\" does not read; it is not loaded and its record is kept as it stands (the {1} balance stays {2})", key, type.ToString(), Text(kept.CurrencyValue));
    }

    private CurrencyTypes CurrencyTypeOfLifetimeKey(string key) => m_lifetimeTypeKeyMapper.First(p => p.Value == key).Key;

    private void LoadLifetime(string key, object value)
    {
        object? parsed = value is string text ? SavedJson.ParseOrNull(text) : value;
        if (parsed is not List<object?> { Count: > 0 } entry)
        {
            Log.Warning(LogID.KIV_WALLET, "The wallet's lifetime total \"{0}\" does not read; it stays {1}", key, Text(m_lifetimeCurrencies.GetValueOrDefault(CurrencyTypeOfLifetimeKey(key))));
            return;
        }
        KIVCurrency.TryParseType(entry[0] as string, out CurrencyTypes type);
        string number = entry.Count > 1 && entry[1] is string total ? total : "0";
        if (long.TryParse(number, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long lifetime))
            m_lifetimeCurrencies[type] = lifetime;
        else
            Log.Warning(LogID.KIV_WALLET, "The wallet's lifetime total \"{0}\" does not read; it stays {1}", key, Text(m_lifetimeCurrencies.GetValueOrDefault(type)));
    }
}
