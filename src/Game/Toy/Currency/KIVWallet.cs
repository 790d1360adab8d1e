using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The player's balances per currency. This is the wallet's least form, one per run: reading a balance
/// (a currency not yet held starts at 0), adding and spending with the spend rules, and the saved map
/// it was loaded with ("W"), written back unchanged; the balances' own saving, analytics and the
/// counters come with the economy's own work.
/// </summary>
internal sealed class KIVWallet : ISavable
{
    private readonly Dictionary<CurrencyTypes, long> m_values = [];
    private readonly KeptSavedMap m_saved = new();

    /// <summary>The kept saved map.</summary>
    public KeptSavedMap SavedMap => m_saved;

    public void Save(IDictionary<string, string> values, bool optimisedSave) => m_saved.Save(values, optimisedSave);

    public void Load(IReadOnlyDictionary<string, object?> values) => m_saved.Load(values);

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

    public void AddValue(long value, CurrencyTypes type)
    {
        m_values[type] = GetCurrencyValue(type) + value;
        CurrencyCountChanged?.Invoke();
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
