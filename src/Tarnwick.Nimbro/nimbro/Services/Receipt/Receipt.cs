/*
 * Turns the backend's receipt object into a typed Receipt and defines the results that receipt
 * calls hand back. Create takes each key through ReplyValues.Required and then through the
 * converter for its kind of value: Text, Number, WholeNumber, Flag or Date. A converter that
 * cannot accept a value throws FormatException or OverflowException, which ReceiptService rewraps
 * as an UnexpectedReplyException, so a half-read receipt does not reach a caller. The result
 * classes start with only the reply's outcome; the service fills in their receipts after a
 * successful reply, and both build their text through ReceiptResultText.
 */
using System.Globalization;
using Tarnwick.Nimbro.Services.Auth;
using Tarnwick.RequestManager.Responses;

namespace Tarnwick.Nimbro.Services.Receipt;

/// <summary>
/// A store receipt as the backend holds it. <see cref="Create"/> reads every one of its keys; a
/// missing key or a value none of the reading rules accepts ends the reading with an error.
/// </summary>
public class Receipt
{
    /// <summary>The keys of a receipt object, in the order they are read.</summary>
    public static readonly IReadOnlyList<string> Keys =
    [
        "receipt", "platform", "purchase_amount", "currency_code", "product_id", "purchase_type", "quantity",
        "purchase_date", "expiry_date", "event_time_millis", "status", "auto_renew", "consumable", "consumed",
        "confirmed", "date_added", "original_purchase_date", "is_test", "is_promo_or_trial", "latest_transaction",
    ];

    /// <summary>
    /// AddSeconds keeps the Unspecified kind, so dates built from this start count UTC seconds but
    /// don't say so. ToUniversalTime would take them for local time and shift them by the local
    /// offset.
    /// </summary>
    private static readonly DateTime s_unixStart = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Filled from the key "receipt", as LatestTransactionKey is from "latest_transaction"; the
    /// other properties follow their key's name.
    /// </summary>
    public string ReceiptKey { get; set; } = "";
    public string Platform { get; set; } = "";
    public float PurchaseAmount { get; set; }
    public string CurrencyCode { get; set; } = "";
    public string ProductId { get; set; } = "";
    public string PurchaseType { get; set; } = "";
    public uint Quantity { get; set; }
    public DateTime PurchaseDate { get; set; }
    /// <summary>
    /// The seconds exactly as sent. They stay exact even where PurchaseDate is capped at
    /// DateTime.MaxValue.
    /// </summary>
    public ulong PurchaseDateTimestamp { get; set; }
    public DateTime ExpiryDate { get; set; }
    public ulong ExpiryDateTimestamp { get; set; }
    /// <summary>
    /// Kept as text and not converted to a date, unlike the purchase and expiry seconds.
    /// </summary>
    public string EventTimeMillis { get; set; } = "";
    public string Status { get; set; } = "";
    public bool AutoRenew { get; set; }
    public bool Consumable { get; set; }
    public bool Consumed { get; set; }
    public bool Confirmed { get; set; }
    public DateTime DateAdded { get; set; }
    public DateTime OriginalPurchaseDate { get; set; }
    public bool IsTest { get; set; }
    public bool IsPromoOrTrial { get; set; }
    public string LatestTransactionKey { get; set; } = "";

