using Engine.Hosting;
using Platform.Consent;
using Tarnwick.Logging;

namespace Tarnwick.Consent;

/// <summary>
/// Whether the operating system asks for an ad-tracking permission before the advertising id may be
/// used. This platform never does, so no permission is asked. The state belongs to the running host.
/// </summary>
public static class ATTConsentManager
{
    public enum AuthorisationStatus
    {
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }

    private sealed class State
    {
        public bool RequiresATT;
        public bool IsOldOS;
    }

    private static State S => HostState.Of<State>(EngineHost.Current);

    public static bool RequiresATT => S.RequiresATT;

    public static bool IsOldOS => S.IsOldOS;

    public static void Initialise(string platform)
    {
        State s = S;
        s.RequiresATT = false;
        s.IsOldOS = false;
        Log.Info(LogID.CONSENT, "[ATTConsentManager] [platform:{0} RequiresATT:{1}, IsOldOS:{2}]", platform, s.RequiresATT, s.IsOldOS);
    }
}

/// <summary>
/// Passes the player's do-not-sell answer to the social network's advertising SDK as its
/// limited-data-use option, and remembers what it passed for the consent report. The state
/// belongs to the running host.
/// </summary>
public static class SocialNetworkConsentManager
{
    public const string LimitedDataUse = "LDU";

    private sealed class State
    {
        public bool? SetLDU;
    }

    private static State S => HostState.Of<State>(EngineHost.Current);

    /// <summary>The limited-data-use flag last passed; no value before the first.</summary>
    public static bool? SetLDU => S.SetLDU;

    /// <summary>The social network's ad-tracking flag; nothing sets it on this platform.</summary>
    public static bool? SetATT => null;

    public static void SetSocialNetworkLimitDataUsageFlag(bool limitDataUsage)
    {
        SetSocialNetworkDataProcessingOptions(limitDataUsage ? [LimitedDataUse] : [], 0, 0);
        S.SetLDU = limitDataUsage;
    }

    public static void SetSocialNetworkDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        ArgumentNullException.ThrowIfNull(options);
        Log.Info(LogID.CONSENT, "[SocialNetwork] SetDataProcessingOptions [option:{0}, country:{1}, state:{2}]",
            options.Count > 0 ? options[0] : "None", country, state);
        SocialNetworkSdk.For(EngineHost.Current).SetDataProcessingOptions(options, country, state);
    }
}

/// <summary>The consent library's state of one run, kept on its host.</summary>
internal static class HostState
{
    public static T Of<T>(EngineHost host) where T : class, new()
    {
        T? state = host.GetService<T>();
        if (state == null)
        {
            state = new T();
            host.SetService(state);
        }
        return state;
    }
}
