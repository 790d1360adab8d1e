using Engine.Scenes;
using Engine.Tasks;
using Game;
using Game.Online;
using Game.UI.Screens;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;

namespace KIV;

/// <summary>
/// What happens when the backend holds another profile than the local one: the same account's
/// copy that is ahead or level is taken, a local profile that is ahead is kept and written up,
/// and anything else (progress on both sides, another account) is the player's choice.
/// </summary>
internal sealed partial class KIVCloudSaveManager
{
    /// <summary>The outcome of weighing the local summary against the backend's.</summary>
    internal enum CopyRule
    {
        TakeServer,
        KeepLocal,
        Ask,

        /// <summary>The copy was written by a newer app: this one would not read it whole, and nothing is taken.</summary>
        NewerApp,
    }

    /// <summary>The copy the player is asked about, with the local summary, while the choice is open.</summary>
    internal (CloudSaveMetaData Local, CloudSaveMetaData Other)? OpenChoice { get; private set; }

    /// <summary>
    /// The rule for two summaries: a copy from a newer app is left alone; another account asks;
    /// the server side ahead of or level with the local one is taken; the local side ahead is
    /// kept; progress on both sides asks.
    /// </summary>
    internal static CopyRule Weigh(CloudSaveMetaData local, CloudSaveMetaData server)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(server);
        if (KIVCloudSaveFactory.IsFromNewerApp(server))
            return CopyRule.NewerApp;
        if (local.m_nimbroID != server.m_nimbroID)
            return CopyRule.Ask;
        if (server.IsAheadOf(local) || server.SameProgressAs(local))
            return CopyRule.TakeServer;
        return local.IsAheadOf(server) ? CopyRule.KeepLocal : CopyRule.Ask;
    }

    /// <summary>The summary ("MD") inside a zipped profile; none (warned) when it has none or cannot be read.</summary>
    internal static CloudSaveMetaData? SummaryOf(IDictionary<string, object?>? profileMap)
    {
        if (profileMap == null)
            return null;
        if (!profileMap.TryGetValue(ProfileConstants.MetaData, out object? md) || RecordMap(md) is not { } map)
        {
            Log.Warning(LogID.CLOUD_SAVE, "The profile copy holds no summary; the local profile is kept");
            return null;
        }
        var summary = new CloudSaveMetaData();
        summary.Load(map);
        return summary;
    }

    /// <summary>A saved object's record inside a profile map: its JSON text (or its parsed map); none when it is neither.</summary>
    private static Dictionary<string, object?>? RecordMap(object? value)
    {
        if (value is Dictionary<string, object?> parsed)
            return parsed;
        if (value is not string text || text.Length == 0)
            return null;
        try
        {
            return JSON.Deserialise(text) as Dictionary<string, object?>;
        }
        catch (JSONException)
        {
            return null;
        }
    }

    /// <summary>The local side's summary: the one in the kept copy, else the store's.</summary>
    private static CloudSaveMetaData LocalSummary(string? kept)
    {
        if (kept != null && ServerProfile(new Dictionary<string, object?> { [ProfileConstants.Zipped] = kept }) is { } map && SummaryOf(map) is { } summary)
            return summary;
        var fromStore = new CloudSaveMetaData();
        fromStore.InitMetaData();
        return fromStore;
    }

    /// <summary>A load or write met another copy on the backend (the service holds it as its server data).</summary>
    private async Task<bool> SettleConflict(PrivateUserStateService states, PlayerProfile? profile, string? kept)
    {
        if (kept != null && states.ServerData != null && states.ServerData.TryGetValue(ProfileConstants.Zipped, out object? theirs)
            && string.Equals(theirs as string, kept, StringComparison.Ordinal))
        {
            // the backend holds this very profile (a write whose reply was lost): nothing to weigh
            return (await states.Resolve(ResolveChoice.Server).ConfigureAwait(true))?.Success == true;
        }
        IDictionary<string, object?>? serverMap = states.ServerData == null ? null : ServerProfile(states.ServerData);
        CloudSaveMetaData? server = SummaryOf(serverMap);
        if (profile == null || serverMap == null || server == null)
        {
            // nothing readable on the other side: the local profile stands and goes up
            Log.Info(LogID.CLOUD_SAVE, "The backend's copy cannot be weighed; the local profile is written up");
            return (await states.Resolve(ResolveChoice.Client).ConfigureAwait(true))?.Success == true;
        }
        CloudSaveMetaData local = LocalSummary(kept);
        switch (Weigh(local, server))
        {
            case CopyRule.TakeServer:
                Log.Info(LogID.CLOUD_SAVE, "The backend's copy is ahead or level: it is taken");
                await states.Resolve(ResolveChoice.Server).ConfigureAwait(true);
                await TakeOrRestart(profile, serverMap, server).ConfigureAwait(true);
                return true;
            case CopyRule.KeepLocal:
                Log.Info(LogID.CLOUD_SAVE, "The local profile is ahead: it is kept and written up");
                CloseConflict(profile);
                return (await states.Resolve(ResolveChoice.Client).ConfigureAwait(true))?.Success == true;
            case CopyRule.NewerApp:
                HoldForNewerApp(profile, server);
                return false;
            default:
                Ask(profile, local, server);
                return false;
        }
    }

    /// <summary>The service replaced the local copy with the backend's (it had nothing unsent): weigh the two.</summary>
    private async Task<bool> SettleTakenCopy(PrivateUserStateService states, PlayerProfile profile, string? kept)
    {
        IDictionary<string, object?>? serverMap = ServerProfile(states.LocalData);
        CloudSaveMetaData? server = SummaryOf(serverMap);
        CloudSaveMetaData local = LocalSummary(kept);
        CopyRule rule = serverMap == null || server == null ? CopyRule.KeepLocal : Weigh(local, server);
        if (rule == CopyRule.TakeServer)
        {
            Log.Info(LogID.CLOUD_SAVE, "The backend holds a newer copy of this account: it is taken");
            await TakeOrRestart(profile, serverMap!, server!).ConfigureAwait(true);
            OnSynchronised(states);
            return true;
        }
        // the local profile stays the local copy: put back (made now when there was none), over the backend's version
        states.SetUserStateData(ProfileConstants.Zipped, kept ?? Zip(profile.GetProfileSaveState()));
        states.StoreLocalDataLocally();
        if (rule == CopyRule.Ask)
        {
            Ask(profile, local, server!);
            return false;
        }
        if (rule == CopyRule.NewerApp)
        {
            HoldForNewerApp(profile, server!);
            return false;
        }
        Log.Info(LogID.CLOUD_SAVE, "The local profile is ahead of the backend's copy: it is kept and written up");
        CloseConflict(profile);
        SynchroniseResult? written = await states.Synchronise(false).ConfigureAwait(true);
        if (written is { Success: true })
            OnSynchronised(states);
        return written is { Success: true };
    }

    /// <summary>
    /// Taking the backend copy: during a boot it is loaded at once; in play the game restarts into
    /// it (the copy is taken by the reboot's synchronisation).
    /// </summary>
    private async Task TakeOrRestart(PlayerProfile profile, IDictionary<string, object?> cloud, CloudSaveMetaData summary)
    {
        if (!BaseBootScreen.BootComplete)
        {
            await TakeCopy(profile, cloud).ConfigureAwait(true);
            return;
        }
        RestartInto(profile, summary);
    }

    /// <summary>Marks the backend copy to be taken, saves the record and restarts the game into <paramref name="summary"/>.</summary>
    private void RestartInto(PlayerProfile profile, CloudSaveMetaData summary)
    {
        m_resolvedToServer = true;
        m_conflictOpen = false;
        OpenChoice = null;
        SaveRecord(profile);
        Log.Info(LogID.CLOUD_SAVE, "The game restarts into the backend's copy");
        GameContext.For(RunHost)?.RestartGame(summary);
    }

    /// <summary>
    /// Makes the backend copy the profile: once the managers its records go to are there, with the
    /// profile marked initialised first (the next start is no first launch), then the record saved
    /// and <see cref="OnSaveResolved"/> raised.
    /// </summary>
    private async Task TakeCopy(PlayerProfile profile, IDictionary<string, object?> cloud)
    {
        if (!CopyTargetsPresent())
            await FrameTask.WaitUntil(() => CopyTargetsPresent() || !this.IsAlive() || !profile.IsAlive());
        if (!this.IsAlive() || !profile.IsAlive())
            return;
        if (StoreValues.Store is { } store)
        {
            ProfileStore.SetBool(store, ProfileConstants.ProfileInitialisedKey, true);
            if (!store.SaveIfChanged())
                Log.Warning(LogID.CLOUD_SAVE, "The store could not be saved before the backend copy was loaded");
        }
        profile.LoadNimbroCloudDataIntoMemory(cloud);
        m_resolvedToServer = false;
        m_conflictOpen = false;
        OpenChoice = null;
        SaveRecord(profile);
        // the server's copy may belong to an account with another offerwall balance
        if (KIVOfferwall.Exists)
            KIVOfferwall.Instance.ForceRefreshBalance();
        RaiseSaveResolved();
    }

    /// <summary>The main scene is loaded and the managers the game start waits for (the lamps', the nests', the toys') are there.</summary>
    private bool CopyTargetsPresent() =>
        BaseBootScreen.CriticalAssetsLoaded
        && GameContext.For(RunHost) is { StorageScreen: not null, NestManager: not null, ToyManager: not null, PlayerProfile: not null };

    private void SaveRecord(PlayerProfile profile)
    {
        profile.UpdateObjectKVSSave(this, ProfileConstants.CloudSaveManager);
        profile.Flush();
    }

    /// <summary>The choice is answered or no longer needed: nothing is held back any more.</summary>
    private void CloseConflict(PlayerProfile? profile)
    {
        OpenChoice = null;
        if (!m_conflictOpen)
            return;
        m_conflictOpen = false;
        if (profile != null)
            SaveRecord(profile);
    }

    /// <summary>
    /// A backend copy from a newer app: nothing is taken and nothing is written over it (the next
    /// start looks again); the version-update popup says why.
    /// </summary>
    private void HoldForNewerApp(PlayerProfile profile, CloudSaveMetaData server)
    {
        Log.Warning(LogID.CLOUD_SAVE, "The backend copy was written by app version {0}; this is {1}: nothing is taken", server.m_saveVersion, CloudSaveMetaData.AppVersion);
        OpenChoice = null;
        if (!m_conflictOpen)
        {
            m_conflictOpen = true;
            SaveRecord(profile);
        }
        ShowVersionPopupWhenIdle().Forget();
    }

    /// <summary>Leaves the choice to the player: remembered (so it comes back at the next start) and offered.</summary>
    private void Ask(PlayerProfile profile, CloudSaveMetaData local, CloudSaveMetaData other)
    {
        Log.Info(LogID.CLOUD_SAVE, "Both profiles have progress of their own, or belong to other accounts: the player chooses");
        if (!m_conflictOpen)
        {
            m_conflictOpen = true;
            SaveRecord(profile);
        }
        Offer(local, other, fromSlot: false);
    }
}
