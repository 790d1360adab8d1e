using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.Online;
using Game.UI.Screens;
using Platform.SavedGames;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// The platform's saved-games slot: the summary of this device's profile is kept there, so that a
/// reinstall can offer the old profile again. A slot that holds another account's progress is
/// offered to the player and never overwritten without their word.
/// </summary>
internal sealed partial class KIVCloudSaveManager
{
    /// <summary>Seconds each step of the platform load waits at most.</summary>
    public const double PlatformWaitSeconds = 10;

    /// <summary>The slot is this account's (or was empty): each successful cloud save commits the summary to it.</summary>
    private bool m_slotOwned;

    /// <summary>The slot may take this profile's summary.</summary>
    internal bool PlatformSlotOwned => m_slotOwned;

    /// <summary>
    /// Loads the platform copy: waits for an online, signed-in user, signs in to the platform,
    /// waits for the private state and reads the slot (each wait at most
    /// <see cref="PlatformWaitSeconds"/>). An empty slot or this account's takes this profile's
    /// summary; another account's with progress is offered; one from a newer app opens the
    /// version popup. It always ends with the cloud step of the boot complete.
    /// </summary>
    public async Task LoadPlatform()
    {
        try
        {
            if (RunHost is { } run && SavedGames.Of(run) is { } slot)
                await LoadSlot(slot).ConfigureAwait(true);
        }
        finally
        {
            BaseBootScreen.SetCloudCompleteStatus(true);
        }
    }

    private async Task LoadSlot(ISavedGames slot)
    {
        if (!await WaitAtMost(SignedInOnline))
        {
            Log.Info(LogID.CLOUD_SAVE, "No signed-in user online: the platform's saved game is not read");
            return;
        }
        Task<bool> signIn = slot.SignIn();
        if (!await WaitAtMost(signIn) || !await signIn.ConfigureAwait(true))
        {
            Log.Warning(LogID.CLOUD_SAVE, "The platform's game services did not sign in");
            return;
        }
        if (!await WaitAtMost(() => m_initialised && m_syncedService != null))
        {
            Log.Warning(LogID.CLOUD_SAVE, "The private state was not ready: the platform's saved game is not read");
            return;
        }
        Task<IReadOnlyDictionary<string, string>> reading = slot.Read();
        if (!await WaitAtMost(reading))
        {
            Log.Warning(LogID.CLOUD_SAVE, "The platform's saved game could not be read in time");
            return;
        }
        if (!this.IsAlive())
            return;
        IReadOnlyDictionary<string, string> entries = await reading.ConfigureAwait(true);
        if (entries.Count == 0)
        {
            m_slotOwned = true;
            await CommitPlatformSlot().ConfigureAwait(true);
            return;
        }
        CloudSaveMetaData stored = CloudSaveMetaData.FromEntries(entries);
        if (KIVCloudSaveFactory.IsFromNewerApp(stored))
        {
            Log.Warning(LogID.CLOUD_SAVE, "The platform's saved game was written by app version {0}; this is {1}: nothing is taken", stored.m_saveVersion, CloudSaveMetaData.AppVersion);
            (RunHost is { } host ? Tarnwick.UI.Flow.FlowManager.For(host) : null)?.Trigger(VersionUpdatePopup.s_triggerString);
            return;
        }
        CloudSaveMetaData current = CurrentSummary();
        if (stored.m_nimbroID == current.m_nimbroID || !stored.HasProgress)
        {
            m_slotOwned = true;
            await CommitPlatformSlot().ConfigureAwait(true);
            return;
        }
        Log.Info(LogID.CLOUD_SAVE, "The platform's saved game belongs to another account (Nimbro ID: {0}): it is offered", stored.m_nimbroID);
        Offer(current, stored, fromSlot: true);
    }

    /// <summary>Commits this profile's summary to the slot when the slot is this account's; false when it was not written.</summary>
    internal async Task<bool> CommitPlatformSlot()
    {
        if (!m_slotOwned || RunHost is not { } run || SavedGames.Of(run) is not { SignedIn: true } slot)
            return false;
        return await slot.Commit(CurrentSummary().ToEntries()).ConfigureAwait(true);
    }

    /// <summary>This profile's summary as the store holds it now.</summary>
    private static CloudSaveMetaData CurrentSummary()
    {
        var summary = new CloudSaveMetaData();
        summary.InitMetaData();
        return summary;
    }

    private bool SignedInOnline() =>
        NetworkState.CurrentState == NetworkState.Status.Online
        && OnlineServices.Lookup(RunHost)?.GetService<UserService>()?.CurrentUser != null;

    private static async Task<bool> WaitAtMost(Func<bool> condition)
    {
        if (condition())
            return true;
        await FrameTask.WaitUntil(condition, realtimeLimit: PlatformWaitSeconds).ConfigureAwait(true);
        return condition();
    }

    private static async Task<bool> WaitAtMost(Task task)
    {
        if (!task.IsCompleted)
            await Task.WhenAny(task, FrameTask.Delay(PlatformWaitSeconds, realtime: true)).ConfigureAwait(true);
        if (task.IsFaulted)
            Log.Warning(LogID.CLOUD_SAVE, "The platform's game services failed: " + task.Exception?.GetBaseException().Message);
        return task.IsCompletedSuccessfully;
    }
}
