using Tarnwick.Logging;
using static Tarnwick.MediationLog.LogID;

namespace Tarnwick.Advertising;

/// <summary>A banner served through the ad-mediation SDK: it can only be loaded and destroyed. Made
/// <see cref="Banner.AdState.Loading"/>; a destroy asked while it loads waits for the load.</summary>
public sealed class MediationBanner : Banner
{
    private readonly MediationProvider m_owner;

    internal MediationBanner(MediationProvider owner, AdPosition position, AdSize size) : base(position, size)
    {
        m_owner = owner;
        State = AdState.Loading;
    }

    public string AdNetwork { get; internal set; } = string.Empty;

    public bool DestroyPending { get; private set; }

    public override void Show() => Log.Error(MEDIATION, "Banners of the mediation provider can only be loaded and destroyed (Show was called)");

    public override void Hide() => Log.Error(MEDIATION, "Banners of the mediation provider can only be loaded and destroyed (Hide was called)");

    public override void Destroy() => m_owner.DestroyBanner(this);

    /// <summary>Taken down: <see cref="Banner.AdState.Invalid"/> and <see cref="Banner.OnDestroyed"/>.</summary>
    public void SetDestroyed()
    {
        State = AdState.Invalid;
        InvokeDestroyed();
    }

    /// <summary>Destroys the banner once it has loaded.</summary>
    public void SetDestroyOnShow() => DestroyPending = true;

    internal void SetShown()
    {
        State = AdState.Showing;
        InvokeShown();
    }

    internal void SetFailed(string error)
    {
        State = AdState.Invalid;
        Error = error;
        InvokeFailedToShow();
    }
}

/// <summary>An interstitial served through the ad-mediation SDK, made <see cref="Interstitial.AdState.Ready"/>.</summary>
public sealed class MediationInterstitial : Interstitial
{
    private readonly MediationProvider m_owner;

    internal MediationInterstitial(MediationProvider owner, string placementId)
    {
        m_owner = owner;
        PlacementId = placementId;
        State = AdState.Ready;
    }

    public override bool Show()
    {
        if (State != AdState.Ready)
            return false;
        m_owner.Sdk.ShowInterstitial(PlacementId);
        State = AdState.Showing;
        return true;
    }
}

/// <summary>
/// A rewarded video served through the ad-mediation SDK. It reads <see cref="Video.AdState.Finished"/>
/// once it is <see cref="Video.AdState.Shown"/> with a decided outcome, so closed and rewarded
/// callbacks in either order end it the same way.
/// </summary>
public sealed class MediationVideo : Video
{
    internal readonly MediationProvider m_provider;

    internal MediationVideo(MediationProvider provider) => m_provider = provider;

    /// <summary>The network behind the video, empty until an impression names it.</summary>
    public string AdNetwork { get; internal set; } = string.Empty;

    public override AdState State
    {
        get => StoredState == AdState.Shown && RewardUserState != RewardState.Undetermined ? AdState.Finished : StoredState;
        set => base.State = value;
    }

    public override bool Show()
    {
        if (State != AdState.Ready)
            return false;
        State = AdState.Showing;
        m_provider.ShowVideo(this);
        return true;
    }
}
