using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The steps of the new-player funnel (content/Analytics/AnalyticsFunnelDatabase.json): an ordered
/// list of (category, sub-category) pairs whose list position is the step's key, and the analytics
/// version sent with every step. The steps a player has sent are kept in the key-value store's
/// default chunk under "CompletedFunnelSteps" (key text to true), saved at once, so each step
/// reaches the back ends at most once per player.
/// </summary>
internal sealed class AnalyticsFunnelDatabase
{
    /// <summary>The categories of funnel steps (the events carry the member's name).</summary>
    internal enum FunnelEventCategory
    {
        Other = 0,
        DuckHatch = 1,
        DuckReveal = 2,
        SetReveal = 3,
        PagedInfoPopup = 4,
        FlowScreen = 5,
        DuckReward = 6,
        DuckSetReward = 7,
        Cheevo = 8,
        BuildingStart = 9,
        BuildingFinished = 10,
        BuildingCollected = 11,
        NestPurchased = 12,
        HoleEvent = 13,
        Tutorial = 14,
    }

    /// <summary>One authored step.</summary>
    internal sealed class FunnelEventData
    {
        [JsonInclude, JsonPropertyName("category")]
        public FunnelEventCategory Category;

        [JsonInclude, JsonPropertyName("subCategory")]
        public string SubCategory = "";
    }

    /// <summary>The shipped table, below the content folder.</summary>
    public const string ResourceName = "Analytics/AnalyticsFunnelDatabase";

    /// <summary>The key-value store entry of the sent steps.</summary>
    public const string FUNNELSTEPSSAVE = "CompletedFunnelSteps";

    private static readonly JsonSerializerOptions s_json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
    };

    [JsonInclude, JsonPropertyName("funnelEvents")]
    public List<FunnelEventData?> m_funnelEvents = [];

    [JsonInclude, JsonPropertyName("analyticsVersion")]
    public int m_analyticsVersion = 1;

    // the step keys by pair, made once (the first entry of a pair wins): a question allocates nothing
    private Dictionary<(FunnelEventCategory, string), string>? m_keys;

    /// <summary>The store of the sent steps: the run's profile store unless set.</summary>
    [JsonIgnore]
    public KeyValueSave? Store { get; set; }

    public int AnalyticsVersion => m_analyticsVersion;

    /// <summary>Appends a step and answers its key (tests and tools build tables this way).</summary>
    public string AddStep(FunnelEventCategory category, string subCategory)
    {
        ArgumentNullException.ThrowIfNull(subCategory);
        m_funnelEvents.Add(new FunnelEventData { Category = category, SubCategory = subCategory });
        m_keys = null;
        return (m_funnelEvents.Count - 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The key of the first step of the pair (case-sensitive), or none.</summary>
    public string? GetFunnelEventKey(FunnelEventCategory category, string? subCategory)
    {
        if (subCategory == null)
            return null;
        m_keys ??= BuildKeys();
        return m_keys.GetValueOrDefault((category, subCategory));
    }

    private Dictionary<(FunnelEventCategory, string), string> BuildKeys()
    {
        var keys = new Dictionary<(FunnelEventCategory, string), string>(m_funnelEvents.Count);
        for (int i = 0; i < m_funnelEvents.Count; i++)
        {
            if (m_funnelEvents[i] is { } step)
                keys.TryAdd((step.Category, step.SubCategory), i.ToString(CultureInfo.InvariantCulture));
        }
        return keys;
    }

    /// <summary>Whether the step was sent to this player before; false for an empty key.</summary>
    public bool IsStepComplete(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        KVSDictionary steps = CompletedSteps();
        try
        {
            return steps.GetBool(key);
        }
        catch (KVSTypeException)
        {
            return false;
        }
    }

    /// <summary>Records the step as sent and saves the store at once; an empty or recorded key changes nothing.</summary>
    public void CompleteStep(string? key)
    {
        if (string.IsNullOrEmpty(key) || IsStepComplete(key))
            return;
        CompletedSteps().SetBool(key, true);
        Save.Save();
    }

    private KeyValueSave Save => Store ?? ProfileStore.Current;

    /// <summary>The record of sent steps, made when missing; a value of another kind under its name is replaced (warned).</summary>
    private KVSDictionary CompletedSteps()
    {
        KeyValueSave save = Save;
        try
        {
            return save.GetDictionary(FUNNELSTEPSSAVE, createIfDoesntExist: true)!;
        }
        catch (KVSTypeException)
        {
            Log.Warning(LogID.KIV_CORE, "The saved {0} is not a dictionary; the funnel steps start again from none.", FUNNELSTEPSSAVE);
            KVSDictionary fresh = save.SetDictionary(FUNNELSTEPSSAVE, new KVSDictionary())!;
            save.Save();
            return fresh;
        }
    }

    /// <summary>The shipped table; without it (or unreadable, logged) none.</summary>
    public static AnalyticsFunnelDatabase? LoadShipped()
    {
        string? text = Engine.Assets.Resources.LoadText(ResourceName);
        if (text == null)
            return null;
        AnalyticsFunnelDatabase? database = Parse(text, out string? problem);
        if (database == null)
            Log.Error(LogID.KIV_CORE, "The funnel table {0} cannot be read: {1}", ResourceName, problem);
        return database;
    }

    /// <summary>The table of an asset text, or none with the reason.</summary>
    public static AnalyticsFunnelDatabase? Parse(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            AnalyticsFunnelDatabase? database = JsonSerializer.Deserialize<AnalyticsFunnelDatabase>(text, s_json);
            if (database == null)
            {
                problem = "empty";
                return null;
            }
            database.m_funnelEvents ??= [];
            problem = null;
            return database;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The content rule of the table: it reads, no entry is empty, and no (category, sub-category)
    /// pair repeats (a repeated pair would never be sent under its later key).
    /// </summary>
    public static ContentValidation Validate(string? text)
    {
        var result = new ContentValidation();
        const string file = ResourceName + ".json";
        if (text == null)
        {
            result.Errors.Add(new ContentProblem(file, 0, 0, "the funnel table is missing"));
            return result;
        }
        AnalyticsFunnelDatabase? database = Parse(text, out string? problem);
        if (database == null)
        {
            result.Errors.Add(new ContentProblem(file, 0, 0, "the funnel table cannot be read: " + problem));
            return result;
        }
        var seen = new Dictionary<(FunnelEventCategory, string), int>();
        for (int i = 0; i < database.m_funnelEvents.Count; i++)
        {
            if (database.m_funnelEvents[i] is not { } step || step.SubCategory.Length == 0)
            {
                result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture, "step {0} has no sub-category", i)));
                continue;
            }
            if (!seen.TryAdd((step.Category, step.SubCategory), i))
                result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture,
                    "step {0} repeats ({1}, {2}) of step {3}", i, step.Category, step.SubCategory, seen[(step.Category, step.SubCategory)])));
        }
        return result;
    }

    /// <summary>The rule over the shipped content folder.</summary>
    public static ContentValidation ValidateShipped(string contentRoot)
    {
        string path = Path.Combine(contentRoot, ResourceName + ".json");
        return Validate(File.Exists(path) ? File.ReadAllText(path) : null);
    }
}
