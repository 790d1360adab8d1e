using System.Text.Json;
using Engine.Scenes;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The A/B test flags (content/Analytics/ABTestingFlags.json), read when the component wakes:
/// breeding reads whether every bred egg mutates, eggs whether common eggs need no incubation.
/// A missing or unreadable file leaves every flag off (unreadable: logged).
/// </summary>
internal class ABTestingManager : Component
{
    public const string ResourceName = "Analytics/ABTestingFlags";

    /// <summary>Authored; not read by the game.</summary>
    public bool m_isUsingGrimoireProgression;

    /// <summary>Authored; never set by code.</summary>
    public bool IsForcingAMutation;

    /// <summary>Authored: common eggs need no incubation.</summary>
    public bool m_isInstantCommonEggs;

    public bool IsInstantCommonEggs => m_isInstantCommonEggs;

    protected override void Awake()
    {
        if (GameContext.For(Host) is GameContext context)
            context.ABTestingManager = this;
        if (Engine.Assets.Resources.LoadText(ResourceName) is { } text)
            ApplyFlags(text);
    }

    /// <summary>Sets the flags of an asset text; an unreadable one changes nothing (logged).</summary>
    public void ApplyFlags(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            JsonElement root = document.RootElement;
            m_isUsingGrimoireProgression = Flag(root, "isUsingGrimoireProgression");
            IsForcingAMutation = Flag(root, "isForcingAMutation");
            m_isInstantCommonEggs = Flag(root, "isInstantCommonEggs");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error(LogID.KIV_CORE, "The A/B test flags {0} cannot be read; every test stays off: {1}", ResourceName, e.Message);
        }
    }

    private static bool Flag(JsonElement root, string name)
        => root.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.True;
}