    /// <summary>Reads a receipt object.</summary>
    /// <exception cref="FormatException">A key is missing, or a value cannot be read as its field.</exception>
    /// <exception cref="OverflowException">A number does not fit its field.</exception>
    public static Receipt Create(IDictionary<string, object?> keyValues)
    {
        ArgumentNullException.ThrowIfNull(keyValues);
        // The label "A receipt" and the key are passed along for the error about a missing key.
        object? Get(string key) => ReplyValues.Required(keyValues, "A receipt", key);
        // Initializer members run in the order written, so with several bad values the first one
        // in this order is reported. The order matches Keys, but Keys is not consulted here: a new
        // field needs an entry in both places.
        var receipt = new Receipt
        {
            ReceiptKey = Text(Get("receipt"), "receipt"),
            Platform = Text(Get("platform"), "platform"),
            PurchaseAmount = (float)Number(Get("purchase_amount"), "purchase_amount"),
            CurrencyCode = Text(Get("currency_code"), "currency_code"),
            ProductId = Text(Get("product_id"), "product_id"),
            PurchaseType = Text(Get("purchase_type"), "purchase_type"),
            Quantity = checked((uint)WholeNumber(Get("quantity"), "quantity", uint.MaxValue)),
            PurchaseDateTimestamp = WholeNumber(Get("purchase_date"), "purchase_date", ulong.MaxValue),
        };
        // Set after the initializer because it is derived from the timestamp read there: 86400
        // seconds gives 1970-01-02 00:00:00.
        receipt.PurchaseDate = FromUnixSeconds(receipt.PurchaseDateTimestamp);
        receipt.ExpiryDateTimestamp = WholeNumber(Get("expiry_date"), "expiry_date", ulong.MaxValue);
        // A null expiry is read as 0 seconds and so becomes 1970-01-01 00:00:00, not an empty
        // date. Code that compares this date with the present sees such a receipt as long expired.
        receipt.ExpiryDate = FromUnixSeconds(receipt.ExpiryDateTimestamp);
        receipt.EventTimeMillis = Text(Get("event_time_millis"), "event_time_millis");
        receipt.Status = Text(Get("status"), "status");
        receipt.AutoRenew = Flag(Get("auto_renew"), "auto_renew");
        receipt.Consumable = Flag(Get("consumable"), "consumable");
        receipt.Consumed = Flag(Get("consumed"), "consumed");
        receipt.Confirmed = Flag(Get("confirmed"), "confirmed");
        receipt.DateAdded = Date(Get("date_added"), "date_added");
        receipt.OriginalPurchaseDate = Date(Get("original_purchase_date"), "original_purchase_date");
        receipt.IsTest = Flag(Get("is_test"), "is_test");
        receipt.IsPromoOrTrial = Flag(Get("is_promo_or_trial"), "is_promo_or_trial");
        receipt.LatestTransactionKey = Text(Get("latest_transaction"), "latest_transaction");
        return receipt;
    }

    /// <summary>1970-01-01 00:00:00 plus the seconds, without a zone mark; held at the calendar's end beyond it.</summary>
    private static DateTime FromUnixSeconds(ulong seconds) =>
        seconds >= (ulong)(DateTime.MaxValue - s_unixStart).TotalSeconds ? DateTime.MaxValue : s_unixStart.AddSeconds(seconds);

    /// <summary>
    /// Takes doubles apart from other values because a large one could otherwise be written with an
    /// exponent. Below 1e15 a double holds whole numbers exactly, so the cast to long loses
    /// nothing: 42.0 becomes "42". Fractions, larger numbers and values of other types go on to
    /// ReplyValues.TryText.
    /// </summary>
    private static string Text(object? value, string key)
    {
        // a whole number keeps its digits ("1716000000123"), never an exponent form
        if (value is double d && double.IsFinite(d) && Math.Floor(d) == d && Math.Abs(d) < 1e15)
            return ((long)d).ToString(CultureInfo.InvariantCulture);
        // TryText supplies the mismatch wording, which becomes the exception's message and later
        // the message of the service's error.
        if (!ReplyValues.TryText(value, key, out string text, out string mismatch))
            throw new FormatException(mismatch);
        return text;
    }

