using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace Tarnwick.Tutorial;

/// <summary>
/// One authored tutorial: the conditions that skip it, the conditions that start it and the actions
/// it runs in order. Its id is its name. Immutable once loaded; the run-time state is its
/// <see cref="TutorialLogic"/>.
/// </summary>
public sealed class TutorialData
{
    private readonly string m_name;
    internal List<ATutorialCondition> m_skipConditions;
    internal List<ATutorialCondition> m_conditions;
    internal List<ATutorialAction> m_actions;
    internal bool m_saveOnComplete;
    internal bool m_isEnabled;

    // authoring only
    internal Vector4 m_editorColor = Vector4.One;
    internal string m_editorDescription = string.Empty;

    public TutorialData(string tutorialId, IEnumerable<ATutorialCondition>? skipConditions = null, IEnumerable<ATutorialCondition>? conditions = null,
        IEnumerable<ATutorialAction>? actions = null, bool saveOnComplete = true, bool isEnabled = true)
    {
        ArgumentNullException.ThrowIfNull(tutorialId);
        m_name = tutorialId;
        m_skipConditions = skipConditions?.ToList() ?? [];
        m_conditions = conditions?.ToList() ?? [];
        m_actions = actions?.ToList() ?? [];
        m_saveOnComplete = saveOnComplete;
        m_isEnabled = isEnabled;
    }

    /// <summary>The tutorial's id: its asset's name.</summary>
    public string TutorialId => m_name;

    public bool SaveOnComplete => m_saveOnComplete;

    public bool IsEnabled => m_isEnabled;

    public IReadOnlyList<ATutorialCondition> SkipConditions => m_skipConditions;

    /// <summary>The start conditions.</summary>
    public IReadOnlyList<ATutorialCondition> Conditions => m_conditions;

    public IReadOnlyList<ATutorialAction> Actions => m_actions;

    public override string ToString() => m_name;
}

/// <summary>
/// The authored list of tutorials, a configuration asset. The list order is the order the manager
/// asks them in, and so the priority between them. In JSON, "tutorials" is an array of tutorial
/// objects, each with its "name" (the id) and its "m_skipConditions", "m_conditions" and
/// "m_actions", whose entries name their concrete type in "type" (see <see cref="TutorialDataReader"/>).
/// A tutorial that cannot be read is left out with an error naming it and the entry.
/// </summary>
public sealed class TutorialDataFile : AConfigAsset
{
    [JsonInclude, JsonPropertyName("tutorials"), JsonConverter(typeof(TutorialDataReader.ListConverter))]
    internal List<TutorialData> m_allTutorials = [];

    public TutorialDataFile()
    {
    }

    public TutorialDataFile(IEnumerable<TutorialData> tutorials)
    {
        ArgumentNullException.ThrowIfNull(tutorials);
        m_allTutorials = tutorials.ToList();
    }

    public IReadOnlyList<TutorialData> AllTutorials => m_allTutorials;
}
