/*
 * Drives three devices of one account through seeded random edits, synchronisations, conflict
 * answers and faults, then checks the server's history as a whole. Each device is wrapped in a
 * Tracked, which remembers its pending edit and how far along the server's chain it has come.
 * Synchronise and Answer make the call and pass the result to AfterOutcome, which updates that
 * record and the shared counters. When the random steps end, fault-free rounds run until Settled
 * holds, and only then are the history, the acknowledged writes and the counters compared.
 */
using System.Globalization;
using NimbroStandIn.Faults;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using static Tarnwick.Nimbro.Tests.UserState.PrivateUserStateSyncTests;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>
/// Several devices of one account edit, synchronise and resolve in a seeded random order while
/// the stand-in drops, refuses and fails calls; afterwards the whole history is checked.
/// </summary>
[Collection(nameof(BackendCollection))]
public class PrivateUserStateHistoryTests
{
    /// <summary>
    /// Enough steps must remain for every seed to produce at least one conflict, since the test
    /// fails without one.
    /// </summary>
    private const int Steps = 80;

    /// <summary>
    /// Pairs a device with what the test expects of it. Key names an entry that this device alone
    /// edits, so its value shows whether the device's own edit is still there.
    /// </summary>
    private sealed class Tracked(Device device, int index)
    {
        public Device Device { get; } = device;
        public string Key { get; } = "device" + index.ToString(CultureInfo.InvariantCulture);
        /// <summary>This device's latest edit not yet in an accepted write, if any.</summary>
        public long? Pending { get; set; }
        /// <summary>
        /// Position in the server's history of the last version seen on this device, with -1
        /// meaning none yet.
        /// </summary>
        public int ChainIndex { get; set; } = -1;
    }

