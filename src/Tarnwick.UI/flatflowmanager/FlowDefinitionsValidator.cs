/*
 * Walks the flow definitions in two passes and gathers problem texts in one list, never stopping
 * at the first fault. The first pass lets each name, alias and scene be claimed by the first view
 * that uses it, so a clash is reported at the later view and points to the earlier owner. The
 * second pass checks triggers and views to load against the names of all views, and has to come
 * after, since a trigger may lead to a view authored further down.
 */
namespace Tarnwick.UI.Flow;

/// <summary>The checks of the authored flow definitions; each problem names the view and the field.</summary>
internal static class FlowDefinitionsValidator
{
    public static List<string> Validate(FlowDefinitions definitions)
    {
        var problems = new List<string>();
        UIScreenDefinition loading = definitions.LoadingScreenDefinition;
        if (loading.ViewName.Length == 0)
            problems.Add("loadingScreenDefinition: viewName is empty");
        if (loading.SceneName.Length == 0)
            problems.Add("loadingScreenDefinition \"" + loading.ViewName + "\": scene has no sceneName");

        // Screens go in before popups, so when the two share a name the popup is the one reported,
        // which the extra hint below relies on.
        var views = new List<(string Where, UIViewDefinition Definition)>();
        for (int i = 0; i < definitions.Screens.Count; i++)
            views.Add((Describe("screens", i, definitions.Screens[i]), definitions.Screens[i]));
        for (int i = 0; i < definitions.Popups.Count; i++)
            views.Add((Describe("popups", i, definitions.Popups[i]), definitions.Popups[i]));

        // Names and aliases: each used by one view only; the loading screen's name counts too.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        if (loading.ViewName.Length > 0)
            names[loading.ViewName] = "loadingScreenDefinition";
        var scenes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (loading.SceneName.Length > 0)
            scenes[loading.SceneName] = "loadingScreenDefinition";
        foreach ((string where, UIViewDefinition view) in views)
        {
            // The owner text doubles as data: the popup hint appears only if it starts with
            // "screens", the list name given to Describe. Renaming that prefix would silently drop
            // the hint.
            if (view.ViewName.Length == 0)
                problems.Add(where + ": viewName is empty");
            else if (names.TryGetValue(view.ViewName, out string? owner))
                problems.Add(where + ": viewName \"" + view.ViewName + "\" is already the name or an alias of " + owner
                    + (view is UIPopupDefinition && owner.StartsWith("screens", StringComparison.Ordinal) ? " (a popup must not share a screen's name)" : string.Empty));
            else
                names[view.ViewName] = where;
            // The view's own name is claimed by now, so an alias repeating it is reported too,
            // with the view as its own owner.
            foreach (string alias in view.Aliases)
            {
                if (names.TryGetValue(alias, out string? aliasOwner))
                    problems.Add(where + ": aliases entry \"" + alias + "\" is already the name or an alias of " + aliasOwner);
                else
                    names[alias] = where;
            }
            // Loaded views are looked up by scene name: with two screens on one scene, LoadScreen
            // would return early for the second and leave it unregistered.
            if (view.SceneName.Length == 0)
                problems.Add(where + ": scene has no sceneName");
            else if (scenes.TryGetValue(view.SceneName, out string? sceneOwner))
                problems.Add(where + ": scene \"" + view.SceneName + "\" already holds " + sceneOwner + " (each view needs a scene of its own)");
            else
                scenes[view.SceneName] = where;
        }

        // Every target names a screen or a popup (the loading screen is neither).
        var targets = new HashSet<string>(StringComparer.Ordinal);
        // The names dictionary can't serve here, because it also holds the loading screen's name.
        foreach ((_, UIViewDefinition view) in views)
        {
            if (view.ViewName.Length > 0)
                targets.Add(view.ViewName);
            foreach (string alias in view.Aliases)
                targets.Add(alias);
        }
        CheckTriggers("globalTriggers", definitions.GlobalTriggers, targets, problems);
        CheckTriggers("loadingScreenDefinition: triggers", loading.Triggers, targets, problems);
        foreach ((string where, UIViewDefinition view) in views)
        {
            CheckTriggers(where + ": triggers", view.Triggers, targets, problems);
            for (int i = 0; i < view.ViewsToLoadOnEnter.Count; i++)
            {
                // LoadView ignores an unknown name without logging, so a misspelt entry would go
                // unnoticed at run time.
                string name = view.ViewsToLoadOnEnter[i];
                if (!targets.Contains(name))
                    problems.Add(where + ": viewsToLoadOnEnter[" + Number(i) + "] \"" + name + "\" names no screen or popup");
            }
        }
        return problems;
    }

    /// <summary>
    /// An entry with both fields empty gives two problems; an empty target is not also reported as
    /// unknown.
    /// </summary>
    private static void CheckTriggers(string where, IReadOnlyList<UIViewTrigger> triggers, HashSet<string> targets, List<string> problems)
    {
        for (int i = 0; i < triggers.Count; i++)
        {
            UIViewTrigger trigger = triggers[i];
            string at = where + "[" + Number(i) + "]";
            if (trigger.Trigger.Length == 0)
                problems.Add(at + ": trigger is empty");
            if (trigger.TargetView.Length == 0)
                problems.Add(at + " \"" + trigger.Trigger + "\": targetView is empty");
            else if (!targets.Contains(trigger.TargetView))
                problems.Add(at + " \"" + trigger.Trigger + "\": targetView \"" + trigger.TargetView + "\" names no screen or popup");
        }
    }

    /// <summary>
    /// Gives, for example, screens[3] "Shop", or just screens[3] for a nameless view. The index is
    /// zero-based and counts after null entries were removed on deserialization, so it can be lower
    /// than the position in the JSON.
    /// </summary>
    private static string Describe(string list, int index, UIViewDefinition view)
        => list + "[" + Number(index) + "]" + (view.ViewName.Length > 0 ? " \"" + view.ViewName + "\"" : string.Empty);

    private static string Number(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
