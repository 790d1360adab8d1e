using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.Online;
using Game.UI.Screens;
using Platform.SavedGames;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// The player's choice between this device's profile and another one: offered in the profile
/// conflict popup once the game has started, answered from it.
/// </summary>
internal sealed partial class KIVCloudSaveManager
{
    private bool m_choiceFromSlot;
    private bool m_offering;

    /// <summary>Offers the choice (once the boot is complete and the flow is idle); an offer already on its way is updated.</summary>
    private void Offer(CloudSaveMetaData local, CloudSaveMetaData other, bool fromSlot)
    {
        OpenChoice = (local, other);
        m_choiceFromSlot = fromSlot;
        if (!m_offering)
            OfferWhenIdle().Forget();
    }

    private FlowManager? RunFlow => RunHost is { } run ? FlowManager.For(run) : null;

    /// <summary>The game has started and the flow is idle on a screen (or this manager is gone, or <paramref name="stop"/> holds).</summary>
    private Task<bool> WhenFlowIdle(Func<bool> stop) =>
        FrameTask.WaitUntil(() => !this.IsAlive() || stop()
            || (BaseBootScreen.BootComplete && RunFlow is { IsTransitioning: false, CurrentScreen: not null }));

    /// <summary>Opens the version-update popup once the game has started.</summary>
    private async Task ShowVersionPopupWhenIdle()
    {
        await WhenFlowIdle(static () => false);
        if (this.IsAlive())
            RunFlow?.Trigger(VersionUpdatePopup.s_triggerString);
    }

    private async Task OfferWhenIdle()
    {
        m_offering = true;
        try
        {
            await WhenFlowIdle(() => OpenChoice == null);
            FlowManager? flow = RunFlow;
            if (!this.IsAlive() || OpenChoice is not { } choice || flow == null)
                return;
            foreach (UIPopup open in flow.PopupStack)
            {
                if (open.IsAlive() && open is ProfileConflictPopup)
                    return;
            }
            flow.Trigger(ProfileConflictPopup.s_triggerString, new ProfileConflictPopup.EnterParams(choice.Local, choice.Other));
        }
        finally
        {
            m_offering = false;
        }
    }

    /// <summary>
    /// The player kept this device's profile: it goes up to the backend over the other copy (or,
    /// when the other was the platform's saved game, its summary replaces that one).
    /// </summary>
    internal void OnLocalProfileSelected() => KeepLocalProfile().Forget();

    internal async Task<bool> KeepLocalProfile()
    {
        PlayerProfile? profile = GameContext.For(RunHost)?.PlayerProfile;
        bool fromSlot = m_choiceFromSlot;
        OpenChoice = null;
        Log.Info(LogID.CLOUD_SAVE, "The player kept this device's profile");
        if (fromSlot)
        {
            m_slotOwned = true;
            return await CommitPlatformSlot().ConfigureAwait(true);
        }
        CloseConflict(profile);
        if (m_syncedService is { CurrentSyncState: SyncState.ConflictedLocal or SyncState.ConflictedServer } states)
        {
            m_synchronising = true;
            try
            {
                SynchroniseResult? written = await states.Resolve(ResolveChoice.Client).ConfigureAwait(true);
                if (written is { Success: true })
                    OnSynchronised(states);
                return written is { Success: true };
            }
            finally
            {
                m_synchronising = false;
                ApplyPendingState();
            }
        }
        return await NimbroCloudSaveSynchronise().ConfigureAwait(true);
    }

    /// <summary>
    /// The player took the other profile: the backend copy is to be taken, the record is saved and
    /// the game restarts into <paramref name="metaData"/>.
    /// </summary>
    internal void RestartIntoChosen(CloudSaveMetaData metaData)
    {
        ArgumentNullException.ThrowIfNull(metaData);
        if (GameContext.For(RunHost)?.PlayerProfile is { } profile)
        {
            RestartInto(profile, metaData);
            return;
        }
        GameContext.For(RunHost)?.RestartGame(metaData);
    }
}
