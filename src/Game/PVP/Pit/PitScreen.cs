using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Game;
using Tarnwick.Core;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The pit: the world area where the ducks of the battle team gather, and the way into a battle.
/// It tells in one line why a battle cannot start (ducks missing, no network, services down, no
/// league, a battle egg waiting); its battle button walks the rightmost duck off screen and opens
/// the opponent search behind the wipe.
/// </summary>
internal sealed class PitScreen : KIVScreen
{
    public const string ViewName = "PitArea";
    public const string ScreenTrackingName = "Hole";
    public const string ChosenDuckName = "The Chosen one";
    public const string SearchTrigger = "GoToLookingForOpponentScreen";

    public const string ONE_MORE_DUCK = KIV.Localisation.PitKeys.ErrorTeamSingular;
    public const string MANY_MORE_DUCKS = KIV.Localisation.PitKeys.ErrorTeamPlural;
    public const string HATCH_REWARD_EGG = KIV.Localisation.PitKeys.ErrorEgg;
    public const string INTERNET_CONNECTION = KIV.Localisation.PitKeys.ErrorInternet;
    public const string NO_LEADERBOARD = KIV.Localisation.PitKeys.ErrorLeaderboard;
    public const string SERVER_ERROR = KIV.Localisation.PitKeys.ErrorServer;

    public Area? m_targetArea;
    public int m_duckWalkOffscreenDuration = 2;
    public KIVButton? m_goToBattleButton;
    public LocaliseText? m_infoText;
    public SceneObject? m_toolTipObject;
    public Transform? m_duckMoveToPosition;
    public Tween? duckLeaveTween;
    private DuckManager? m_duckManager;
    private KIVLeaderboardManager? m_leagues;
    private DuckV2? m_walkingDuck;
    private bool m_placedDucks;
    private bool m_leaving;

    /// <summary>Raised each time the pit screen is entered.</summary>
    public static event Action? OnPitOpened;

    /// <summary>Tells the listeners the pit was entered (its screen's entry does this).</summary>
    internal static void RaiseOpened() => OnPitOpened?.Invoke();

    public bool HasInternetConnection => NetworkState.CurrentState == NetworkState.Status.Online;

    public bool ConnectedToNimbro => GameContext.For(Host)?.OnlineServicesManager.OrNull()?.Ready == true;

    public bool ConnectionValid => HasInternetConnection && ConnectedToNimbro;

    /// <summary>The text key of the info line (empty while a battle is possible).</summary>
    public string InfoKey { get; private set; } = string.Empty;

    /// <summary>The duck walking off, until its walk ends.</summary>
    public DuckV2? WalkingDuck => m_walkingDuck;

    private GameContext? Context => GameContext.For(Host);

    private int DucksInPit => Context?.DuckMoveManager.OrNull()?.GetDuckCountForArea(AreaTags.PitArea, 0) ?? 0;

    private int DucksPerMatch => Math.Max(1, Context?.BalancingSettings?.PVPSettings.DucksPerMatch ?? 1);

    private bool HasLeaderboard => m_leagues.OrNull()?.HasActiveLeaderboard() == true;

    protected override void Awake()
    {
        base.Awake();
        m_duckManager = Context?.DuckManager.OrNull();
        if (m_duckManager != null)
            m_duckManager.OnDuckAddedToPurgatoryList += OnDuckSentToPit;
        NetworkState.NetworkStateChanged += OnNetworkChanged;
        m_leagues = KIVLeaderboardManager.Current;
        if (m_leagues != null)
            m_leagues.OnLeaderboardUpdated += Refresh;
        m_targetArea ??= Context?.AreaManager.OrNull()?.GetArea(AreaTags.PitArea);
        if (m_targetArea.IsAlive())
        {
            m_targetArea.OnSetActive += Refresh;
            m_targetArea.OnSetActive += ResetDuckPositions;
        }
    }

