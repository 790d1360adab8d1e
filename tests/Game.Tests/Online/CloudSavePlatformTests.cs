/*
 * Tests how the end of the boot treats the platform's saved-games slot, kept here as a folder on
 * disk. Device builds a booted rig whose slot points at that folder, WriteSlot fills the slot as
 * another install would, and SlotNow reads it back independently of the game. The tests then run
 * LoadPlatform and compare the slot's entries, the open choice and the cloud-complete flag. A last
 * test follows an ordinary cloud save through to the slot.
 */
using System.Globalization;
using Game.Online;
using Game.Tests.Timer;
using Game.UI.Screens;
using KIV;
using Platform.SavedGames;
using Tarnwick.Core;

namespace Game.Tests.Online;

/// <summary>The platform's saved-games slot at the end of the boot: this account's summary goes in, another account's progress is offered and never overwritten unasked.</summary>
[Collection(nameof(ClockCollection))]
public sealed class CloudSavePlatformTests : IDisposable
{
    private const string Token = "tok-secret-4471";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with an
    /// empty folder of its own, which Dispose deletes.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("slot-game-").FullName;

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    /// <summary>A booted device signed in to its account, its token stored, its slot in the test's folder.</summary>
    private LeagueBackend Device(bool online = true)
    {
        var b = new LeagueBackend(online);
        b.Rig.Boot();
        // The profile key, token and account id are stored before the cloud manager is
        // initialised, and the slot is installed before it too.
        ProfileStore.SetBool(b.Rig.Store, ProfileConstants.ProfileInitialisedKey, true);
        ProfileStore.SetText(b.Rig.Store, ProfileConstants.SessionToken, Token);
        ProfileStore.SetText(b.Rig.Store, ProfileConstants.LastNimbroId, b.PlayerId.ToString(CultureInfo.InvariantCulture));
        SavedGames.Install(b.Rig.Host, new LocalSavedGames(m_folder));
        b.Rig.Cloud.Initialise();
        if (online)
            Assert.True(b.Run(() => b.Rig.Cloud.NimbroCloudSaveSynchronise()));
        // Cleared last, so that a set flag after LoadPlatform shows that the load itself completed
        // the step.
        BaseBootScreen.SetCloudCompleteStatus(false);
        return b;
    }

    /// <summary>Another install put <paramref name="entries"/> into the slot.</summary>
    private void WriteSlot(LeagueBackend b, Dictionary<string, string> entries)
    {
        Assert.True(new LocalSavedGames(m_folder).Commit(entries).GetAwaiter().GetResult());
        // Installs an instance created after the commit, so the game reads the slot through one
        // that did not exist when the entries were written.
        SavedGames.Install(b.Rig.Host, new LocalSavedGames(m_folder));
    }

    private IReadOnlyDictionary<string, string> SlotNow() => new LocalSavedGames(m_folder).Read().GetAwaiter().GetResult();

    /// <summary>
    /// Eggs are the only progress given, so passing 0 makes a summary without progress. Its token
    /// differs from this device's, which tells the two summaries apart.
    /// </summary>
    private static Dictionary<string, string> Summary(long account, long eggs, string version = "1.0.0") =>
        new CloudSaveMetaData(account) { m_eggsHatched = eggs, m_sessionToken = "tok-old-device", m_saveVersion = version }.ToEntries();

    /// <summary>
    /// Offered and Untouched both leave the slot's entries as they were; the difference is that
    /// Offered also opens a choice for the player.
    /// </summary>
    public enum Outcome
    {
        Committed,
        Offered,
        Untouched,
    }

    /// <summary>
    /// The slot's content is a function of the account id because the id is known only once the
    /// device exists; null leaves the slot empty. Adding 50 to the id makes the summary another
    /// account's.
    /// </summary>
    public static TheoryData<string, Func<long, Dictionary<string, string>?>, Outcome> Slots => new()
    {
        { "an empty slot", _ => null, Outcome.Committed },
        { "this account's", id => Summary(id, 3), Outcome.Committed },
        { "another account's without progress", id => Summary(id + 50, 0), Outcome.Committed },
        { "another account's with progress", id => Summary(id + 50, 40), Outcome.Offered },
        { "one from a newer app", id => Summary(id + 50, 40, "999.0.0"), Outcome.Untouched },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void The_slot_takes_this_profile_s_summary_only_when_it_holds_no_other_progress(string name, Func<long, Dictionary<string, string>?> slot, Outcome outcome)
    {
        // The name only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        Dictionary<string, string>? before;
        using LeagueBackend b = Device();
        before = slot(b.PlayerId);
        if (before != null)
            WriteSlot(b, before);

        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() => b.Rig.Cloud.LoadPlatform()));

