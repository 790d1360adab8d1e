using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// When a requested cloud save is sent: after its cooldown on the host clock, and only while it
/// may go up (online, signed in, the boot complete, consent settled, no choice of profile open).
/// Until then it stays pending.
/// </summary>
internal sealed partial class KIVCloudSaveManager
{
    /// <summary>Seconds a regular or an important request waits when the settings give none (below 0).</summary>
    public const double DefaultRegularCooldown = 60;
    public const double DefaultImportantCooldown = 10;

    private bool m_broadSavePending;
    private bool m_pendingImportant;
    private double m_sendAt;
    private bool m_sending;

    /// <summary>A cloud save was asked for and has not run.</summary>
    public bool BroadSavePending => m_broadSavePending;

    /// <summary>The pending cloud save was asked for as important.</summary>
    public bool PendingSaveImportant => m_pendingImportant;

    /// <summary>A requested save is being sent now.</summary>
    internal bool SaveInFlight => m_sending;

    /// <summary>Host-clock seconds at which the pending cloud save is due.</summary>
    public double PendingSaveDue => m_sendAt;

    /// <summary>
    /// Whether the consent manager has finished its start (asked only while the network is online).
    /// The boot sets it to the consent manager's own answer; until then consent counts as settled.
    /// </summary>
    public Func<bool> ConsentInitialised { get; set; } = static () => true;

    /// <summary>
    /// Asks for a cloud save, sent once its cooldown has passed. Ignored while one is being sent, or
    /// while one is pending unless the pending one is regular and this one important (which then
    /// goes up no later than its own, shorter, cooldown).
    /// </summary>
    public void BroadSave(bool important)
    {
        if (m_sending || (m_broadSavePending && (m_pendingImportant || !important)))
            return;
        double due = Now + (important ? ImportantCooldown : RegularCooldown);
        m_sendAt = m_broadSavePending ? Math.Min(m_sendAt, due) : due;
        m_broadSavePending = true;
        m_pendingImportant = important;
    }

    private double Now => RunHost?.Time.RealTimeSinceStartPrecise ?? 0;

    private CloudSaveSettings? CooldownSettings =>
        GameContext.For(RunHost)?.BalancingSettings?.CloudSaveSettings;

    private double RegularCooldown => Cooldown(CooldownSettings?.RegularCloudSaveCooldown ?? -1, DefaultRegularCooldown);

    private double ImportantCooldown => Cooldown(CooldownSettings?.ImportantCloudSaveCooldown ?? -1, DefaultImportantCooldown);

    private static double Cooldown(int seconds, double fallback) => seconds < 0 ? fallback : seconds;

    protected override void Update()
    {
        if (!m_broadSavePending || m_sending || m_synchronising || Now < m_sendAt || !CanSend())
            return;
        SendPendingSave().Forget();
    }

    /// <summary>
    /// A cloud save may go up now: online, signed in, after the boot, with consent settled, no
    /// profile choice open and no backend copy waiting to be taken.
    /// </summary>
    internal bool CanSend()
    {
        if (!BaseBootScreen.BootComplete || m_conflictOpen || m_resolvedToServer || NetworkState.CurrentState != NetworkState.Status.Online)
            return false;
        IOnlineServiceManager? services = OnlineServices.Lookup(RunHost);
        if (services?.GetService<PrivateUserStateService>() == null || services.GetService<UserService>()?.CurrentUser == null)
            return false;
        return ConsentReady();
    }

    /// <summary>Consent is settled: the consent manager has started (when online) and its popup is not open.</summary>
    internal bool ConsentReady()
    {
        if (NetworkState.CurrentState == NetworkState.Status.Online && !ConsentInitialised())
            return false;
        if (RunHost is { } run && FlowManager.For(run) is { } flow)
        {
            foreach (UIPopup popup in flow.PopupStack)
            {
                if (popup.IsAlive() && popup is ConsentPopup)
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Sends the pending save. Once it ends, a write that left revisions pending (a save made
    /// while it ran) asks for a regular one; a failure waits for the next request.
    /// </summary>
    private async Task SendPendingSave()
    {
        m_broadSavePending = false;
        m_pendingImportant = false;
        m_sending = true;
        bool sent;
        try
        {
            sent = await NimbroCloudSaveSynchronise().ConfigureAwait(true);
        }
        finally
        {
            m_sending = false;
        }
        if (sent && this.IsAlive() && (LocalStatePending || m_syncedService is { AllDataRevisionsSynced: false }))
            BroadSave(false);
    }
}
