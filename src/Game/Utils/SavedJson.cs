namespace KIV;

/// <summary>Saved JSON text read without throwing: text that is not JSON reads as none.</summary>
internal static class SavedJson
{
    /// <summary>The parsed value, or none when the text is not JSON.</summary>
    public static object? ParseOrNull(string text)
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
}
