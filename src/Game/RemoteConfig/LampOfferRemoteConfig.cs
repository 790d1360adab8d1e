using System.Globalization;
using Engine.Tasks;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The lamp offer's durations from the backend resource "LampOfferLTO" (seconds, 0 until read).
/// Owned by the offer manager, which uses a value only when it is above 0.
/// </summary>
internal sealed class LampOfferRemoteConfig
{
    public const string ResourceName = "LampOfferLTO";

    private long m_ftoDuration;
    private long m_ltoCooldown;
    private long m_ltoDuration;
    private bool m_waitingForNetwork;

    public long FTODuration => m_ftoDuration;
    public long LTOCooldown => m_ltoCooldown;
    public long LTODuration => m_ltoDuration;

    /// <summary>Reads the values; offline, it waits for the network and then asks for the latest configuration.</summary>
    public async Task RefreshOffer()
    {
        ARemoteConfigService? service = CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>();
        if (service == null)
        {
            Log.Error(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is null: no backend remote-configuration service");
            return;
        }
        if (NetworkState.CurrentState != NetworkState.Status.Online)
        {
            if (!m_waitingForNetwork)
            {
                m_waitingForNetwork = true;
                NetworkState.NetworkStateChanged += OnNetworkStateChanged;
            }
            return;
        }
        if (!service.ConfigLoadedFromServer)
            await FrameTask.WaitUntil(() => service.ConfigLoadedFromServer);
        RemoteConfigResource? resource = service.GetResource(ResourceName);
        if (resource == null)
        {
            Log.Error(LogID.ONLINE, "Remote Config Resource '" + ResourceName + "' is null");
            return;
        }
        Apply(resource.ResourceData);
    }

    /// <summary>Reads the resource's values in order; a value that does not parse ends the reading (the rest keep theirs).</summary>
    internal void Apply(IReadOnlyDictionary<string, string> data)
    {
        _ = Read(data, "FTO_Duration", ref m_ftoDuration)
            && Read(data, "LTO_Cooldown", ref m_ltoCooldown)
            && Read(data, "LTO_Duration", ref m_ltoDuration);
    }

    /// <summary>False when the value is there but does not parse: the refresh ends.</summary>
    private static bool Read(IReadOnlyDictionary<string, string> data, string key, ref long field)
    {
        if (!data.TryGetValue(key, out string? text))
        {
            Log.Error(LogID.ONLINE, "Unable to fetch set Lock " + key + " data from Remote Config Resource");
            return true;
        }
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            Log.Error(LogID.ONLINE, "The value \"" + text + "\" of " + key + " in Remote Config Resource '" + ResourceName + "' is not a whole number");
            return false;
        }
        field = value;
        return true;
    }

    private void OnNetworkStateChanged(NetworkState.Status status)
    {
        if (status != NetworkState.Status.Online)
            return;
        NetworkState.NetworkStateChanged -= OnNetworkStateChanged;
        m_waitingForNetwork = false;
        if (CoreObjectManager.ServiceManager?.GetService<ARemoteConfigService>() is { } config)
            RemoteConfigRequests.RequestLatest(config).Forget();
        RefreshOffer().Forget();
    }
}
