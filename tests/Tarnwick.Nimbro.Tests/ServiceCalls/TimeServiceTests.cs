/*
 * Checks how the time service derives server time from the device clock and how far it trusts the
 * result. The nested Device class wraps one backend and one service, sets both clocks in seconds
 * after a common base and records each Synchronised notice in Heard. Tests set the clocks or
 * inject a fault, synchronise, and then compare the offset, the computed time, the reliability,
 * the notices and the number of requests. Pause, resume and network events are checked against a
 * generated table of state changes. Clocks and faults must be set before the call they are meant
 * to affect.
 */
using NimbroStandIn.Faults;
using NimbroStandIn.Modules;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;
using Reliability = Tarnwick.Nimbro.Services.TimeService.Reliability;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class TimeServiceTests
{
    /// <summary>
    /// Unix seconds of the device's start time. Expected values are written as this plus a small
    /// number of seconds.
    /// </summary>
    private static readonly long Base = new DateTimeOffset(ServiceBackend.DeviceStart).ToUnixTimeSeconds();

    private sealed class Device
    {
        public Device(ServiceBackend backend)
        {
            Backend = backend;
            Time = backend.Start(new TimeService());
            // Subscribed before any synchronisation can start, so Heard holds each notice from the
            // first one on.
            Time.Synchronised += (ok, seconds) => Heard.Add((ok, seconds));
        }

        public ServiceBackend Backend { get; }
        public TimeService Time { get; }
        public List<(bool Ok, long Seconds)> Heard { get; } = [];

        /// <summary>
        /// Forces by default, so a request goes out even when the service already trusts its time.
        /// Tests pass false to see whether the service itself decides to ask.
        /// </summary>
        public void Sync(bool force = true) => Backend.Run(() => Time.SynchroniseAsync(force));

        public void SetDevice(double secondsAfterBase) => Backend.Clock.SetUtc(ServiceBackend.DeviceStart.AddSeconds(secondsAfterBase));

        public void SetServer(double secondsAfterBase)
        {
            // The time is computed once and captured, so the server clock stands still at it until
            // the next SetServer.
            DateTimeOffset at = new DateTimeOffset(ServiceBackend.DeviceStart).AddSeconds(secondsAfterBase);
            Backend.ServerClock.Now = () => at;
        }

        /// <summary>The platform reports the network on the main thread, as the desktop source does.</summary>
        public void Report(bool connected) => Backend.Run(() =>
        {
            Backend.Network.Report(connected);
            return Task.CompletedTask;
        });

        /// <summary>Steps until every request of the time call has been answered and handled.</summary>
        public void Settle()
        {
            // An empty request list only says that the replies are in; the extra steps let their
            // handlers run before a test reads the state.
            Backend.Host.RunUntil(() => Backend.Manager.InflightRequests.Count == 0);
            Backend.Host.Step(3);
        }
    }

    /// <summary>
    /// The server sends whole seconds, and the difference to the device clock is cut towards zero.
    /// First row: 500 - 490.4 = 9.6 gives 9, and later 495.7 + 9 = 504.7 gives 504. Second row: 0 -
    /// 3.7 = -3.7 gives -3, where rounding down would give -4. The computed time can thus lag the
    /// server by up to a second.
    /// </summary>
    public static TheoryData<string, double, double, long, double, long> Offsets() => new()
    {
        // what, device and server clock at the reply (seconds after the base), offset, device later, computed then
        { "server ahead, the device's fraction lost", 490.4, 500, 9, 495.7, 504 },
        { "server 3.7 s behind", 3.7, 0, -3, 3.7, 0 },
        { "server's own fraction dropped", 0.95, 10.9, 9, 1.5, 10 },
        { "same clocks, device a hair ahead", 0.999, 0.999, 0, 0.999, 0 },
        { "server a day ahead", 0.25, 86_400, 86_399, 60.5, 86_459 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public async Task A_synchronisation_keeps_the_whole_second_offset_and_the_computed_time_follows_the_device_clock(
        string what, double device, double server, long offset, double deviceLater, long computed)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var d = new Device(b);
        d.SetDevice(device);
        d.SetServer(server);

        d.Sync();

        // The server's fraction is dropped before sending, so 10.9 seconds after the base is
        // reported as 10.
        long utc = Base + (long)Math.Floor(server);
        Assert.Equal(offset, d.Time.LocalToServerOffsetRaw);
        Assert.Equal(TimeSpan.FromSeconds(offset), d.Time.LocalToServerOffset);
        Assert.Equal(utc, d.Time.LastServerTimeRaw);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(utc).UtcDateTime, d.Time.LastServerTime);
        Assert.Equal(Reliability.TimeReliable, d.Time.ServerTimeReliability);
        Assert.Equal([(true, utc)], d.Heard);
        // Only the device clock moves here, with no new request, so the computed time must come
        // from the stored offset.
        d.SetDevice(deviceLater);
        // Written as Assert.True so that the row's description appears in the failure message.
        Assert.True(Base + computed == d.Time.ComputedCurrentServerTimeRaw, what);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(Base + computed).UtcDateTime, d.Time.ComputedCurrentServerTime);
    }

    /// <summary>
    /// With no offset known, the computed time is the device clock cut to whole seconds: 12.9 gives
    /// 12. LastServerTimeRaw stays 0 and the reliability NoTime, which is how a caller can tell
    /// this apart from real server time.
    /// </summary>
    [Fact]
    public async Task Before_any_synchronisation_the_computed_time_is_the_devices_and_a_failed_first_sync_leaves_no_time()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var d = new Device(b);
        d.SetDevice(12.9);
        Assert.Equal(Reliability.NoTime, d.Time.ServerTimeReliability);
        Assert.Equal(Base + 12, d.Time.ComputedCurrentServerTimeRaw);
        Assert.Equal(0, d.Time.LastServerTimeRaw);

        b.Server.Faults.Set(TimeModule.Path, StandInFault.Refuse() with { Times = 1 });
        // Even without force a request is sent, because the service has no time yet. The count of
        // one below also shows that a refused request is not repeated.
        d.Sync(force: false);

        Assert.Equal(Reliability.NoTime, d.Time.ServerTimeReliability);
        Assert.Equal([(false, 0L)], d.Heard);
        Assert.Equal(Base + 12, d.Time.ComputedCurrentServerTimeRaw);
        Assert.Equal(1, b.Calls(TimeModule.Path));
    }

    /// <summary>
    /// Covers replies that never arrive, replies that are not usable JSON, and valid JSON whose utc
    /// is missing, of the wrong type or too large for a long. They must all end in the same state,
    /// so a new way to fail belongs here as a row.
    /// </summary>
    public static TheoryData<string, StandInFault> FailedReplies() => new()
    {
        { "refused", StandInFault.Refuse() },
        { "time-out", StandInFault.Hang() },
        { "connection closed", StandInFault.CloseConnection() },
        { "html 500", StandInFault.Html500() },
        { "not JSON", StandInFault.Reply(200, "text/plain", "It is noon.") },
        { "utc as text", StandInFault.Reply(200, "application/json", """{"utc":"1800000000"}""") },
        { "no utc", StandInFault.Reply(200, "application/json", """{"time":1800000000}""") },
        { "utc past 64 bits", StandInFault.Reply(200, "application/json", """{"utc":1e30}""") },
        { "not an object", StandInFault.NotAnObject() },
        { "error object", StandInFault.Error(1001, "Internal error.", 500) },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_failed_sync_lowers_trust_but_keeps_the_last_offset_and_time(string what, StandInFault fault)
    {
        // The short timeout lets the hanging row end by itself.
        await using ServiceBackend b = await ServiceBackend.StartAsync(timeout: 1f);
        var d = new Device(b);
        d.SetDevice(0.5);
        // Device at 0.5 and server at 100 give 99.5, which is kept as 99.
        d.SetServer(100);
        d.Sync();
        Assert.Equal(99, d.Time.LocalToServerOffsetRaw);

        b.Server.Faults.Set(TimeModule.Path, fault with { Times = 1 });
        // Moving the device clock before the failing call shows which values are kept: the offset
        // stays 99, so the computed time follows the device to 10 + 99 = 109, while the last
        // server time stays at 100.
        d.SetDevice(10);
        d.Sync();

        Assert.True(Reliability.TimeUnreliableDisconnected == d.Time.ServerTimeReliability, what);
        Assert.Equal([(true, Base + 100), (false, 0L)], d.Heard);
        Assert.Equal(99, d.Time.LocalToServerOffsetRaw);
        Assert.Equal(Base + 100, d.Time.LastServerTimeRaw);
        Assert.Equal(Base + 109, d.Time.ComputedCurrentServerTimeRaw);
        Assert.Equal(2, b.Calls(TimeModule.Path));
    }

    /// <summary>
    /// Two values are needed to pin the rule down. Rounding halves up would turn 100.5 into 101,
    /// and cutting the fraction would turn 101.5 into 101; only half-to-even gives 100 and 102.
    /// </summary>
    [Fact]
    public async Task A_fractional_utc_is_rounded_half_to_even()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var d = new Device(b);
        b.Server.Faults.Set(TimeModule.Path, StandInFault.Reply(200, "application/json", """{"utc":100.5}""") with { Times = 1 });
        d.Sync();
        b.Server.Faults.Set(TimeModule.Path, StandInFault.Reply(200, "application/json", """{"utc":101.5}""") with { Times = 1 });
        d.Sync();
        Assert.Equal([(true, 100L), (true, 102L)], d.Heard);
    }

    /// <summary>A good synchronisation (so an offset is known), then the state as the table's column.</summary>
    private static void Reach(Device d, Reliability state)
    {
        // A new service is already in NoTime, and synchronising would take it out of that state.
        if (state == Reliability.NoTime)
            return;
        // This synchronisation adds one request and one notice, so callers must take their
        // starting counts after Reach.
        d.Sync();
        d.Time.ServerTimeReliability = state;
    }

    /// <summary>
    /// Builds 28 rows, four states by seven events, each with the state after the event and the
    /// number of requests it causes. For example, pausing from TimeReliable gives
    /// TimeUnreliableLostFocus and no request, while going online from there gives TimeReliable
    /// after one request.
    /// </summary>
    public static TheoryData<Reliability, string, Reliability, int> Transitions()
    {
        var rows = new TheoryData<Reliability, string, Reliability, int>();
        Reliability[] all = [Reliability.NoTime, Reliability.TimeUnreliableDisconnected, Reliability.TimeUnreliableLostFocus, Reliability.TimeReliable];
        foreach (Reliability from in all)
        {
            bool known = from != Reliability.NoTime;
            // Depends on the numeric order of the enum. States above TimeUnreliableDisconnected
            // fall to it; NoTime must stay as it is, because losing the connection cannot make a
            // time known.
            bool above = from > Reliability.TimeUnreliableDisconnected;
            rows.Add(from, "sync succeeded", Reliability.TimeReliable, 1);
            rows.Add(from, "sync failed", above ? Reliability.TimeUnreliableDisconnected : from, 1);
            rows.Add(from, "paused", from == Reliability.TimeReliable ? Reliability.TimeUnreliableLostFocus : from, 0);
            // The state column is the one before the reply. A resume lowers TimeReliable first and
            // asks the server afterwards.
            rows.Add(from, "resumed", from == Reliability.TimeReliable ? Reliability.TimeUnreliableLostFocus : from, 1);
            rows.Add(from, "offline", above ? Reliability.TimeUnreliableDisconnected : from, 0);
            rows.Add(from, "online", from == Reliability.TimeReliable ? from : Reliability.TimeReliable, from == Reliability.TimeReliable ? 0 : 1);
            rows.Add(from, "unknown", from == Reliability.TimeReliable ? from : Reliability.TimeReliable, from == Reliability.TimeReliable ? 0 : 1);
            _ = known;
        }
        return rows;
    }

    /// <summary>
    /// Every cell of the reliability table: the state right after the event and the requests it
    /// leads to; a resume's state is read before its request is answered, and every request it
    /// starts ends in a good synchronisation.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public async Task Each_event_moves_the_reliability_as_the_table_says(Reliability from, string happening, Reliability after, int requests)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var d = new Device(b);
        if (happening == "resumed")
        {
            // only a paused app can be resumed
            b.Host.PostPause(true);
            b.Host.Step();
        }
        Reach(d, from);
        Assert.Equal(from, d.Time.ServerTimeReliability);
        // Taken after Reach, so that only what the event itself causes is counted.
        int before = b.Calls(TimeModule.Path);
        int heard = d.Heard.Count;

        switch (happening)
        {
            case "sync succeeded":
                d.Sync();
                break;
            case "sync failed":
                b.Server.Faults.Set(TimeModule.Path, StandInFault.Html500() with { Times = 1 });
                d.Sync();
                break;
            case "paused":
            case "resumed":
                b.Host.PostPause(happening == "paused");
                b.Host.Step();
                // Must be read before Settle: once the resume's request is answered the state is
                // TimeReliable, and the step in between can no longer be seen.
                Assert.Equal(after, d.Time.ServerTimeReliability);
                d.Settle();
                break;
            case "offline":
                d.Report(false);
                break;
            case "online":
                // The handler is called directly, so the event arrives whatever the network source
                // reported last. The lambda does not wait for the synchronisation this may start;
                // Settle does.
                b.Run(() =>
                {
                    d.Time.OnNetworkStateChanged(Tarnwick.Core.NetworkState.Status.Online);
                    return Task.CompletedTask;
                });
                d.Settle();
                break;
            case "unknown":
                b.Run(() =>
                {
                    d.Time.OnNetworkStateChanged(Tarnwick.Core.NetworkState.Status.Unknown);
                    return Task.CompletedTask;
                });
                d.Settle();
                break;
        }

        Assert.Equal(requests, b.Calls(TimeModule.Path) - before);
        // one notice per synchronisation, none without one
        Assert.Equal(requests, d.Heard.Count - heard);
        // Only a resume goes on changing after the state in its row. From NoTime, for instance,
        // the row says NoTime, and the answered request then brings TimeReliable.
        Reliability final = happening == "resumed" ? Reliability.TimeReliable : after;
        Assert.Equal(final, d.Time.ServerTimeReliability);
    }

    /// <summary>
    /// Goes through the network source instead of calling the handler, so it fails if starting the
    /// service does not subscribe it or stopping does not unsubscribe it.
    /// </summary>
    [Fact]
    public async Task The_service_follows_the_network_its_start_subscribed_to()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var d = new Device(b);
        d.Sync();

        d.Report(false);
        Assert.Equal(Reliability.TimeUnreliableDisconnected, d.Time.ServerTimeReliability);
        d.Report(true);
        d.Settle();

        Assert.Equal([(true, Base), (true, Base)], d.Heard);
        Assert.Equal(Reliability.TimeReliable, d.Time.ServerTimeReliability);
        Assert.Equal(2, b.Calls(TimeModule.Path));
        // while reliable and online nothing is asked, not even when asked without force
        d.Sync(force: false);
        d.Report(true);
        b.Host.Step(5);
        Assert.Equal(2, b.Calls(TimeModule.Path));

        // a stopped service hears nothing more
        b.Run(() =>
        {
            d.Time.Stop();
            return Task.CompletedTask;
        });
        // Going offline and pausing would each lower TimeReliable in a running service. The
        // unchanged state and request count show that both subscriptions are gone.
        d.Report(false);
        d.Report(true);
        b.Host.PostPause(true);
        b.Host.Step();
        b.Host.PostPause(false);
        b.Host.Step(5);
        Assert.Equal(Reliability.TimeReliable, d.Time.ServerTimeReliability);
        Assert.Equal(2, b.Calls(TimeModule.Path));
    }
}