    protected override void OnDestroy()
    {
        if (m_duckManager != null)
            m_duckManager.OnDuckAddedToPurgatoryList -= OnDuckSentToPit;
        NetworkState.NetworkStateChanged -= OnNetworkChanged;
        if (m_leagues != null)
            m_leagues.OnLeaderboardUpdated -= Refresh;
        if (m_targetArea != null)
        {
            m_targetArea.OnSetActive -= Refresh;
            m_targetArea.OnSetActive -= ResetDuckPositions;
        }
        base.OnDestroy();
    }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_leaving = false;
        SendScreenTrackingANX(ScreenTrackingName);
        if (SpriteAssetLoader.Exists && ReferenceEquals(SpriteAssetLoader.Instance.Host, Host))
        {
            SpriteAssetLoader.Instance.RegisterAssetBundle(SpriteAssetLoader.KIVBundles.PVP);
            AddBundle(SpriteAssetLoader.KIVBundles.PVP);
        }
        if (m_leagues == null && KIVLeaderboardManager.Current is { } leagues)
        {
            m_leagues = leagues;
            leagues.OnLeaderboardUpdated += Refresh;
        }
        Refresh();
        // the pit shows the week with its own badge: the hub's ball would be a second one
        SOTWHubIcon.SetSuppressed(Context, true);
        RaiseOpened();
        if (Context?.HoleEventManager.OrNull() is { } hole)
            hole.EnteredHole = true;
        Context?.AreaManager.OrNull()?.SetArea(AreaTags.PitArea);
        BringDucksIn();
        Context?.MainScreen.OrNull()?.CheckLeaderboardClaimableReward().Forget();
    }

    public override void OnViewExit()
    {
        base.OnViewExit();
        if (m_leagues != null)
        {
            m_leagues.OnLeaderboardUpdated -= Refresh;
            m_leagues = null;
        }
        SOTWHubIcon.SetSuppressed(Context, false);
        // a walk under way ends at once, and opens no search from a pit being left
        m_leaving = true;
        if (duckLeaveTween is { IsActive: true } walk)
            walk.Complete();
        Context?.MainScreen.OrNull()?.CheckLeaderboardClaimableReward().Forget();
    }

    /// <summary>The back key does nothing in the pit: its own button leads home.</summary>
    public override void PerformCustomBackBehaviour()
    {
    }

    /// <summary>The home button: back to the colony behind the wipe.</summary>
    public void GoHome() => FlowManager.For(Host)?.Trigger(TransitionAnimationPopup.LaunchTrigger, new TransitionAnimationPopup.TransitionEnterParams
    {
        TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Left,
    });

    private void OnDuckSentToPit(DuckV2 duck) => Refresh();

    private void OnNetworkChanged(NetworkState.Status status) => Refresh();

    /// <summary>Enough ducks, network, services and no battle egg waiting.</summary>
    public bool AbleToBattle()
        => DucksInPit >= DucksPerMatch && HasInternetConnection && ConnectedToNimbro && Context?.EggManager.OrNull()?.HasPVPEgg() != true;

    public void Refresh()
    {
        bool possible = AbleToBattle() && HasLeaderboard;
        if (m_goToBattleButton.IsAlive())
            m_goToBattleButton.Interactable = possible && duckLeaveTween is not { IsActive: true };
        if (m_toolTipObject.IsAlive())
            m_toolTipObject.SetActive(!possible);
        if (possible)
            InfoKey = string.Empty;
        else
            SetBattleButtonState(DucksPerMatch - DucksInPit, HasLeaderboard);
    }

    /// <summary>Writes the reason why no battle can start into the info line.</summary>
    public void SetBattleButtonState(int ducksNeededToBattle, bool hasLeaderboard)
    {
        InfoKey = ReasonKey(HasInternetConnection, ConnectedToNimbro, hasLeaderboard, ducksNeededToBattle, Context?.EggManager.OrNull()?.HasPVPEgg() == true);
        if (!m_infoText.IsAlive())
            return;
        if (InfoKey == MANY_MORE_DUCKS)
            m_infoText.SetText(InfoKey, ducksNeededToBattle.ToString(CultureInfo.InvariantCulture));
        else
            m_infoText.SetText(InfoKey);
    }

    /// <summary>The reason's text key: the first condition that holds, in the order the player can act on them.</summary>
    public static string ReasonKey(bool online, bool servicesReady, bool hasLeaderboard, int ducksNeeded, bool battleEgg)
    {
        if (!online)
            return INTERNET_CONNECTION;
        if (!servicesReady)
            return SERVER_ERROR;
        if (!hasLeaderboard)
            return NO_LEADERBOARD;
        if (ducksNeeded == 1)
            return ONE_MORE_DUCK;
        if (ducksNeeded > 1)
            return MANY_MORE_DUCKS;
        return battleEgg ? HATCH_REWARD_EGG : SERVER_ERROR;
    }

    /// <summary>The pit duck furthest to the right (either of two at the same x), or none.</summary>
    public DuckV2? GetFurthestRightDuck()
    {
        List<DuckV2> ducks = [.. (m_targetArea.OrNull()?.GetDuckObjectsInArea() ?? []).Where(d => d.IsAlive())];
        ducks.Sort((a, b) => b.Transform.Position.X.CompareTo(a.Transform.Position.X));
        return ducks.Count > 0 ? ducks[0] : null;
    }

    public void OnBattlePressed()
    {
        if (duckLeaveTween is { IsActive: true })
            return;
        KIVLeaderboardManager? leagues = m_leagues.OrNull() ?? KIVLeaderboardManager.Current;
        leagues?.CheckUnsubmittedScore().Forget();
        if (GetFurthestRightDuck() is not DuckV2 duck)
            return;
        duck.SceneObject.Name = ChosenDuckName;
        leagues?.RefreshLocalPlayerInfo(duck);
        duck.Enabled = false;
        if (duck.CurrentState != DuckBase.DuckState.Walking)
            duck.ChangeState(DuckBase.DuckState.Walking);
        duck.SetOrientation(false);
        if (m_goToBattleButton.IsAlive())
            m_goToBattleButton.Interactable = false;
        leagues?.EnterLeaderboard();
        m_walkingDuck = duck;
        Vector3 target = m_duckMoveToPosition?.Position ?? duck.Transform.Position + new Vector3(12f, 0f, 0f);
        duckLeaveTween = duck.Transform.TweenPosition(target with { Z = 0f }, Math.Max(0, m_duckWalkOffscreenDuration))
            .SetEase(Ease.Linear)
            .OnComplete(() => WalkEnded(duck));
    }

    private void WalkEnded(DuckV2 duck)
    {
        if (duck.IsAlive())
            duck.Enabled = true;
        if (m_goToBattleButton.IsAlive())
            m_goToBattleButton.Interactable = true;
        duckLeaveTween = null;
        m_walkingDuck = null;
        if (!this.IsAlive() || !SceneObject.ActiveInHierarchy || m_leaving)
            return;
        FlowManager.For(Host)?.Trigger(TransitionAnimationPopup.LaunchTrigger, new TransitionAnimationPopup.TransitionEnterParams
        {
            TransitionStartPosition = TransitionAnimationPopup.EnterPosition.Right,
            TriggerToFire = SearchTrigger,
            ViewName = LookingForOpponentScreen.ViewName,
        });
    }

    /// <summary>Spreads the pit's ducks over the area, at the first activation after the screen was made.</summary>
    private void ResetDuckPositions()
    {
        if (m_targetArea != null)
            m_targetArea.OnSetActive -= ResetDuckPositions;
        if (m_placedDucks || !m_targetArea.IsAlive())
            return;
        m_placedDucks = true;
        foreach (DuckV2 duck in m_targetArea.GetDuckObjectsInArea())
        {
            if (!duck.IsAlive())
                continue;
            Vector2 p = DuckWander.GetRandomTargetPoint(m_targetArea);
            duck.Transform.Position = new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>
    /// The ducks sent down the hole while the colony was shown are still the colony's hidden
    /// objects: they come into the pit, each at a random point of it, and show.
    /// </summary>
    private void BringDucksIn()
    {
        if (!m_targetArea.IsAlive())
            return;
        Transform location = m_targetArea.ObjectLocation;
        foreach (DuckV2 duck in m_targetArea.GetDuckObjectsInArea())
        {
            if (!duck.IsAlive() || ReferenceEquals(duck.Transform.Parent, location))
                continue;
            duck.Transform.SetParent(location);
            Vector2 p = DuckWander.GetRandomTargetPoint(m_targetArea);
            duck.Transform.Position = new Vector3(p.X, p.Y, 0f);
            duck.SceneObject.SetActive(true);
        }
    }
}
