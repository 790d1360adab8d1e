using Tarnwick.Core;
using Tarnwick.Logging;

namespace KIV;

/// <summary>
/// The cooldown between soups, a persistent timer on the trusted clock. When it completes a
/// waiting soup is ready; with the soup buffet bought there is no cooldown at all.
/// </summary>
internal sealed class SoupEvent : HoleEvent
{
    private SoupManager? m_soupManager;
    private DuckSoupSettings? m_soupSettings;
    private readonly KIVTimer m_soupCooldownTimer = new();

    public KIVTimer SoupCooldownTimer => m_soupCooldownTimer;

    /// <summary>Answers whether the soup buffet is owned (the purchases' own answer unless a test sets it).</summary>
    internal Func<bool> OwnsSoupBuffet { get; set; } = static () => KIVPurchasing.Exists && KIVPurchasing.Instance.OwnsSoupBuffet;

    private SoupManager? Manager => m_soupManager ??= Game.GameContext.For(Host)?.SoupManager;

    protected override void Start()
    {
        m_soupManager = Game.GameContext.For(Host)?.SoupManager;
        m_soupSettings = SoupManager.Settings;
        if (OwnsSoupBuffet())
            RestartTimer();
        m_soupCooldownTimer.OnTimerComplete += OnTimerComplete;
    }

    protected override void OnDestroy()
    {
        m_soupCooldownTimer.OnTimerComplete -= OnTimerComplete;
        m_soupCooldownTimer.CancelTimer();
    }

    public float TimeRemaining() => m_soupCooldownTimer.GetSecondsRemaining();

    public bool IsTimerReady() => m_soupCooldownTimer.Complete;

    /// <summary>Starts the cooldown; with the soup buffet the soup is ready at once instead.</summary>
    public void RestartTimer()
    {
        if (!OwnsSoupBuffet())
        {
            int seconds = (m_soupSettings ??= SoupManager.Settings)?.DuckSoupTimeCooldown ?? -1;
            if (seconds < 0)
                Log.Warning(LogID.KIV_SOUP, "The duck soup settings give no cooldown ({0}); the soup is ready at once", seconds);
            m_soupCooldownTimer.StartTimer(Math.Max(0, seconds));
            return;
        }
        Manager?.ChangeSoupState(SoupManager.SoupState.ReadyAndWaiting);
        m_soupCooldownTimer.CompleteTimer();
    }

    private void OnTimerComplete()
    {
        if (Manager is { CurrentSoupState: SoupManager.SoupState.Waiting } manager)
            manager.ChangeSoupState(SoupManager.SoupState.ReadyAndWaiting);
    }

    /// <summary>The start popup started the soup.</summary>
    public void UpdateSoupOnIVI()
    {
        if (Manager is { } manager && manager.IsSoupUnlocked())
            manager.ChangeSoupState(SoupManager.SoupState.DuckInSoup);
    }

    /// <summary>Takes whole seconds off the cooldown.</summary>
    public void ReduceSoupTimer(float seconds)
    {
        m_soupCooldownTimer.ReduceTimer((long)seconds);
        Game.GameContext.For(Host)?.PlayerProfile?.MarkAsDirty();
    }

    /// <summary>The cancel popup ends the running soup.</summary>
    public override void Dismiss() => Manager?.SoupEventDismissed();

    public string GetTimerSaveData() => JSON.Serialise(m_soupCooldownTimer.Save());

    /// <summary>
    /// Restores the cooldown from its saved text; a complete one makes a waiting soup ready. Text
    /// that is not a timer record leaves the timer as it was, with a warning.
    /// </summary>
    public void LoadTimerData(string? text)
    {
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException)
        {
            parsed = null;
        }
        if (parsed is not Dictionary<string, object?> map)
        {
            Log.Warning(LogID.KIV_SOUP, "The soup's saved cooldown \"{0}\" is not a timer record; the cooldown stays as it was", text);
            return;
        }
        m_soupCooldownTimer.Load(map);
        if (m_soupCooldownTimer.Complete && Manager is { CurrentSoupState: SoupManager.SoupState.Waiting } manager)
            manager.ChangeSoupState(SoupManager.SoupState.ReadyAndWaiting);
    }
}
