/*
 * Turns the battle scene's JSON into one set of init-only values, which the scene builder hands on
 * to its states, controller and buttons. Load first makes an instance holding the defaults, then
 * reads the properties through Number, Text and Steps with the matching default as fallback. One
 * bad value therefore costs only itself, while text that does not parse, or whose root is not an
 * object, drops the whole layout to the defaults.
 */
using System.Text.Json;
using Engine.Assets;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The battle scene's authored values (content/UI/PVPBattle.json): the states' time-outs, the speed
/// steps, the pauses, the battles played before speed-up and auto-play show, the skip switch and
/// the round counter's key, the first-battle help and the prefix of the numbered boost sounds. A missing or unreadable file is an error and gives the built-in values;
/// a bad value gives that value's default with a warning.
/// </summary>
internal sealed class PVPBattleLayout
{
    public const string ResourceName = "UI/PVPBattle";

    /// <summary>One speed step as authored.</summary>
    internal sealed record SpeedStep(float Amount, string Click, string Loop);

    /// <summary>
    /// Has to stay above zero: Load asks for at least 0.001, so an authored 0 is refused and gives
    /// 60.
    /// </summary>
    public float MaxBlockTime { get; init; } = 60f;
    public IReadOnlyList<SpeedStep> SpeedSteps { get; init; } = [new(1f, "", ""), new(2f, "", ""), new(3f, "", "")];
    public float AutoPlayWaitTime { get; init; } = 1.5f;
    public float DisplayWinnerWait { get; init; } = 0.75f;
    /// <summary>
    /// Compared by greater-or-equal with the battles played, so at the default of 0 a player with
    /// no battles already meets it.
    /// </summary>
    public int SpeedUpAutoplayBattles { get; init; }
    public bool SkipAnimations { get; init; }
    public string RoundCounterKey { get; init; } = Localisation.BattleKeys.RoundCounter;
    public string IntroTutorial { get; init; } = string.Empty;
    public string BoostedStatReference { get; init; } = string.Empty;

    public static PVPBattleLayout LoadShipped() => Load(Resources.LoadText(ResourceName), ResourceName);

    public static PVPBattleLayout Load(string? json, string source)
    {
        var d = new PVPBattleLayout();
        if (json == null)
        {
            Log.Error(LogID.GAME_PVP, "The battle layout \"{0}\" is missing; the battle uses the built-in values.", source);
            return d;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // Elements can be read only until doc is disposed; the values taken from them are
            // plain numbers and strings, so the layout outlives it.
            JsonElement root = doc.RootElement;
            // Steps looks up its property without checking the root's kind, so a root such as []
            // throws InvalidOperationException and ends in the catch below. The battle count is
            // cut to a whole number: 2.7 gives 2.
            return new PVPBattleLayout
            {
                MaxBlockTime = Number(root, "maxBlockTime", d.MaxBlockTime, source, 0.001f),
                SpeedSteps = Steps(root, d.SpeedSteps, source),
                AutoPlayWaitTime = Number(root, "autoPlayWaitTime", d.AutoPlayWaitTime, source, 0f),
                DisplayWinnerWait = Number(root, "displayWinnerWait", d.DisplayWinnerWait, source, 0f),
                SpeedUpAutoplayBattles = (int)Number(root, "speedUpAutoplayBattles", d.SpeedUpAutoplayBattles, source, 0f),
                SkipAnimations = root.TryGetProperty("skipAnimations", out JsonElement skip) && skip.ValueKind == JsonValueKind.True,
                RoundCounterKey = Text(root, "roundCounterKey", d.RoundCounterKey),
                IntroTutorial = Text(root, "introTutorial", d.IntroTutorial),
                BoostedStatReference = Text(root, "boostedStatReference", d.BoostedStatReference),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error(LogID.GAME_PVP, "The battle layout \"{0}\" cannot be read ({1}); the battle uses the built-in values.", source, e.Message);
            return d;
        }
    }

    /// <summary>
    /// Keeps the usable steps in authored order. A missing property gives the fallback silently; a
    /// value that is not an array, or has no usable step, gives it with a warning.
    /// </summary>
    private static IReadOnlyList<SpeedStep> Steps(JsonElement root, IReadOnlyList<SpeedStep> fallback, string source)
    {
        if (!root.TryGetProperty("speedSteps", out JsonElement steps))
            return fallback;
        var list = new List<SpeedStep>();
        if (steps.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement step in steps.EnumerateArray())
            {
                // NaN marks a step to drop, since Number accepts finite values only and so cannot
                // return it for a real amount. With amounts 1, 0 and 2, the 0 is below 0.01 and
                // the list becomes 1, 2.
                float amount = Number(step, "amount", float.NaN, source, 0.01f);
                if (float.IsNaN(amount))
                    continue;
                list.Add(new SpeedStep(amount, Text(step, "click", ""), Text(step, "loop", "")));
            }
        }
        if (list.Count > 0)
            return list;
        Log.Warning(LogID.GAME_PVP, "{0}: \"speedSteps\" holds no usable step; the built-in steps are used", source);
        return fallback;
    }

    private static float Number(JsonElement root, string name, float fallback, string source, float min)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(name, out JsonElement value))
            return fallback;
        // The finite check matters because a huge literal such as 1e60 can be read as infinity,
        // which would pass the minimum.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f) && f >= min)
            return f;
        Log.Warning(LogID.GAME_PVP, "{0}: \"{1}\" is not a number of at least {2}; {3} is used", source, name, min, fallback);
        return fallback;
    }

    /// <summary>
    /// Falls back without logging when the property is missing or not a string; an authored empty
    /// string is kept as it is.
    /// </summary>
    private static string Text(JsonElement root, string name, string fallback) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;
}
