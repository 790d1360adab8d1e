/*
 * Turns the game's analytics events into attribution events, one at most for each. ProcessAppEvent
 * asks Convert for a name, which comes from the event's name and, for some events, one attribute;
 * null means the event is dropped. No call depends on an earlier one.
 */
using System.Globalization;
using Tarnwick.Analytics;
using Tarnwick.Attribution;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The game's attribution event filter: six of the game's events stand for an attribution event,
/// always sent without attributes. An attribute of the wrong kind does not match.
/// </summary>
public sealed class KIVUAAppEventHandler : UAAppEventHandler
{
    /// <summary>The hatch counts that are reported.</summary>
    public static readonly int[] DUCKS_HATCHED_COUNTS = [1, 5, 10, 25, 50, 100, 500, 1000];

    /// <summary>
    /// Matches exact counts only, since IndexOf gives -1 for the rest: 10 is reported, 11 is not.
    /// </summary>
    public static bool ContainsHatchedCount(int hatchedCount) => Array.IndexOf(DUCKS_HATCHED_COUNTS, hatchedCount) >= 0;

    public override bool ProcessAppEvent(AnalyticEvent appEvent, ref List<UAAnalyticEvent> convertedEvents)
    {
        ArgumentNullException.ThrowIfNull(appEvent);
        convertedEvents ??= [];
        // Emptied before the decision, so a reused list carries nothing over when the event is
        // ignored.
        convertedEvents.Clear();
        string? name = Convert(appEvent);
        if (name == null)
        {
            Log.Verbose(LogID.KIV_ANALYTICS, "{0} is ignored for attribution", appEvent.Name);
            return false;
        }
        Log.Info(LogID.KIV_ANALYTICS, "{0} becomes the attribution event {1}", appEvent.Name, name);
        convertedEvents.Add(new UAAnalyticEvent(appEvent, name, false));
        return true;
    }

    private static string? Convert(AnalyticEvent appEvent)
    {
        Dictionary<string, object> attributes = appEvent.Attributes;
        switch (appEvent.Name)
        {
            case "IVICompleted":
                return "ivicompleted";
            case "LevelEnd":
                // The pattern needs a boxed int: a long 1 or the text "1" gives null.
                return attributes.TryGetValue("Result", out object? result) && result is int r && r == 1 ? "pvp_won" : null;
            case "DuckSoup":
                return "soup_used";
            case "User Info":
            case "UserInfo":
                return "app_opening";
            case "Hatched":
                return attributes.TryGetValue("ov:TotalHatched", out object? hatched) && hatched is int count && ContainsHatchedCount(count)
                    ? string.Format(CultureInfo.InvariantCulture, "duck_hatched_{0}", count)
                    : null;
            // SendFunnelEvent's steps share this name but lack "Completed", so only the finished
            // flow from KIVAnalytics.Nuf converts; the value itself is not read.
            case "funnel.nuf":
                return attributes.ContainsKey("Completed") ? "nufcompleted" : null;
            default:
                return null;
        }
    }
}
