using Engine.Scenes;
using Engine.Tasks;
using Game;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Logging;
using Tarnwick.UI.Flow;

namespace KIV.Profile;

/// <summary>
/// Counts hatched parts of <see cref="DuckRarity.Epic"/> or better and, each time the count passes
/// the next of three thresholds, asks on the next return to the hub whether the player enjoys the
/// game. Rating or answering the feedback question stops the prompts for good; declining to rate does
/// not. The counters live in the app's key-value store, outside the player's profile.
/// </summary>
internal sealed class RateGameManager : Singleton<RateGameManager>
{
    public const string RateGameTrigger = "GoToRateGamePopup";

    /// <summary>A hatched part counts when its rarity is at least this.</summary>
    public DuckRarity m_partRarity = DuckRarity.Epic;

    /// <summary>Counted parts needed for the first, second and third prompt.</summary>
    public int[] m_requiredCountsForShow = [60, 120, 240];

    private FlowManager? m_flow;
    private EggManager? m_eggs;

    /// <summary>The store the counters are kept in (the run's profile store).</summary>
    private static KeyValueSave Store => ProfileStore.Current;

    protected override void Start()
    {
        m_flow = FlowManager.For(Host);
        if (m_flow != null)
            m_flow.OnFocusRegainedEvent += OnFocusRegained;
        m_eggs = GameContext.For(Host)?.EggManager;
        if (m_eggs != null)
            m_eggs.OnEggHatched += OnEggHatched;
        else
            Log.Error(LogID.KIV_CORE, "The rate-the-game prompt started before the egg manager; hatches are not counted");
    }

    protected override void OnDestroy()
    {
        if (m_flow.IsAlive())
            m_flow.OnFocusRegainedEvent -= OnFocusRegained;
        if (m_eggs.IsAlive())
            m_eggs.OnEggHatched -= OnEggHatched;
        base.OnDestroy();
    }

    /// <summary>Adds the hatched child's head, body and wing parts that are rare enough.</summary>
    public void OnEggHatched(BaseEgg egg)
    {
        ArgumentNullException.ThrowIfNull(egg);
        int count = Store.GetInt(ProfileConstants.RateGameEggHatchCount, 0);
        if (egg.GeneratedChild is not { } child)
            return;
        foreach (VisualTrait? part in new[] { child.m_headTrait, child.m_bodyTrait, child.m_wingTrait })
        {
            if (part != null && part.Rarity >= m_partRarity)
                count++;
        }
        // written with the store's next save
        Store.SetInt(ProfileConstants.RateGameEggHatchCount, count);
    }

    /// <summary>Prompts when the hub is top again and the next threshold has been reached.</summary>
    public void OnFocusRegained(string viewName)
    {
        if (!string.Equals(viewName, "MainScreen", StringComparison.Ordinal))
            return;
        KeyValueSave store = Store;
        if (store.GetBool(ProfileConstants.RateGameBlocked, false))
            return;
        int last = store.GetInt(ProfileConstants.LastRateGameIndex, -1);
        if (last < -1 || last >= m_requiredCountsForShow.Length - 1)
            return;
        if (store.GetInt(ProfileConstants.RateGameEggHatchCount, 0) >= m_requiredCountsForShow[last + 1])
            TriggerRateGame();
    }

    /// <summary>Starts the prompt at once, with no condition.</summary>
    public void TriggerRateGame() => ShowPrompt().Forget();

    private async Task ShowPrompt()
    {
        await FrameTask.NextFrame().ConfigureAwait(true);
        FlowManager.For(Host)?.Trigger(RateGameTrigger);
        OnRateGameShown();
    }

    public void OnRateGameShown()
    {
        KeyValueSave store = Store;
        store.SetInt(ProfileConstants.LastRateGameIndex, store.GetInt(ProfileConstants.LastRateGameIndex, -1) + 1);
        store.Save();
    }

    public void BlockFuturePrompts()
    {
        Store.SetBool(ProfileConstants.RateGameBlocked, true);
        Store.Save();
    }

    /// <summary>Opens the store's rating page.</summary>
    public void ShowNativeRateGame() => Utils.OpenURL(Links.RateGame);
}