    /// <summary>
    /// Null counts as 0. Text is parsed with the invariant culture, so "4.99" reads the same on
    /// every device, while "4,99" throws FormatException because thousands separators are not
    /// allowed. A boolean, list or object ends in the mismatch error.
    /// </summary>
    private static double Number(object? value, string key) => value switch
    {
        null => 0d,
        string s => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture),
        long or int or short or byte or double or float => Convert.ToDouble(value, CultureInfo.InvariantCulture),
        _ => throw new FormatException(ReplyValues.Mismatch(key, value, "a number")),
    };

    /// <summary>A number or numeric text that is a whole number from 0 to <paramref name="max"/>; null as 0.</summary>
    private static ulong WholeNumber(object? value, string key, ulong max)
    {
        // Text may hold digits only: "12" is read, while "-1", "+1", " 12" and an empty text throw
        // FormatException. A negative integer such as -1 fails the checked cast with
        // OverflowException instead of wrapping to a huge value.
        ulong number = value switch
        {
            null => 0UL,
            string s => ulong.Parse(s, NumberStyles.None, CultureInfo.InvariantCulture),
            long l => checked((ulong)l),
            int or short or byte => checked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture)),
            double or float => Convert.ToUInt64(value, CultureInfo.InvariantCulture),
            _ => throw new FormatException(ReplyValues.Mismatch(key, value, "a number")),
        };
        // Only the quantity can fail here: its limit is 4294967295, so 4294967296 is refused by
        // name. The timestamps pass ulong.MaxValue, which no ulong exceeds. Because of this check,
        // the cast to uint in Create cannot overflow.
        if (number > max)
            throw new OverflowException("\"" + key + "\" holds " + number.ToString(CultureInfo.InvariantCulture) + ", beyond its field.");
        return number;
    }

    /// <summary>
    /// ReplyValues.TryBoolean decides which forms count as a flag; a refusal is turned into
    /// FormatException so that Create fails in the same way for each kind of value.
    /// </summary>
    private static bool Flag(object? value, string key)
    {
        if (!ReplyValues.TryBoolean(value, key, out bool flag, out string mismatch))
            throw new FormatException(mismatch);
        return flag;
    }

    /// <summary>
    /// ReplyValues.TryDate does the parsing. Unlike the purchase and expiry dates, these values
    /// don't pass through FromUnixSeconds, so its cap does not apply to them.
    /// </summary>
    private static DateTime Date(object? value, string key)
    {
        if (!ReplyValues.TryDate(value, key, out DateTime date, out string mismatch))
            throw new FormatException(mismatch);
        return date;
    }

    /// <summary>
    /// Formatted with the invariant culture, so amounts and dates look the same whatever the
    /// device's language. The name comes from the runtime type, so a subclass shows its own.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[{GetType().Name}: ReceiptKey={ReceiptKey}, Platform={Platform}, PurchaseAmount={PurchaseAmount}, CurrencyCode={CurrencyCode}, "
        + $"ProductId={ProductId}, PurchaseType={PurchaseType}, Quantity={Quantity}, PurchaseDate={PurchaseDate}, "
        + $"PurchaseDateTimestamp={PurchaseDateTimestamp}, ExpiryDate={ExpiryDate}, ExpiryDateTimestamp={ExpiryDateTimestamp}, "
        + $"EventTimeMillis={EventTimeMillis}, Status={Status}, AutoRenew={AutoRenew}, Consumable={Consumable}, Consumed={Consumed}, "
        + $"Confirmed={Confirmed}, DateAdded={DateAdded}, OriginalPurchaseDate={OriginalPurchaseDate}, IsTest={IsTest}, "
        + $"LatestTransactionKey={LatestTransactionKey}]");
}

/// <summary>The answer to a call about one receipt.</summary>
public class SingleReceiptResult : GenericResult
{
    /// <summary>
    /// Only the outcome is set here. Receipt and RawResult stay null until
    /// ReceiptService.SendReceipt assigns one of them.
    /// </summary>
    public SingleReceiptResult(IResponse<Error>? response)
        : base(response)
    {
    }

    /// <summary>The receipt of a status query by <see cref="ReceiptService.ReceiptRequestType.Nimbro"/>; none otherwise.</summary>
    public Receipt? Receipt { get; set; }

    /// <summary>The reply's whole object for a status query by <see cref="ReceiptService.ReceiptRequestType.Raw"/>; none otherwise.</summary>
    public IDictionary<string, object?>? RawResult { get; set; }

    /// <summary>
    /// A null receipt adds nothing after the equals sign, and the raw object is not part of the
    /// text.
    /// </summary>
    public override string ToString() => ReceiptResultText.Of(this, ", Receipt=" + Receipt);
}

/// <summary>The player's receipts, in reply order; none when the call failed.</summary>
public class MultiReceiptsResult : GenericResult
{
    public MultiReceiptsResult(IResponse<Error>? response)
        : base(response)
    {
    }

    /// <summary>
    /// An empty list means the call succeeded and the player has no receipts, so check for null
    /// separately from a count of zero.
    /// </summary>
    public List<Receipt>? Receipts { get; set; }

    public override string ToString() => ReceiptResultText.Of(this, ", Receipts=" + Helpers.ListToString(Receipts));
}

internal static class ReceiptResultText
{
    /// <summary>
    /// Joins the runtime type name, the success flag, the error if there is one, and the caller's
    /// tail, which must bring its own leading comma. A successful call without a receipt gives
    /// "[SingleReceiptResult: IsSuccessful=True, Receipt=]".
    /// </summary>
    public static string Of(GenericResult result, string tail)
    {
        var text = new System.Text.StringBuilder("[").Append(result.GetType().Name).Append(": IsSuccessful=").Append(result.IsSuccessful ? "True" : "False");
        // The pattern fails both for a missing status and for NoError, so the code and message
        // appear only for a real error.
        if (result.ErrorStatus is { ErrorType: not Tarnwick.RequestManager.ResponseErrorType.NoError } status)
            text.Append(", ErrorCode=").Append(status.ResponseErrorCode).Append(", ErrorMessage=").Append(status.Description);
        return text.Append(tail).Append(']').ToString();
    }
}
