using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's balances per currency. This is the wallet's least form, one per run: reading a balance
/// (a currency not yet held starts at 0), adding and spending with the spend rules (a grant or a spend
/// marks the profile for saving), and the saved map it was loaded with ("W"), written back with the
/// premium and soft balances ("PC", "SCU": the balance compressed and the type's name) and the lifetime
/// totals gained ("PCL", "SCUL": the type's name and the total), so both survive a restart; analytics
/// and the counters come with the economy's own work.
/// </summary>
internal sealed class KIVWallet : ISavable
{
    private readonly Dictionary<CurrencyTypes, long> m_values = [];
    private readonly KeptSavedMap m_saved = new();
    private readonly Dictionary<CurrencyTypes, long> m_lifetimeCurrencies = [];

    // the run whose profile a grant or a spend marks for saving (none for a wallet made on its own)
    private EngineHost? m_host;

    private static readonly Dictionary<CurrencyTypes, string> s_lifetimeKeys = new()
    {
        [CurrencyTypes.PREMIUM] = "PCL",
        [CurrencyTypes.SOFT] = "SCUL",
    };

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    // the balances the save keeps, each under its own record
    private static readonly Dictionary<CurrencyTypes, string> s_balanceKeys = new()
    {
        [CurrencyTypes.PREMIUM] = ProfileConstants.PremiumCurrency,
        [CurrencyTypes.SOFT] = ProfileConstants.SoftCurrency,
    };

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        m_saved.Save(values, optimisedSave);
        // a balance as {"CV": its decimal text compressed, "CuT": the type's name}
        foreach ((CurrencyTypes type, long balance) in m_values)
        {
            if (s_balanceKeys.TryGetValue(type, out string? key))
                values[key] = Tarnwick.Core.JSON.Serialise(new Dictionary<string, object>
                {
                    [ProfileConstants.CurrencyValue] = Utils.EncodeBase64(balance.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                    [ProfileConstants.CurrencyType] = type.ToString(),
                });
        }
        foreach ((CurrencyTypes type, long total) in m_lifetimeCurrencies)
        {
            if (s_lifetimeKeys.TryGetValue(type, out string? key))
                values[key] = Tarnwick.Core.JSON.Serialise(new List<object> { type.ToString(), total.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            else
                Log.Error(LogID.KIV_WALLET, "Couldn't save lifetime currency: {0}, no save key is provided", type.ToString());
        }
    }

    public void Load(IReadOnlyDictionary<string, object?> values)
    {
        m_saved.Load(values);
        foreach (string key in s_balanceKeys.Values)
        {
            if (values.TryGetValue(key, out object? record) && record is not null)
                LoadBalance(key, record);
        }
        foreach ((CurrencyTypes type, string key) in s_lifetimeKeys)
        {
            if (!values.TryGetValue(key, out object? value) || value is null)
                continue;
            object? parsed = value is string text ? ParseList(text) : value;
            if (parsed is List<object?> { Count: >= 2 } entry && entry[1] is string number
                && long.TryParse(number, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long total))
                m_lifetimeCurrencies[type] = total;
            else
                Log.Warning(LogID.KIV_WALLET, "The wallet's lifetime total \"{0}\" does not read; it stays {1}", key, GetLifetimeCurrencyValue(type).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    // the record's own type decides where its balance goes; a record that does not read changes nothing
    private void LoadBalance(string key, object record)
    {
        object? parsed = record is string text ? ParseList(text) : record;
        if (parsed is not IDictionary<string, object?> map
            || !map.TryGetValue(ProfileConstants.CurrencyType, out object? typeName)
            || !Enum.TryParse(typeName as string, ignoreCase: false, out CurrencyTypes type)
            || !map.TryGetValue(ProfileConstants.CurrencyValue, out object? encoded) || encoded is not string cv)
        {
            Log.Error(LogID.KIV_WALLET, "The wallet's balance \"{0}\" does not read; it is not loaded", key);
            return;
        }
        string? decoded;
        try
        {
            decoded = Utils.DecodeBase64(cv);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            decoded = null;
        }
        if (long.TryParse(decoded, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long balance))
            m_values[type] = balance;
        else
            Log.Error(LogID.KIV_WALLET, "The wallet's balance \"{0}\" does not read; it is not loaded", key);
    }

    private static object? ParseList(string text)
    {
        try
        {
            return Tarnwick.Core.JSON.Deserialise(text);
        }
        catch (Tarnwick.Core.JSONException)
        {
            return null;
        }
    }

    /// <summary>The total of the currency ever gained (0 for one never gained).</summary>
    public long GetLifetimeCurrencyValue(CurrencyTypes type)
    {
        if (!m_lifetimeCurrencies.TryGetValue(type, out long total))
            m_lifetimeCurrencies[type] = total = 0;
        return total;
    }

    public void AddLifetimeValue(long deltaValue, CurrencyTypes type) => m_lifetimeCurrencies[type] = GetLifetimeCurrencyValue(type) + deltaValue;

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

    /// <summary>Raised after every add or spend.</summary>
    public event Action? CurrencyCountChanged;

    public long GetCurrencyValue(CurrencyTypes type)
    {
        if (!m_values.TryGetValue(type, out long value))
            m_values[type] = value = 0;
        return value;
    }

    /// <summary>Adds to the balance; a gain of 1 or more also counts toward the lifetime total.</summary>
    public void AddValue(long value, CurrencyTypes type)
    {
        m_values[type] = GetCurrencyValue(type) + value;
        CurrencyCountChanged?.Invoke();
        if (value >= 1)
            AddLifetimeValue(value, type);
    }

    /// <summary>
    /// Adds a grant: amounts below 1 are ignored and <c>NONE</c> is refused with a warning. The source
    /// names where the grant came from for the currency-tracking event, once analytics sends it.
    /// </summary>
    public void AddCurrencyValue(long delta, CurrencyTypes type, string source)
    {
        _ = source;
        if (type == CurrencyTypes.NONE)
        {
            Log.Warning(LogID.KIV_WALLET, NoneAddWarning);
            return;
        }
        if (delta < 1)
            return;
        AddValue(delta, type);
        MarkProfileDirty();
    }

    // a grant or a spend is saved with the profile's next save, as every other change of the run
    private void MarkProfileDirty() => Game.GameContext.For(m_host)?.PlayerProfile.OrNull()?.MarkAsDirty();

    public const string NoneAddWarning = "Attempted to add to the default NONE currency";

    /// <summary>Spends when the rules allow: below 1 only for <c>FREE</c>, never <c>NONE</c> (with a
    /// warning), never more than the balance.</summary>
    public bool TrySpendValue(long valueToSpend, CurrencyTypes type, string anxSource)
    {
        _ = anxSource; // the currency-tracking event's source, once analytics sends it
        if (type == CurrencyTypes.NONE)
        {
            Log.Warning(LogID.KIV_WALLET, "Attempted to spend the default NONE currency");
            return false;
        }
        if (valueToSpend < 1 && type != CurrencyTypes.FREE)
            return false;
        long balance = GetCurrencyValue(type);
        if (valueToSpend > balance)
            return false;
        m_values[type] = balance - Math.Max(0, valueToSpend);
        CurrencyCountChanged?.Invoke();
        MarkProfileDirty();
        return true;
    }
}
