using KIV;
using NimbroStandIn.Faults;
using NimbroStandIn.Storage;
using Tarnwick.Core;
using Tarnwick.Nimbro.Services;
using Game.Tests.Timer;
using Game.UI.Screens;

namespace Game.Tests.Online;

/// <summary>The cloud save's backend synchronisation: a sound profile is kept, a damaged one gives way to the backend copy.</summary>
[Collection(nameof(ClockCollection))]
public class CloudSaveBackendTests
{
    /// <summary>A backend copy: this profile as it stands, zipped, with the account counter set to <paramref name="duckCounter"/>.</summary>
    private static string ServerCopy(LeagueBackend b, int duckCounter)
    {
        Dictionary<string, string> profile = b.Rig.Profile.GetProfileSaveState();
        // The user entry is itself a JSON text inside the profile map. It has to be parsed,
        // changed and written back as text, or the copy would not have the form of a real one.
        var user = (Dictionary<string, object?>)JSON.Deserialise(profile[ProfileConstants.User])!;
        user[ProfileConstants.DuckIDCounter] = duckCounter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        profile[ProfileConstants.User] = JSON.Serialise(user);
        string zipped = KIV.Utils.EncodeBase64(JSON.Serialise(profile));
        return JSON.Serialise(new Dictionary<string, object?> { [ProfileConstants.Zipped] = zipped });
    }

    /// <summary>A rig whose local profile is a sound, initialised one.</summary>
    private static LeagueBackend Backend()
    {
        // The rig comes first because the mark below goes into its store.
        var b = new LeagueBackend();
        BaseBootScreen.SetMainScreenHasBeenLoaded(true);
        ProfileStore.SetBool(b.Rig.Store, ProfileConstants.ProfileInitialisedKey, true);
        return b;
    }

    private static void Damage(LeagueBackend b) => ProfileStore.SetText(b.Rig.Store, ProfileConstants.Hole, "{}"); // a hole record without its count

    [Fact]
    public void A_sound_profile_is_synchronised_and_kept()
    {
        using LeagueBackend b = Backend();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        new PrivateStates(b.Server.Database).Write(b.PlayerId, null, ServerCopy(b, 77));
        // The backend copy carries 77, so an unchanged counter shows that the sound local profile
        // was not replaced.
        int before = UserManager.Instance.m_duckIDCounter;
        int resolved = 0;
        cloud.OnSaveResolved += () => resolved++;

        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal(before, UserManager.Instance.m_duckIDCounter);
        // OnSaveResolved belongs to taking the backend copy, so it must stay silent when the local
        // profile is kept.
        Assert.Equal(0, resolved);
        // An exact match is possible because the test's clock moves only when the host is stepped.
        Assert.Equal(KIV.Utils.TimeSinceEpoch(), cloud.m_lastCloudSaveTime);
        Assert.True(b.Calls("/user/state/") > 0);
    }

    [Fact]
    public void A_damaged_profile_takes_the_backend_copy_and_saves_the_cloud_record()
    {
        using LeagueBackend b = Backend();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        new PrivateStates(b.Server.Database).Write(b.PlayerId, null, ServerCopy(b, 77));
        Damage(b);
        // Removed so that finding the record again at the end proves this synchronisation saved
        // it.
        b.Rig.Store.RemoveKey(ProfileConstants.CloudSaveManager);
        int resolved = 0;
        cloud.OnSaveResolved += () => resolved++;

        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal(77, UserManager.Instance.m_duckIDCounter);
        Assert.Equal(1, resolved);
        // The mark must be down again once the copy is in place and the save is done.
        Assert.False(cloud.m_resolvedToServer);
        Assert.True(b.Rig.Store.ContainsKey(ProfileConstants.CloudSaveManager));
        Assert.Single(b.Lines("the backend copy is taken"));
    }