    [Theory]
    [InlineData(16112026)]
    [InlineData(7)]
    [InlineData(424242)]
    public async Task No_acknowledged_write_is_missing_nothing_is_applied_twice_and_no_loser_is_dropped_silently(int seed)
    {
        await using UserStateBackend b = await UserStateBackend.StartAsync();
        var random = new Random(seed);
        Device first = b.NewDevice("device0");
        (long user, string token) = b.CreateAccount(first);
        var devices = new List<Tracked>();
        for (int i = 0; i < 3; i++)
        {
            Device d = i == 0 ? first : b.NewDevice("device" + i.ToString(CultureInfo.InvariantCulture));
            d.SignIn(token);
            d.Boot();
            devices.Add(new Tracked(d, i));
        }
        var acknowledged = new List<(string Version, string Data)>();
        int lost = 0, droppedByChoice = 0, conflictsReported = 0;
        long counter = 0;
        int step = 0;

        // a pending edit must survive every outcome until a write carries it or the player drops it
        void AfterOutcome(Tracked t, SynchroniseResult? result, bool wasWrite)
        {
            Assert.NotNull(result);
            PrivateUserStateService s = t.Device.State;
            if (!result!.Success && result.SyncState is SyncState.ConflictedServer or SyncState.ConflictedLocal)
                conflictsReported++;
            // Runs before Pending is cleared below, so a write that reports success but no longer
            // holds the edit counts as lost too. Both sides are compared as long, the type the
            // edits are stored with.
            if (t.Pending is long value && !Equals(s.GetUserStateData(t.Key), value))
            {
                lost++;
                t.Pending = null;
            }
            if (result.Success && wasWrite)
            {
                // Keeps the version and document the client believes were accepted, to be looked
                // up in the server's history at the end.
                acknowledged.Add((s.LocalDataKey!, Canon(Json(s.LocalData))));
                t.Pending = null;
            }
            // the local version never moves back along the server's chain
            int at = b.Documents.History(user).Select(h => h.Version).ToList().IndexOf(s.LocalDataKey ?? "");
            // A device that reached index 4 may stay there or move on, but index 3 fails. A
            // version unknown to the history is let through, while an empty one fails once the
            // device has had a place in the chain.
            Assert.True(at >= t.ChainIndex || (at < 0 && !string.IsNullOrEmpty(s.LocalDataKey)), $"{t.Key} went back from {t.ChainIndex} to {at}");
            if (at >= 0)
                t.ChainIndex = at;
        }

        // Answers a conflict. A pending edit given up for the server's copy is counted and cleared
        // before the call, so that AfterOutcome does not report it as lost. Keeping the client's
        // copy sends a write, and choosing the server's does not.
        void Answer(Tracked t, ResolveChoice choice)
        {
            if (choice == ResolveChoice.Server && t.Pending is not null)
            {
                // the player chose the other copy over this device's reported edit
                droppedByChoice++;
                t.Pending = null;
            }
            AfterOutcome(t, t.Device.Resolve(choice), wasWrite: choice == ResolveChoice.Client);
        }

        void Synchronise(Tracked t)
        {
            // Read before the call, because a successful write leaves all revisions synced and
            // would then look like a load.
            bool write = !t.Device.State.AllDataRevisionsSynced;
            AfterOutcome(t, t.Device.Sync(), write);
        }

        // The pattern binds tighter than the and, so either conflict state also needs a server
        // copy to choose from. Without one the device synchronises again.
        bool Conflicted(Tracked t) =>
            t.Device.State.CurrentSyncState is SyncState.ConflictedServer or SyncState.ConflictedLocal && t.Device.State.ServerData is not null;

        // True once every device is up to date with the server's version and content. It stays
        // false while the server has no document at all.
        bool Settled()
        {
            var document = b.Documents.Load(user);
            return document is not null && devices.All(t =>
                t.Device.State.CurrentSyncState == SyncState.UpToDate
                && t.Device.State.AllDataRevisionsSynced
                && string.Equals(t.Device.State.LocalDataKey, document.Version, StringComparison.Ordinal)
                && Canon(Json(t.Device.State.LocalData)) == Canon(document.Data));
        }

        try
        {
            for (step = 0; step < Steps; step++)
            {
                Tracked t = devices[random.Next(devices.Count)];
                PrivateUserStateService s = t.Device.State;
                // Four steps in ten only edit. They make no call, so they skip the faults and the
                // outcome checks.
                if (random.Next(10) < 4)
                {
                    // Every edit gets a new number, so an edit can be told from any earlier one
                    // and two successive writes should not carry the same document.
                    long value = ++counter;
                    s.SetUserStateData(t.Key, value);
                    // All devices write this entry as well, so their documents overlap as well as
                    // differ.
                    s.SetUserStateData("shared", value);
                    t.Pending = value;
                    // About half of the edits are stored on disc at once, and the rest reach the
                    // synchronisation from memory.
                    if (random.Next(2) == 0)
                        s.StoreLocalDataLocally();
                    continue;
                }
                // One in five of the remaining steps gets a fault, which is 0.6 × 0.2 × 80, or
                // about ten per run.
                if (random.Next(5) == 0)
                {
                    StandInFault fault = random.Next(4) switch
                    {
                        0 => StandInFault.Refuse(),
                        1 => StandInFault.CloseConnection(),
                        2 => StandInFault.LoseReply(),
                        _ => StandInFault.Error(1001, "Internal error.", 500),
                    };
                    b.Server.Faults.SetForAllPaths(fault with { Times = 1 });
                }
                if (Conflicted(t))
                    Answer(t, random.Next(2) == 0 ? ResolveChoice.Client : ResolveChoice.Server);
                else
                    Synchronise(t);
                // A step may make no call that uses up its fault, for example when the server's
                // copy is chosen, so what is left is removed before the next step.
                b.Server.Faults.ClearAll();
            }

            // no more faults: each device writes what it holds, or keeps its own copy in a conflict
            for (int round = 0; round < 10 && !Settled(); round++)
            {
                foreach (Tracked t in devices)
                {
                    // Answering with the client's copy drops no pending edit, so the final rounds
                    // cannot raise the count of edits given up.
                    if (Conflicted(t))
                        Answer(t, ResolveChoice.Client);
                    else
                        Synchronise(t);
                }
            }
            Assert.True(Settled(), "the devices did not settle on the server's copy");

            var history = b.Documents.History(user);
            for (int i = 0; i < history.Count; i++)
            {
                // one chain: each accepted write was made from the one before it
                Assert.Equal(i == 0 ? "" : history[i - 1].Version, history[i].BaseVersion);
                // nothing applied twice: every write carries an edit the one before lacks
                if (i > 0)
                    Assert.NotEqual(history[i - 1].Data, history[i].Data);
            }
            // Version and content are matched together, so a version that exists with another
            // document still counts as missing.
            var written = history.Select(h => (h.Version, Canon(h.Data))).ToHashSet();
            var missing = acknowledged.Where(a => !written.Contains(a)).ToList();
            Assert.True(missing.Count == 0, "acknowledged but not on the server: " + string.Join("; ", missing) + " | history: " + string.Join("; ", history.Select(h => h.Version + " " + h.Data)));
            Assert.True(lost == 0, $"lost {lost}");
            Assert.Equal(0, devices.Count(t => t.Pending is not null));
            // A seed that never led to a conflict would pass without testing any resolution.
            Assert.True(conflictsReported > 0, "the sequence never made a conflict");
            Assert.True(droppedByChoice <= conflictsReported);
        }
        catch (Exception e)
        {
            // The seed and step are put in the message so that a failing sequence can be repeated.
            // A step equal to Steps means that the failure came after the random part.
            throw new InvalidOperationException($"Seed {seed}, step {step}: {e.Message}", e);
        }
    }
}
