/*
 * Checks how KIVUAAppEventHandler turns a game event into attribution events. Each row of Mappings
 * gives an event name, an optional attribute with its value, and the converted name, or null when
 * nothing should come out. The one theory builds the event, runs the handler, and compares both
 * the returned flag and the resulting list.
 */
using KIV;
using Tarnwick.Analytics;
using Tarnwick.Attribution;

namespace Game.Tests.AnalyticsEvents;

public sealed class AttributionEventTests
{
    /// <summary>
    /// Value types count: Result 1 converts as an int but not as 1L, and 25 does not convert as
    /// text. Names match by case, so "levelend" gives nothing.
    /// </summary>
    public static TheoryData<string, string?, object?, string?> Mappings => new()
    {
        { "IVICompleted", null, null, "ivicompleted" },
        { "DuckSoup", null, null, "soup_used" },
        { "User Info", null, null, "app_opening" },
        { "UserInfo", null, null, "app_opening" },
        { "LevelEnd", "Result", 1, "pvp_won" },
        { "LevelEnd", "Result", 2, null },
        { "LevelEnd", "Result", 3, null },
        { "LevelEnd", "Result", 1L, null },
        { "LevelEnd", null, null, null },
        { "Hatched", "ov:TotalHatched", 25, "duck_hatched_25" },
        { "Hatched", "ov:TotalHatched", 1000, "duck_hatched_1000" },
        { "Hatched", "ov:TotalHatched", 24, null },
        { "Hatched", "ov:TotalHatched", "25", null },
        { "funnel.nuf", "Completed", 0, "nufcompleted" },
        { "funnel.nuf", "Progression", "1_egg", null },
        { "levelend", "Result", 1, null },
        { "Other", null, null, null },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Six_game_events_become_attribution_events_without_attributes(string name, string? attribute, object? value, string? expected)
    {
        var appEvent = new AnalyticEvent(name);
        if (attribute != null)
            appEvent.Add(attribute, value!);
        // The left-over entry must be gone afterwards, even when nothing converts.
        List<UAAnalyticEvent> converted = [new UAAnalyticEvent(appEvent, "left over", true)];

        bool any = new KIVUAAppEventHandler().ProcessAppEvent(appEvent, ref converted);

        Assert.Equal(expected != null, any);
        Assert.Equal(expected == null ? [] : [(expected, false)], converted.Select(c => (c.Name, c.ShouldCopyAttributes)));
    }
}
