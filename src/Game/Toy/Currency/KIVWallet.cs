using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's balances per currency. This is the wallet's least form, one per run: reading a balance
/// (a currency not yet held starts at 0), adding and spending with the spend rules, and the saved map
/// it was loaded with ("W"), written back unchanged; the balances' own saving, analytics and the
/// counters come with the economy's own work. The lifetime totals gained are kept and saved
/// ("PCL", "SCUL": the type's name and the total), so what was ever earned survives a restart.
/// </summary>
internal sealed class KIVWallet : ISavable
{
    private readonly Dictionary<CurrencyTypes, long> m_values = [];
    private readonly KeptSavedMap m_saved = new();
    private readonly Dictionary<CurrencyTypes, long> m_lifetimeCurrencies = [];

    private static readonly Dictionary<CurrencyTypes, string> s_lifetimeKeys = new()
    {
        [CurrencyTypes.PREMIUM] = "PCL",
        [CurrencyTypes.SOFT] = "SCUL",
    };

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    public void Save(IDictionary<string, string> values, bool optimisedSave)
    {
        m_saved.Save(values, optimisedSave);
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
            wallet = new KIVWallet();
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
    }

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
        return true;
    }
}
