using Tarnwick.Core;

namespace Tarnwick.Analytics;

/// <summary>Small builders of standard attributes and events.</summary>
public static class AnalyticsHelper
{
    /// <summary>Adds the app's progress attributes: level ends and starts, player progress and videos watched (32-bit), world and level progress (as given).</summary>
    public static void SetAppSegmentationParams<TWorld, TLevel>(AnalyticEvent e, int levelEnds, int levelStarts, int playerProgress, TWorld worldProgress, TLevel levelProgress, int totalIVIsCompleted)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.AddInt(ParameterIDs.OverallIDs.OV_LEVEL_ENDS, levelEnds)
            .AddInt(ParameterIDs.OverallIDs.OV_LEVEL_STARTS, levelStarts)
            .AddInt(ParameterIDs.OverallIDs.OV_PLAYER_PROGRESS, playerProgress)
            .Add(ParameterIDs.OverallIDs.OV_WORLD_PROGRESS, worldProgress)
            .Add(ParameterIDs.OverallIDs.OV_LEVEL_PROGRESS, levelProgress)
            .AddInt(ParameterIDs.OverallIDs.OV_IVIS_COMPLETED, totalIVIsCompleted);
    }

    /// <summary>The unsent "User Info" event (no common attributes): the device's facts, and the backend id when given.</summary>
    public static AnalyticEvent UserInfoEvent(string? nimbroId)
    {
        AnalyticEvent e = Analytics.Event(EventIDs.USER_INFO, false)
            .AddString(ParameterIDs.TIMEZONE, TimeZoneInfo.Local.StandardName)
            .AddString(ParameterIDs.DEVICE, Parameters.DeviceName)
            .AddString(ParameterIDs.FORM_FACTOR, Parameters.DeviceType)
            .AddString(ParameterIDs.ADVERTIZING_ID, Parameters.AdvertisingID)
            .AddString(ParameterIDs.PUBLISHER_ID, Parameters.UDID);
        if (!string.IsNullOrEmpty(nimbroId))
            e.AddString(ParameterIDs.NIMBRO_ID, nimbroId);
        return e;
    }
}
