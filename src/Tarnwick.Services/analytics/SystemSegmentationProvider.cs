using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Analytics;

/// <summary>
/// The library's own common attributes: "NimbroID" (the signed-in player's backend id) and
/// "AdvertizingID" (the device's advertising id while tracking is allowed, else "null").
/// </summary>
public sealed class SystemSegmentationProvider : ISegmentationProvider
{
    private readonly EngineHost? m_host;

    public SystemSegmentationProvider(EngineHost? host = null) => m_host = host;

    public void AttachCommonSegmentationParams(AnalyticEvent analyticEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticEvent);
        if (CoreObjectManager.ServiceManagerOf(m_host)?.GetService<UserService>()?.CurrentUser is { } user)
            analyticEvent.AddString(ParameterIDs.NIMBRO_ID, user.NimbroID.ToString(CultureInfo.InvariantCulture));
        analyticEvent.AddString(ParameterIDs.ADVERTIZING_ID, Parameters.IsAdvertisingTrackingEnabled ? Parameters.AdvertisingID : "null");
    }
}
