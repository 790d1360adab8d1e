/*
 * Tests a boot-time synchronisation on a device with no profile while the backend already holds a
 * copy for its account. FreshInstall writes that copy from the rig's own profile and then empties
 * the same rig, so one rig plays both the earlier device and the new one. One test synchronises
 * and then starts the game; the other takes away something the copy waits for, checks that nothing
 * is applied, and puts it back. Both lean on UserManager.Instance and the static flags of
 * BaseBootScreen, so each run has to set them itself.
 */
using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using NimbroStandIn.Storage;
using Tarnwick.Core;

namespace Game.Tests.Online;

/// <summary>A backend copy taken during the boot: the next start is no first launch, and nothing of it is dropped for a manager not yet there.</summary>
[Collection(nameof(ClockCollection))]
public class CloudSaveMendTests
{
    private const int CloudCounter = 77;

    /// <summary>
    /// A fresh install signed in to an account whose profile (a named first lamp, counter 77) the
    /// backend holds: the local store is empty, so the boot's synchronisation takes the copy.
    /// </summary>
    private static LeagueBackend FreshInstall()
    {
        var b = new LeagueBackend();
        // The main scene counts as loaded, which taking a copy waits for, while the boot is still
        // unfinished.
        BaseBootScreen.SetMainScreenHasBeenLoaded(true);
        BaseBootScreen.SetBootCompleteStatus(false);
        b.Rig.Storage.Lamps[0]!.SavedMap.Set("ln", "Cloud lamp");
        UserManager.Instance.m_duckIDCounter = CloudCounter;
        Dictionary<string, string> profile = b.Rig.Profile.GetProfileSaveState();
        string copy = JSON.Serialise(new Dictionary<string, object?> { [ProfileConstants.Zipped] = KIV.Utils.EncodeBase64(JSON.Serialise(profile)) });
        // The version is null because the backend has no document for this player yet.
        Assert.True(new PrivateStates(b.Server.Database).Write(b.PlayerId, null, copy).Accepted);
        // this device: no profile yet
        if (b.Rig.Store.ContainsKey(ProfileConstants.ProfileInitialisedKey))
            b.Rig.Store.RemoveKey(ProfileConstants.ProfileInitialisedKey);
        // With name and counter wiped, a later 77 or "Cloud lamp" can only have come from the
        // backend's copy.
        b.Rig.Storage.Lamps[0]!.SavedMap.Set("ln", "");
        UserManager.Instance.m_duckIDCounter = 1;
        Assert.True(b.Rig.Profile.EmptyProfile());
        return b;
    }

    [Fact]
    public void A_copy_taken_at_boot_marks_the_profile_initialised_so_the_game_start_writes_no_first_profile()
    {
        using LeagueBackend b = FreshInstall();

        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal(CloudCounter, UserManager.Instance.m_duckIDCounter);
        Assert.True(ProfileStore.GetBool(b.Rig.Store, ProfileConstants.ProfileInitialisedKey));

        // Runs after the synchronisation, because the initialised key set there is what has to
        // keep this start from counting as a first one.
        b.Rig.Profile.OnGameStart();
        Assert.False(b.Rig.Profile.FirstTime);
        Assert.Equal(CloudCounter, UserManager.Instance.m_duckIDCounter);
        Assert.Equal("Cloud lamp", b.Rig.Storage.Lamps[0]!.SavedMap.Values["ln"]);
    }

    public static TheoryData<string> Missing => ["the storage screen", "the nests", "the main scene"];

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_copy_that_arrives_before_the_game_s_managers_waits_for_them_and_drops_nothing(string missing)
    {
        using LeagueBackend b = FreshInstall();
        GameContext context = b.Rig.Context;
        Action restore = missing switch
        {
            "the storage screen" => Without(() => context.StorageScreen = null, () => context.StorageScreen = b.Rig.Storage),
            "the nests" => Without(() => context.NestManager = null, () => context.NestManager = b.Rig.Nests),
            _ => Without(() => BaseBootScreen.SetMainScreenHasBeenLoaded(false), () => BaseBootScreen.SetMainScreenHasBeenLoaded(true)),
        };
        Task<bool> synchronising = b.Rig.Host.Invoke(() => b.Rig.Cloud.NimbroCloudSaveSynchronise());
        // The load request must have reached the backend before the thirty extra steps mean
        // anything: they give the copy time to be applied too early.
        b.Rig.Host.RunUntil(() => b.Calls("/user/state/load") > 0);
        b.Rig.Host.Step(30);
        Assert.False(synchronising.IsCompleted);
        Assert.Equal(1, UserManager.Instance.m_duckIDCounter);

        restore();
        Assert.True(b.Rig.Host.RunUntilDone(synchronising));
        Assert.Equal(CloudCounter, UserManager.Instance.m_duckIDCounter);
        Assert.Equal("Cloud lamp", b.Rig.Storage.Lamps[0]!.SavedMap.Values["ln"]);
        Assert.DoesNotContain(b.Rig.Warnings, w => w.Contains("storage screen", StringComparison.OrdinalIgnoreCase));
        b.Rig.Host.AssertNoErrors();
    }

    /// <summary>
    /// Runs the removal at once and hands back the restore unrun, so one switch arm both breaks the
    /// context and supplies the undo.
    /// </summary>
    private static Action Without(Action remove, Action restore)
    {
        remove();
        return restore;
    }
}
