using System.Globalization;

namespace KIV;

/// <summary>
/// One balance of the wallet: its type and its amount, never below <see cref="MINIMUM_VALUE"/> once
/// changed. Its saved record is {"CV": the decimal text gzip-compressed and Base64-encoded, "CuT":
/// the type's name}. A stored record that did not read keeps the balance as it was and is written
/// back as it stood until the balance changes, so a damaged record is never replaced by a 0.
/// </summary>
internal sealed class KIVCurrency
{
    public const long MINIMUM_VALUE = 0;

    private CurrencyTypes m_typeOfCurrency;
    private long m_currencyValue;
    private string? m_unreadRecord;

    public KIVCurrency(CurrencyTypes type, long defaultValue)
    {
        m_typeOfCurrency = type;
        m_currencyValue = defaultValue;
    }

    public long CurrencyValue => m_currencyValue;

    public CurrencyTypes CurrencyType => m_typeOfCurrency;

    /// <summary>A stored record that did not read is kept for the save (none once the balance changed).</summary>
    public string? UnreadRecord => m_unreadRecord;

    /// <summary>Stores the new balance, 0 for a negative one.</summary>
    public void ChangeCurrencyValue(long newValue)
    {
        m_currencyValue = Math.Max(newValue, MINIMUM_VALUE);
        m_unreadRecord = null;
    }

    /// <summary>Adds to the balance; a sum past the largest value stays at it (true when it had to).</summary>
    public bool AddCurrency(long delta)
    {
        bool capped = WouldOverflow(m_currencyValue, delta);
        ChangeCurrencyValue(capped ? long.MaxValue : m_currencyValue + delta);
        return capped;
    }

    /// <summary>Whether adding a positive <paramref name="delta"/> to <paramref name="value"/> passes the largest value.</summary>
    public static bool WouldOverflow(long value, long delta) => delta > 0 && value > long.MaxValue - delta;

    /// <summary>Spends when the balance covers the amount; false and no change otherwise.</summary>
    public bool TrySpendCurrency(long amount)
    {
        if (m_currencyValue < amount)
            return false;
        ChangeCurrencyValue(m_currencyValue - amount);
        return true;
    }

    public string Save() => m_unreadRecord ?? Tarnwick.Core.JSON.Serialise(new Dictionary<string, object>(StringComparer.Ordinal)
    {
        [ProfileConstants.CurrencyValue] = Utils.EncodeBase64(m_currencyValue.ToString(CultureInfo.InvariantCulture)),
        [ProfileConstants.CurrencyType] = m_typeOfCurrency.ToString(),
    });

    /// <summary>
    /// Reads a saved record: "CV" becomes the balance as stored, "CuT" the type; a missing or
    /// unreadable value leaves its field as it was. False when the record is not an object, or its
    /// balance or its type does not read.
    /// </summary>
    public bool Load(string text)
    {
        if (SavedJson.ParseOrNull(text) is not IReadOnlyDictionary<string, object?> map)
            return false;
        CurrencyTypes type = CurrencyTypes.NONE;
        bool typed = map.TryGetValue(ProfileConstants.CurrencyType, out object? typeName) && TryParseType(typeName as string, out type);
        if (typed)
            m_typeOfCurrency = type;
        if (!typed || !map.TryGetValue(ProfileConstants.CurrencyValue, out object? encoded) || encoded is not string cv)
            return false;
        if (!long.TryParse(TryDecode(cv), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long balance))
            return false;
        m_currencyValue = balance;
        m_unreadRecord = null;
        return true;
    }

    /// <summary>Keeps a stored record that did not read, to write it back unchanged.</summary>
    public void KeepUnreadRecord(string text) => m_unreadRecord = text;

    /// <summary>A type's member name (not a number), as the save writes it.</summary>
    public static bool TryParseType(string? name, out CurrencyTypes type)
    {
        type = CurrencyTypes.NONE;
        return !string.IsNullOrEmpty(name) && !char.IsAsciiDigit(name[0]) && name[0] != '-'
            && Enum.TryParse(name, ignoreCase: false, out type) && Enum.IsDefined(type);
    }

    /// <summary>The text of compressed Base64 data, or none when it is not that.</summary>
    public static string? TryDecode(string encoded)
    {
        try
        {
            return Utils.DecodeBase64(encoded);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            return null;
        }
    }
}
