using System.Collections;
using System.Reflection;
using KIV.Tutorial;
using Tarnwick.Tutorial;

namespace KIV;

/// <summary>
/// Checks the authored tutorial data before it ships: every tutorial id a condition or action names
/// is a tutorial of the data or one the game asks about; every id the game asks about has its
/// tutorial; forced battle stats name every stat slot; a nest unlock names a nest of the hub.
/// </summary>
internal static class TutorialContentChecks
{
    /// <summary>The tutorial ids the game's code asks about or stores, so the data must hold them.</summary>
    public static readonly IReadOnlyList<string> CodeTutorialIds =
    [
        SOTWManager.UnlockTutorialId, SoupManager.SOUP_TUTORIAL_ID,
        UIFrame.GRIMOIRE_BUTTON_UNLOCK, UIFrame.STORE_BUTTON_UNLOCK, UIFrame.COLONY_BUTTON_UNLOCK, UIFrame.SC_COUNTER_UNLOCK,
        UIFrame.PC_COUNTER_UNLOCK, UIFrame.CUSTOMISATION_BUTTON_UNLOCK, UIFrame.CUSTOMISATION_BUTTON_ENABLED,
        OnTempleBuildingUnlockedAction.TEMPLE_TUTORIAL_ID, "BoostBuildingUnlock", SpiritEvent.FirstTimeTutorial,
        "HideDarkenatorForForcedPVP", "FirstGDComplete",
    ];

    /// <summary>The problems found, one line each; none when the data is fit to ship.</summary>
    public static List<string> Check(TutorialDataFile data, int nestCount)
    {
        ArgumentNullException.ThrowIfNull(data);
        var problems = new List<string>();
        var ids = new HashSet<string>(data.AllTutorials.Select(t => t.TutorialId), StringComparer.Ordinal);
        foreach (string id in CodeTutorialIds)
        {
            if (!ids.Contains(id))
                problems.Add("the game asks about the tutorial \"" + id + "\", which the data does not have");
        }
        var known = new HashSet<string>(ids.Concat(CodeTutorialIds), StringComparer.Ordinal);
        foreach (TutorialData tutorial in data.AllTutorials)
        {
            foreach (object entry in tutorial.SkipConditions.Concat<object>(tutorial.Conditions).Concat(tutorial.Actions))
                CheckEntry(entry, tutorial.TutorialId, known, nestCount, problems);
        }
        return problems;
    }

    private static void CheckEntry(object entry, string tutorial, HashSet<string> known, int nestCount, List<string> problems)
    {
        string where = tutorial + ": " + entry.GetType().Name;
        switch (entry)
        {
            case ForcePvpStats stats when stats.m_stats.Length < EnumExtensions.GetStatList().Count:
                problems.Add(where + " names " + stats.m_stats.Length + " stats for " + EnumExtensions.GetStatList().Count + " stat slots");
                break;
            case OnNestUnlockedAction nest when nest.NEST_ID < 0 || nest.NEST_ID >= nestCount:
                problems.Add(where + " unlocks the nest at " + nest.NEST_ID + ", outside the hub's " + nestCount + " nests");
                break;
        }
        for (Type? type = entry.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? value = field.GetValue(entry);
                if (field.GetCustomAttribute<TutorialIDReference>() != null && value is string id && !known.Contains(id))
                    problems.Add(where + "." + field.Name + " names the tutorial \"" + id + "\", which does not exist");
                else if (value is ATutorialCondition or ATutorialAction)
                    CheckEntry(value, tutorial, known, nestCount, problems);
                else if (value is IEnumerable list and not string)
                {
                    foreach (object? item in list)
                    {
                        if (item is ATutorialCondition or ATutorialAction)
                            CheckEntry(item, tutorial, known, nestCount, problems);
                    }
                }
            }
        }
    }
}
