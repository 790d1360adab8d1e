using Engine.Tasks;
using Game;

namespace KIV;

/// <summary>
/// A charm's battle effect: one object per charm per battle side, made by the charm collection from the
/// charm's row and level. It gives the texts and numbers of the charm's descriptions, previews its effect
/// on the stat labels of a hand, writes its expected effect into the ducks' estimates (for the AI), and
/// changes the battle once when it is played. As a blocker of a battle state it ends once the charm has
/// done its work.
/// </summary>
internal abstract partial class AbilityBase : IGameStateBlocker
{
    /// <summary>Who plays the charm, against whom, on which stat.</summary>
    internal sealed class PlayInfo
    {
        public PVPPlayer? Player { get; init; }

        public PVPPlayer? Enemy { get; init; }

        public PVPStatType ChosenStat { get; init; }
    }

    protected PVPAbilityBalancing.PVPCharmData? m_data;
    public PlayInfo? m_playInfo;
    protected DuckSelectGameState? m_duckSelectState;
    protected PVPToyController? m_toy;
    protected bool m_isBotAbility;
    protected bool m_abilityComplete;
    protected int m_cachedBotLevel = 1;

    /// <summary>Raised by <see cref="ReportComplete"/>.</summary>
    public event IGameStateBlocker.BlockerFinished? OnBlockerComplete;

    /// <summary>The row's title key.</summary>
    public string AbilityName => m_data?.AbilityTitle ?? string.Empty;

    /// <summary>The row's charm id (-1 before <see cref="Init(PVPAbilityBalancing.PVPCharmData)"/>).</summary>
    public int AbilityID => m_data?.AbilityID ?? -1;

    public bool IsBotAbility => m_isBotAbility;

    public PVPAbilityBalancing.PVPCharmData? Data => m_data;

    bool IGameStateBlocker.IsComplete => m_abilityComplete;

    /// <summary>Stores the row; in a battle keeps its duck-selection state; reads the level values.</summary>
    public virtual void Init(PVPAbilityBalancing.PVPCharmData data)
    {
        m_data = data ?? throw new ArgumentNullException(nameof(data));
        m_toy = GameContext.Instance?.PVP_Toy;
        m_duckSelectState = m_toy != null && m_toy.GameStates.TryGetValue(GameState.SELECTING_DUCKS, out GameStateBase? state) ? state as DuckSelectGameState : null;
        UpdateAbilityStats();
    }

    /// <summary>Stores whose charm it is and the level (a rival's), then <see cref="Init(PVPAbilityBalancing.PVPCharmData)"/>.</summary>
    public virtual void Init(PVPAbilityBalancing.PVPCharmData data, int level, bool isBot)
    {
        m_isBotAbility = isBot;
        m_cachedBotLevel = level;
        Init(data);
    }

    public abstract AbilityType GetAbilityType();

    /// <summary>The battle description: its text key and parameters.</summary>
    public abstract (string Key, object[] Parameters) GetAbilityBody();

    /// <summary>The collection book's description.</summary>
    public abstract (string Key, object[] Parameters) GetAbilityGrimoireBody();

    public abstract (string Key, object[] Parameters) GetTip();

    /// <summary>Sets the preview of one stat label of a hand's card while the charm is previewed; true when it did.</summary>
    public abstract bool StatUIModifier(IAbilityStatLabel label, int value);

    /// <summary>The stats as the charm would leave them (a changed copy, or the same object when nothing changes).</summary>
    public abstract PVPStats GetPreviewStatValue(PVPStats stats, PVPStatType stat);

    /// <summary>Reads the level values at <see cref="GetCharmLevel"/>.</summary>
    public abstract void UpdateAbilityStats();

    /// <summary>Writes the charm's expected effect into the duck's estimated values.</summary>
    public abstract void EstimateAbilityStats(PVPStats stats, PVPStatType stat);

    /// <summary>Whether the charm changes that stat of its side's played duck.</summary>
    public abstract bool DoesAbilityAffectStat(PVPStatType stat);

    /// <summary>A charm is armed only while the stat or the ducks are chosen.</summary>
    public virtual bool IsUsable() => m_toy != null && m_toy.CurrentGameState is GameState.SELECTING_STAT or GameState.SELECTING_DUCKS;

    public virtual void RoundStarted()
    {
    }

    public void SetPlayInfo(PlayInfo info) => m_playInfo = info;

