using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace NimbroStandIn.Modules;

/// <summary>
/// A store receipt as the sandbox store hands it to the game and the game hands it to the backend.
/// <para>
/// The receipt is a JSON object with three text members:
/// <list type="bullet">
/// <item>"PurchaseData": the purchase record, itself the text of a JSON object:
///   "product_id" (text), "order_id" (text), "purchase_time" (Unix seconds, a whole number),
///   "purchase_token" (text, unique per purchase), and for subscriptions "expiry_time" (Unix
///   seconds) and "auto_renew" (true or false). A product's record has no "expiry_time".</item>
/// <item>"Signature": base64 of the ECDSA P-256 signature with SHA-256 over the exact UTF-8 bytes of
///   the "PurchaseData" text, in the 64-byte r‖s form (IEEE P1363, what
///   <see cref="ECDsa.SignData(byte[], HashAlgorithmName)"/> gives).</item>
/// <item>"PurchaseToken": the record's "purchase_token" again.</item>
/// </list>
/// The game may send the object itself or its JSON text. The store makes its key pair on first run
/// in its data folder, readable by the owner only; the backend holds only the public key
/// (<see cref="StandInOptions.ReceiptPublicKey"/>, SubjectPublicKeyInfo DER).
/// </para>
/// </summary>
public sealed record SandboxReceipt(string PurchaseData, string ProductId, string OrderId, long PurchaseTime, string PurchaseToken,
    long? ExpiryTime, bool AutoRenew)
{
    public const int MaxTextLength = 8 * 1024;

    /// <summary>The receipt argument read and its signature checked; none (with the reason) when either fails.</summary>
    public static SandboxReceipt? Read(JsonElement? argument, byte[]? publicKey, out string problem)
    {
        problem = "";
        JsonElement receipt;
        if (argument is { ValueKind: JsonValueKind.String } text)
        {
            string? json = text.GetString();
            if (json is null || json.Length > MaxTextLength || !TryParseObject(json, out receipt))
                return Refuse("the receipt text is not a JSON object.", out problem);
        }
        else if (argument is { ValueKind: JsonValueKind.Object } obj)
            receipt = obj;
        else
            return Refuse("no receipt object.", out problem);

        if (Text(receipt, "PurchaseData") is not { Length: <= MaxTextLength } data
            || Text(receipt, "Signature") is not { } signatureText || Text(receipt, "PurchaseToken") is not { } outerToken)
            return Refuse("the receipt needs the texts \"PurchaseData\", \"Signature\" and \"PurchaseToken\".", out problem);
        if (publicKey is null)
            return Refuse("no receipt key is configured.", out problem);
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText);
        }
        catch (FormatException)
        {
            return Refuse("the signature is not base64.", out problem);
        }
        if (!Verify(publicKey, Encoding.UTF8.GetBytes(data), signature))
            return Refuse("the signature does not match the purchase record.", out problem);

        if (!TryParseObject(data, out JsonElement record))
            return Refuse("the purchase record is not a JSON object.", out problem);
        if (Text(record, "product_id") is not { Length: > 0 } product || Text(record, "order_id") is not { Length: > 0 } order
            || Text(record, "purchase_token") is not { Length: > 0 } token || Whole(record, "purchase_time") is not { } time)
            return Refuse("the purchase record needs \"product_id\", \"order_id\", \"purchase_token\" and \"purchase_time\".", out problem);
        if (token != outerToken)
            return Refuse("\"PurchaseToken\" is not the record's purchase token.", out problem);
        long? expiry = null;
        bool autoRenew = false;
        if (record.TryGetProperty("expiry_time", out _))
        {
            if (Whole(record, "expiry_time") is not { } e)
                return Refuse("\"expiry_time\" is not a whole number.", out problem);
            expiry = e;
            if (!record.TryGetProperty("auto_renew", out JsonElement renew) || renew.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Refuse("a subscription's record needs \"auto_renew\" true or false.", out problem);
            autoRenew = renew.ValueKind == JsonValueKind.True;
        }
        return new SandboxReceipt(data, product, order, time, token, expiry, autoRenew);
    }

    public bool IsSubscription => ExpiryTime is not null;

    private static bool Verify(byte[] publicKey, byte[] data, byte[] signature)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out _);
            if (key.KeySize != 256)
                return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static bool TryParseObject(string json, out JsonElement element)
    {
        element = default;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return false;
            element = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static long? Whole(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) && n >= 0 ? n : null;

    private static SandboxReceipt? Refuse(string reason, out string problem)
    {
        problem = reason;
        return null;
    }
}