    [Fact]
    public void The_backend_copy_which_carries_the_sign_in_token_never_reaches_the_log()
    {
        using LeagueBackend b = Backend();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        string copy = ServerCopy(b, 77);
        string zipped = (string)((Dictionary<string, object?>)JSON.Deserialise(copy)!)[ProfileConstants.Zipped]!;
        new PrivateStates(b.Server.Database).Write(b.PlayerId, null, copy);
        // The damage makes the manager read and take the copy, so its content really passes
        // through the code that logs replies.
        Damage(b);

        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        Assert.Single(b.Lines("the backend copy is taken"));
        string[] replies = b.Lines("[Response]");
        Assert.Contains(replies, l => l.Contains("\"" + ProfileConstants.Zipped + "\":\"***\"", StringComparison.Ordinal));
        // The first 40 characters are enough to recognise the copy, even in a message that holds
        // only its beginning. The masked entry above shows that the reply was logged, so this
        // absence means something.
        Assert.DoesNotContain(b.Rig.Host.Log.Messages, m => m.Text.Contains(zipped[..40], StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{}")] // no profile in the copy
    [InlineData("{\"Zip\":\"not base64!\"}")]
    public void A_backend_copy_without_a_readable_profile_leaves_the_damaged_one_in_place(string copy)
    {
        using LeagueBackend b = Backend();
        new PrivateStates(b.Server.Database).Write(b.PlayerId, null, copy);
        Damage(b);
        int before = UserManager.Instance.m_duckIDCounter;

        // The synchronisation still answers true: an unusable copy leads to a warning and the
        // local profile, not to a failure.
        Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal(before, UserManager.Instance.m_duckIDCounter);
        Assert.Equal(1, b.Rig.Host.Log.Messages.Count(m => m.Type == Engine.Hosting.LogType.Warning && m.Text.Contains("the local one is kept", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_synchronisation_puts_the_cached_summary_back()
    {
        using var b = new LeagueBackend();
        // The summary must be cached before the id is changed below, since the cached one is what
        // a failed synchronisation loads back.
        b.Rig.Profile.CacheProfileMetaData();
        ProfileStore.SetText(b.Rig.Store, ProfileConstants.LastNimbroId, "999"); // another profile's id went into the store meanwhile
        // Both loading and updating fail, so the synchronisation cannot succeed by either way.
        b.Server.Faults.Set("/user/state/load", StandInFault.Html500());
        b.Server.Faults.Set("/user/state/update", StandInFault.Html500());
        b.Rig.Host.Log.Expect("/user/state/");

        Assert.False(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));

        Assert.NotEqual("999", ProfileStore.GetText(b.Rig.Store, ProfileConstants.LastNimbroId));
        Assert.Single(b.Lines("Re-loading cached meta data"));
    }

    /// <summary>The account counter of the profile the stand-in holds for the player.</summary>
    private static string StoredCounter(LeagueBackend b)
    {
        // Undoes the layers that ServerCopy builds: the document's JSON, the Base64 text under the
        // Zip key, the profile's JSON, then the user entry's own JSON.
        PrivateDocument stored = new PrivateStates(b.Server.Database).Load(b.PlayerId)!;
        var data = (Dictionary<string, object?>)JSON.Deserialise(stored.Data)!;
        var profile = (Dictionary<string, object?>)JSON.Deserialise(KIV.Utils.DecodeBase64((string)data[ProfileConstants.Zipped]!))!;
        var user = (Dictionary<string, object?>)JSON.Deserialise((string)profile[ProfileConstants.User]!)!;
        return (string)user[ProfileConstants.DuckIDCounter]!;
    }

    [Fact]
    public void Once_the_boot_is_complete_a_reconnect_sends_the_profile_as_it_stands()
    {
        using LeagueBackend b = Backend();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        UserManager.Instance.m_duckIDCounter = 55;

        // Until the boot is complete, Reconnect answers false and sends nothing; the count taken
        // before the call proves it.
        BaseBootScreen.SetBootCompleteStatus(false);
        int sent = b.Calls("/user/state/");
        Assert.False(b.Run(() => cloud.Reconnect()));
        Assert.Equal(sent, b.Calls("/user/state/"));

        BaseBootScreen.SetBootCompleteStatus(true);
        Assert.True(b.Run(() => cloud.Reconnect()));
        Assert.Equal("55", StoredCounter(b));

        // a later save of the profile goes up with the next synchronisation
        UserManager.Instance.m_duckIDCounter = 56;
        // Changing the counter alone would not be enough here: the profile has to be handed over
        // as the new local state for the next synchronisation to send it.
        cloud.UpdateLocalPrivateUserState(b.Rig.Profile.GetProfileSaveState());
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal("56", StoredCounter(b));
    }

    [Fact]
    public void A_login_while_the_boot_runs_is_synchronised_once_by_the_boot_or_else_when_the_boot_completes()
    {
        using LeagueBackend b = Backend();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        BaseBootScreen.SetBootCompleteStatus(true);
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        // the login lands after the boot's cloud step had found no one signed in
        BaseBootScreen.SetBootCompleteStatus(false);
        UserManager.Instance.m_duckIDCounter = 71;
        int sent = b.Calls("/user/state/");
        // Started without waiting for it, because the call is meant to stay open until the boot
        // completes; Run would wait for its end.
        Task<bool> late = b.Rig.Host.Invoke(() => cloud.SynchroniseForNewUser());
        // Plenty of steps for a request to go out too early, and none may while the boot is still
        // running.
        b.Rig.Host.Step(30);
        Assert.Equal(sent, b.Calls("/user/state/"));
        BaseBootScreen.SetBootCompleteStatus(true);
        Assert.True(b.Rig.Host.RunUntilDone(late));
        Assert.Equal("71", StoredCounter(b));

        // the login lands before the boot's cloud step: that step's synchronisation is the only one
        BaseBootScreen.SetBootCompleteStatus(false);
        UserManager.Instance.m_duckIDCounter = 72;
        Task<bool> early = b.Rig.Host.Invoke(() => cloud.SynchroniseForNewUser());
        // A few steps let the login's call begin waiting before the boot's own synchronisation
        // runs.
        b.Rig.Host.Step(2);
        cloud.UpdateLocalPrivateUserState(b.Rig.Profile.GetProfileSaveState());
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));
        Assert.Equal("72", StoredCounter(b));
        // Counted again after the boot's synchronisation, so that any later request can only come
        // from the waiting login.
        sent = b.Calls("/user/state/");
        BaseBootScreen.SetBootCompleteStatus(true);
        // False means the waiting call found the work already done by the boot and did not
        // synchronise again. The extra steps below would reveal a late request.
        Assert.False(b.Rig.Host.RunUntilDone(early));
        b.Rig.Host.Step(30);
        Assert.Equal(sent, b.Calls("/user/state/"));
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_regular_save_kept_for_the_cloud_goes_up_with_the_next_synchronisation()
    {
        using LeagueBackend b = Backend();
        KIVCloudSaveManager cloud = b.Rig.Cloud;
        BaseBootScreen.SetBootCompleteStatus(true);
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        UserManager.Instance.m_duckIDCounter = 61;
        // Unlike the reconnect test, nothing is handed to the cloud manager by hand: the regular
        // save must do that itself and leave the state pending.
        b.Rig.Profile.SaveSafely();
        Assert.True(cloud.LocalStatePending);
        Assert.True(b.Run(() => cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal("61", StoredCounter(b));
    }

    [Fact]
    public void Offline_nothing_is_asked()
    {
        // With nobody signed in the answer is false, and the request count shows that it was
        // decided without asking the backend.
        using var b = new LeagueBackend(online: false);

        Assert.False(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));

        Assert.Equal(0, b.Calls("/user/state/"));
    }
}