        Assert.True(BaseBootScreen.CloudComplete);
        IReadOnlyDictionary<string, string> now = SlotNow();
        switch (outcome)
        {
            case Outcome.Committed:
                Assert.Equal(b.PlayerId.ToString(CultureInfo.InvariantCulture), now[ProfileConstants.LastNimbroId]);
                Assert.Equal(Token, now[ProfileConstants.SessionToken]);
                Assert.True(b.Rig.Cloud.PlatformSlotOwned);
                break;
            case Outcome.Offered:
                Assert.Equal(before, now);
                // For player id n the offered summary must carry n + 50 and the local one n, so
                // swapped sides would fail here.
                Assert.Equal(b.PlayerId + 50, b.Rig.Cloud.OpenChoice!.Value.Other.m_nimbroID);
                Assert.Equal(b.PlayerId, b.Rig.Cloud.OpenChoice!.Value.Local.m_nimbroID);
                // keeping this device's profile is the player's word: its summary replaces the other
                Assert.True(b.Run(() => b.Rig.Cloud.KeepLocalProfile()));
                Assert.Equal(b.PlayerId.ToString(CultureInfo.InvariantCulture), SlotNow()[ProfileConstants.LastNimbroId]);
                break;
            default:
                Assert.Equal(before, now);
                Assert.Null(b.Rig.Cloud.OpenChoice);
                // The newer version wins over the progress of 40 eggs: no choice is opened, and
                // the log says why exactly once.
                Assert.Single(b.Lines("was written by app version 999.0.0"));
                break;
        }
        // Both tokens pass through the code under test, so neither this device's nor the other
        // summary's may turn up in a log message.
        Assert.DoesNotContain(b.Rig.Host.Log.Messages, m => m.Text.Contains(Token, StringComparison.Ordinal) || m.Text.Contains("tok-old-device", StringComparison.Ordinal));
        b.Rig.Host.AssertNoErrors();
    }

    [Fact]
    public void Without_a_signed_in_user_online_the_load_gives_up_after_its_wait_and_still_completes_the_cloud_step()
    {
        using LeagueBackend b = Device(online: false);
        Task loading = b.Rig.Host.Invoke(() => b.Rig.Cloud.LoadPlatform());

        // The load is still pending after 9 on the test clock and may finish after 11, which
        // brackets the length of its wait from both sides.
        b.Rig.Clock.Run(9);
        Assert.False(loading.IsCompleted);
        b.Rig.Clock.Run(2);
        b.Rig.Host.RunUntilDone(loading);

        Assert.True(BaseBootScreen.CloudComplete);
        Assert.Empty(SlotNow());
        Assert.False(b.Rig.Cloud.PlatformSlotOwned);
    }

    [Fact]
    public void Each_successful_cloud_save_commits_the_summary_to_a_slot_of_this_account()
    {
        using LeagueBackend b = Device();
        // This first load makes the slot this account's; the save below then has an owned slot to
        // commit to.
        b.Rig.Host.RunUntilDone(b.Rig.Host.Invoke(() => b.Rig.Cloud.LoadPlatform()));
        Assert.Equal(Token, SlotNow()[ProfileConstants.SessionToken]);

        // A changed token makes the second commit visible, since the slot already holds the first
        // one.
        ProfileStore.SetText(b.Rig.Store, ProfileConstants.SessionToken, "tok-renewed-8812");
        UserManager.Instance.m_duckIDCounter = 55;
        b.Rig.Profile.SaveSafely();
        b.Rig.Cloud.BroadSave(true);
        // The clock moves one unit at a time, and the host finishes any save in flight before the
        // next, so the clock does not run ahead of a request still being answered.
        for (int i = 0; i < 11; i++)
        {
            b.Rig.Clock.Run(1);
            b.Rig.Host.RunUntil(() => !b.Rig.Cloud.SaveInFlight);
        }
        b.Rig.Host.Step(2);

        Assert.Equal("tok-renewed-8812", SlotNow()[ProfileConstants.SessionToken]);
        Assert.DoesNotContain(b.Rig.Host.Log.Messages, m => m.Text.Contains("tok-renewed-8812", StringComparison.Ordinal));
    }
}
