using Engine.Hosting;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The game's analytics start-up, as far as consent reaches it: the consent flow hands it the
/// player's consent once per run (only the first call counts). The rest of the start-up comes
/// with the analytics work.
/// </summary>
internal static class KIVAnalytics
{
    /// <summary>The consent the start-up was given in this run.</summary>
    internal sealed class ConsentState
    {
        public bool IsSet;
        public bool? Consent;
        public string AdvertisingId = "null";
        public string UserStatus = "None";
    }

    public static ConsentState ConsentOf(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        ConsentState? state = host.GetService<ConsentState>();
        if (state == null)
        {
            state = new ConsentState();
            host.SetService(state);
        }
        return state;
    }

    public static void SetConsent(bool? consentValue, string advertisingId, string userStatus)
    {
        ConsentState state = ConsentOf(EngineHost.Current);
        if (state.IsSet)
            return;
        state.IsSet = true;
        state.Consent = consentValue;
        state.AdvertisingId = advertisingId;
        state.UserStatus = userStatus;
        Log.Info(LogID.KIV_CORE, "Analytics consent set [consent:{0}, userStatus:{1}]", consentValue?.ToString() ?? "no value", userStatus);
    }
}