    /// <summary>A rival's charm keeps the level it was given; the player's reads the player's current level.</summary>
    public int GetCharmLevel() => m_isBotAbility ? m_cachedBotLevel : CharmManager.Instance.GetCharmLevel(AbilityID);

    /// <summary>The charm is played (its <see cref="m_playInfo"/> is set).</summary>
    public virtual void OnAbilitySelected() => m_abilityComplete = false;

    /// <summary>Plays the kind's sound from the resources map once, when it has one.</summary>
    public void InitCharmSfx()
    {
        GameContext? context = GameContext.Instance;
        string? sound = context?.AbilityResourcesMap?.GetAbilitySound(GetAbilityType());
        if (!string.IsNullOrEmpty(sound))
            context?.AudioManager?.PlayOneShot(sound, System.Numerics.Vector3.Zero);
    }

    /// <summary>The charm is done: its side's played card is refreshed, the hand's previews cleared, the blocker released.</summary>
    public void ReportComplete()
    {
        m_abilityComplete = true;
        if (m_playInfo?.Player is { } player)
        {
            player.SelectedDuck?.Refresh();
            player.HandUI?.ClearAbilityModifiers();
        }
        OnBlockerComplete?.Invoke(this);
    }

    /// <summary>Runs the action after ceil(time × 1000) ms of the frame loop.</summary>
    public async Task PerformActionAfterTime(float time, Action action, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(action);
        await FrameTask.Delay(Math.Ceiling(time * 1000.0) / 1000.0, false, token);
        action();
    }

    /// <summary>Ends true once the charm is complete; a cancellation asked first completes it and ends false.</summary>
    public async Task<bool> Blocker(CancellationToken token)
    {
        while (!m_abilityComplete)
        {
            if (token.IsCancellationRequested)
            {
                ReportComplete();
                return false;
            }
            try
            {
                await FrameTask.NextFrame(token);
            }
            catch (OperationCanceledException)
            {
                // checked again at the top of the loop
            }
        }
        return true;
    }

    public virtual void SkipBlocker()
    {
    }

    public bool IsAbilityComplete() => m_abilityComplete;

    // ---- helpers of the abilities ----

    /// <summary>The level values at the charm's level (value one, value two).</summary>
    protected (int One, int Two) LevelValues() => m_data?.GetLevelValues(GetCharmLevel()) ?? (0, 0);

    /// <summary>The played duck's stats of the charm's side.</summary>
    protected PVPStats? SelectedStats() => m_playInfo?.Player?.SelectedDuck?.DuckStats;

    /// <summary>The inline icon text of a stat's name in this battle; empty outside one.</summary>
    protected string IconOf(PVPStatType stat)
    {
        if (m_toy == null || stat == PVPStatType.Unknown)
            return string.Empty;
        StatRenamer? renamer = GameContext.For(m_toy.Host)?.ToyManager?.m_statRenamer;
        return renamer?.GetInlineImageText(m_toy.GetFacingStat(stat)) ?? string.Empty;
    }

    protected static int RandomInclusive(int min, int max) => Engine.Assets.EngineRandom.Range(min, max + 1);

    protected static (string Key, object[] Parameters) Text(string key, params object[] parameters) => (key, parameters);

    protected string BodyKey => m_data?.AbilityDescPvP ?? string.Empty;

    protected string GrimoireKey => m_data?.AbilityDescGeneral ?? string.Empty;

    protected string TipKey => m_data?.AbilityTip ?? string.Empty;

    protected void SubscribeDucksSelected(Action handler)
    {
        if (m_duckSelectState != null)
            m_duckSelectState.OnDucksSelected += handler;
    }

    protected void UnsubscribeDucksSelected(Action handler)
    {
        if (m_duckSelectState != null)
            m_duckSelectState.OnDucksSelected -= handler;
    }
}

/// <summary>One stat label of a hand's card as a charm preview sees it.</summary>
internal interface IAbilityStatLabel
{
    /// <summary>The label's stat.</summary>
    PVPStatType Stat { get; }

    /// <summary>The label of the round's stat is highlighted.</summary>
    bool Highlighted { get; }

    /// <summary>The stats of the label's duck.</summary>
    PVPStats? DuckStats { get; }

    /// <summary>Shows a single previewed value.</summary>
    void SetPreviewStatValue(int value, bool highlightText, bool highlightBacking);

    /// <summary>Shows a previewed range.</summary>
    void SetPreviewStatValue(int low, int high, bool highlightText, bool highlightBacking);
}
