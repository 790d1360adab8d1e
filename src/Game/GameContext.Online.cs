using KIV;

namespace Game;

internal sealed partial class GameContext
{
    /// <summary>The online start-up and error handling, once created.</summary>
    public OnlineServiceManager? OnlineServicesManager { get => GetEntry<OnlineServiceManager>(); set => SetEntry(value); }

    /// <summary>The cloud save of the profile, on the kept-alive object.</summary>
    public KIVCloudSaveManager? CloudSaveManager { get => GetEntry<KIVCloudSaveManager>(); set => SetEntry(value); }

    /// <summary>The deep-link receiver, once started.</summary>
    public KIVDeepLinkReceiver? KIVDeepLinkReceiver { get => GetEntry<KIVDeepLinkReceiver>(); set => SetEntry(value); }

    /// <summary>The leagues, once created.</summary>
    public KIVLeaderboardManager? LeaderboardManager { get => GetEntry<KIVLeaderboardManager>(); set => SetEntry(value); }

    /// <summary>The non-league timed events, once created.</summary>
    public KIVUnrankedEventManager? KIVUnrankedEventManager { get => GetEntry<KIVUnrankedEventManager>(); set => SetEntry(value); }

    /// <summary>The current live event, once created.</summary>
    public LiveEventManager? LiveEventManager { get => GetEntry<LiveEventManager>(); set => SetEntry(value); }

    /// <summary>The set of the week, once created.</summary>
    public SOTWManager? SOTWManager { get => GetEntry<SOTWManager>(); set => SetEntry(value); }

    /// <summary>The first-time and timed offers, once created.</summary>
    public OfferManager? OfferManager { get => GetEntry<OfferManager>(); set => SetEntry(value); }

    /// <summary>The set-of-the-week duck offers, once created.</summary>
    public SOTWLTOManager? SOTWLTOManager { get => GetEntry<SOTWLTOManager>(); set => SetEntry(value); }

    /// <summary>The egg offers, once created.</summary>
    public EggOfferManager? EggOfferManager { get => GetEntry<EggOfferManager>(); set => SetEntry(value); }
}
