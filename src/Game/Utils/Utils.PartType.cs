namespace KIV;

internal static partial class Utils
{
    /// <summary>The part type a slot key ("Head", "Wing", "Body") names; any other key reads as a head.</summary>
    public static PartType GetPartTypeFromString(string slot) => slot switch
    {
        PVPDuckInfo.WingKey => PartType.Wing,
        PVPDuckInfo.BodyKey => PartType.Body,
        _ => PartType.Head,
    };
}
