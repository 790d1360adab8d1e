using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Rendering;
using Tarnwick.Logging;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>A configuration asset whose entries are looked up by key: it can list what is wrong with
/// its keys (empty, repeated, refused), so the content checks refuse such data before it ships.</summary>
public interface IKeyedConfigAsset
{
    /// <summary>One line per fault of the authored keys; empty when every key is present and unique.</summary>
    IReadOnlyList<string> FindKeyProblems();
}

/// <summary>Fills the lookup caches of keyed assets with the same rules everywhere: an empty key is
/// skipped, a repeated key keeps its first entry, and each such fault is reported.</summary>
internal static class ConfigKeys
{
    /// <summary>Adds <paramref name="value"/> under <paramref name="key"/> unless the key is empty, already
    /// present, or (with <paramref name="refuseHtmlColour"/>) reads as an HTML colour. A refusal goes to
    /// <paramref name="problems"/> when given, else it is logged as an error.</summary>
    public static bool TryAdd<T>(Dictionary<string, T> cache, string? key, T value, string where, bool refuseHtmlColour, List<string>? problems)
    {
        string? problem = null;
        if (string.IsNullOrEmpty(key))
            problem = where + ": an entry has an empty key and is skipped.";
        else if (refuseHtmlColour && HtmlColour.IsHtmlColour(key))
            problem = where + ": the key \"" + key + "\" reads as an HTML colour, so a colour tag would never reach it; it is refused.";
        else if (!cache.TryAdd(key, value))
            problem = where + ": the key \"" + key + "\" is repeated; the first entry is kept.";
        if (problem == null)
            return true;
        if (problems != null)
            problems.Add(problem);
        else
            Log.Error(LogID.UI, problem);
        return false;
    }
}

/// <summary>Reads an authored colour written as an HTML colour ("#RRGGBBAA", "#RGB", "white" ...).</summary>
internal sealed class HtmlColourJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException("A colour is written as an HTML colour text, such as \"#FF8800\" or \"#FF880080\".");
        string text = reader.GetString()!;
        if (!HtmlColour.TryParse(text, out Color colour))
            throw new JsonException("\"" + text + "\" is not an HTML colour.");
        return colour;
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        Color32 c = value.ToColor32();
        writer.WriteStringValue($"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }
}
