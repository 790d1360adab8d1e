using System.Globalization;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Nimbro.Services;

/// <summary>
/// Where a downloadable file of the backend is and how to know it: its address, content hash,
/// CRC-32 and version, with an identifier, a number and a readable alias. Two descriptions with
/// equal hash and CRC name the same file.
/// </summary>
public sealed record PayloadDescription
{
    public PayloadDescription(string guid, int id, string url, string hash, string alias, uint crc, int version)
    {
        GUID = guid;
        ID = id;
        URL = url;
        Hash = hash;
        Alias = alias;
        CRC = crc;
        Version = version;
    }

    public string GUID { get; }
    public int ID { get; }
    public string URL { get; }
    public string Hash { get; }
    public string Alias { get; }
    public uint CRC { get; }
    public int Version { get; }

    /// <summary>
    /// A description read from its JSON object: "guid", "id", "url", "hash", "alias", "crc" and
    /// "version", every one required and of its kind ("crc" keeps the low 32 bits of the number).
    /// None when any is missing or of the wrong kind.
    /// </summary>
    public static PayloadDescription? CreateFromDataTree(IDictionary<string, object?>? tree)
    {
        if (tree is null)
            return null;
        if (Log.CanLog(LogLevel.Verbose, LogID.NIMBRO))
            Log.Verbose(LogID.NIMBRO, JSON.Serialise(tree, applyFormatting: false));
        try
        {
            if (!Helpers.TryGetTypedValue(tree, "guid", out string? guid) || guid is null
                || !Helpers.TryGetNumericValue(tree, "id", 0, out int id)
                || !Helpers.TryGetTypedValue(tree, "url", out string? url) || url is null
                || !Helpers.TryGetTypedValue(tree, "hash", out string? hash) || hash is null
                || !Helpers.TryGetTypedValue(tree, "alias", out string? alias) || alias is null
                || !Helpers.TryGetNumericValue(tree, "crc", 0L, out long crc)
                || !Helpers.TryGetNumericValue(tree, "version", 0, out int version))
                return null;
            return new PayloadDescription(guid, id, url, hash, alias, unchecked((uint)crc), version);
        }
        catch (OverflowException)
        {
            // a number beyond its field's range describes no file of ours
            return null;
        }
    }

    /// <summary>The JSON object of the description, keys in the order <see cref="CreateFromDataTree"/> reads them.</summary>
    public Dictionary<string, object?> ToDataTree() => new(StringComparer.Ordinal)
    {
        ["guid"] = GUID,
        ["id"] = ID,
        ["url"] = URL,
        ["hash"] = Hash,
        ["alias"] = Alias,
        ["crc"] = CRC,
        ["version"] = Version,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"[PayloadDescription: GUID={GUID}, Alias={Alias}, URL={URL}, Hash={Hash}, ID={ID}]");
}
