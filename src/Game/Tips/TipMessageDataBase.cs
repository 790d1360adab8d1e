/*
 * Turns the JSON table of fixed information messages into a list searched by type, and supplies
 * the number a message's condition puts into its text. Parse does the reading for two callers:
 * LoadShipped feeds it the game resource and logs what it reports, while ValidateShipped feeds it
 * the file under a content root and returns the reports as errors. Entry problems go into the
 * caller's list instead of being thrown, so a bad entry costs only itself.
 */
using System.Globalization;
using System.Text.Json;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>
/// The fixed information messages by type (content/Hints/info_messages.json):
/// {"messages": [{"type", "key", "sprite": {"bundle", "name"}, "condition"}]}.
/// </summary>
internal sealed class TipMessageDataBase
{
    public const string ResourceName = "Hints/info_messages";

    public sealed class InfoData
    {
        public InfoMessageType m_type;
        public string m_localiseTextKey = "";
        public SpriteResourceField? m_sprite;
        public ConditionData m_conditionData;
    }

    public List<InfoData> m_infoMessages = [];

    /// <summary>The first message of the type, or none.</summary>
    public InfoData? GetMessageByType(InfoMessageType type) => m_infoMessages.Find(m => m.m_type == type);

    /// <summary>The number a message's condition fills in: the colony limit for the duck limit, else empty.</summary>
    public static string GetLocalisedValueForConditionData(ConditionData data, Engine.Hosting.EngineHost? host) => data switch
    {
        ConditionData.DuckLimit => ToyManager.GetMaxDuckLimit(host).ToString(CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>
    /// Entries keep their file order, which decides duplicates: two entries of one type are both
    /// stored without a problem, but GetMessageByType returns the earlier.
    /// </summary>
    public static TipMessageDataBase Parse(string json, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var database = new TipMessageDataBase();
        if (ContentJson.RootList(json, "messages", "the information messages", problems) is not { } list)
            return database;
        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            string where = "information message " + index.ToString(CultureInfo.InvariantCulture);
            // Counted before the checks, so skipped entries keep their place in the numbering: a
            // bad third entry is reported as "information message 2".
            index++;
            string key = ContentJson.Text(entry, "key");
            if (!ContentJson.TryEnum(entry, "type", out InfoMessageType type) || key.Length == 0)
            {
                problems.Add(where + " needs a known type and a text key");
                continue;
            }
            ConditionData condition = ConditionData.None;
            // A missing condition is allowed and stays None; one that is present but unknown drops
            // the whole message.
            if (entry.TryGetProperty("condition", out _) && !ContentJson.TryEnum(entry, "condition", out condition))
            {
                problems.Add(where + " names an unknown condition");
                continue;
            }
            database.m_infoMessages.Add(new InfoData { m_type = type, m_localiseTextKey = key, m_sprite = ContentJson.Sprite(entry), m_conditionData = condition });
        }
        return database;
    }

    /// <summary>The shipped messages; problems are logged and the messages that read are kept.</summary>
    public static TipMessageDataBase LoadShipped()
    {
        var problems = new List<string>();
        string? text = Engine.Assets.Resources.LoadText(ResourceName);
        // A missing resource gives an empty database, not null, so callers can still search it and
        // find no message.
        TipMessageDataBase database = text == null ? new TipMessageDataBase() : Parse(text, problems);
        if (text == null)
            problems.Add("the information messages file is missing");
        foreach (string problem in problems)
            Tarnwick.Logging.Log.Error(LogID.KIV_CORE, "Information messages: {0}", problem);
        return database;
    }

    /// <summary>The rule over the shipped messages: they read and every message type has one.</summary>
    public static ContentValidation ValidateShipped(string contentRoot)
    {
        // The resource name carries no extension, so the file path has to add it.
        string path = Path.Combine(contentRoot, ResourceName + ".json");
        var problems = new List<string>();
        if (!File.Exists(path))
        {
            problems.Add("the information messages file is missing");
        }
        else
        {
            TipMessageDataBase database = Parse(File.ReadAllText(path), problems);
            // Walking the enum makes a newly added type fail until it has a message. An entry
            // Parse dropped can therefore be reported twice, once for itself and once for its
            // type.
            foreach (InfoMessageType type in Enum.GetValues<InfoMessageType>())
            {
                if (database.GetMessageByType(type) == null)
                    problems.Add("information message type " + type + " has no message");
            }
        }
        var result = new ContentValidation();
        foreach (string problem in problems)
            result.Errors.Add(new ContentProblem(path, 0, 0, problem));
        return result;
    }
}
