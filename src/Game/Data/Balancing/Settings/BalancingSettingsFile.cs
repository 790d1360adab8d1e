using System.Globalization;
using System.Text.Json;

namespace KIV;

/// <summary>
/// The settings asset's own file, "BalancingSettings.json" beside the tables: the sheets the asset
/// is built from, in the order they are read, and the values no sheet key feeds.
/// <code>
/// { "sheets": [ "default_1.0.0.csv" ], "duckSoupFallRate": -2.5 }
/// </code>
/// </summary>
internal sealed class BalancingSettingsFile
{
    public const string FileName = "BalancingSettings.json";

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The sheet file names under settings/, in reading order.</summary>
    public List<string> Sheets { get; } = [];

    /// <summary>How fast a duck sinks into the soup, in world units a second (y grows upwards, so
    /// below 0); not a number until the file gives one.</summary>
    public float DuckSoupFallRate { get; private set; } = float.NaN;

    /// <summary>
    /// Reads the file's text. Every problem is added to <paramref name="problems"/> (a message
    /// naming the entry); what reads is still returned, so a loader can go on with it.
    /// </summary>
    public static BalancingSettingsFile Parse(string text, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(problems);
        var file = new BalancingSettingsFile();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, s_options);
        }
        catch (JsonException e)
        {
            problems.Add("the file is not JSON: " + e.Message);
            return file;
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the file is not an object with \"sheets\" and \"duckSoupFallRate\"");
                return file;
            }
            foreach (JsonProperty property in root.EnumerateObject())
            {
                if (property.Name is not ("sheets" or "duckSoupFallRate"))
                    problems.Add(property.Name + ": no such entry (the file holds \"sheets\" and \"duckSoupFallRate\")");
            }
            if (!root.TryGetProperty("sheets", out JsonElement sheets) || sheets.ValueKind != JsonValueKind.Array)
                problems.Add("sheets: a list of sheet file names is needed");
            else
            {
                int i = 0;
                foreach (JsonElement entry in sheets.EnumerateArray())
                {
                    string where = "sheets[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                    string? name = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                    if (string.IsNullOrEmpty(name) || !name.EndsWith(".csv", StringComparison.Ordinal) || Path.GetFileName(name) != name || name.StartsWith('.'))
                        problems.Add(where + ": not the name of a .csv file in settings/");
                    else if (file.Sheets.Contains(name))
                        problems.Add(where + ": " + name + " is named twice");
                    else
                        file.Sheets.Add(name);
                    i++;
                }
                if (file.Sheets.Count == 0 && i == 0)
                    problems.Add("sheets: no sheet is named");
            }
            if (!root.TryGetProperty("duckSoupFallRate", out JsonElement rate) || rate.ValueKind != JsonValueKind.Number)
                problems.Add("duckSoupFallRate: a number is needed");
            else if (!rate.TryGetSingle(out float value) || !float.IsFinite(value) || value >= 0f)
                problems.Add("duckSoupFallRate: " + rate.GetRawText() + " is not below 0 (a sinking duck moves down)");
            else
                file.DuckSoupFallRate = value;
        }
        return file;
    }

    /// <summary>Gives every block of <paramref name="settings"/> the values no sheet feeds.</summary>
    public void ApplyTo(BalancingSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (float.IsNaN(DuckSoupFallRate))
            return;
        foreach (BalancingSettings.BalancingSettingsClientVersion client in settings.ClientVersions)
        {
            foreach (BalancingSettings.BalancingSettingsABVersion block in client.AbVersions)
                block.DuckSettings.SetDuckSoupFallRate(DuckSoupFallRate);
        }
    }
}
