using System.Security.Cryptography;
using Engine.Scenes;
using NimbroStandIn;
using Tarnwick.Nimbro;
using Tarnwick.Nimbro.AppIntegration;
using Reliability = Tarnwick.Nimbro.Services.TimeService.Reliability;

namespace Game.Tests.Timer;

/// <summary>The stand-in's clock: whatever the test makes it.</summary>
internal sealed class ServerClock(Func<DateTimeOffset> now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now();
}

[Collection(nameof(ClockCollection))]
public class TrustedClockBackendTests
{
    // The network is the platform's stand-alone source, which stays online.
    [Fact]
    public async Task The_real_time_service_drives_the_clock_and_a_pause_with_the_clock_moved_costs_nothing()
    {
        using var rig = new ClockRig();
        await using var backend = await TimeBackend.StartAsync(rig);
        List<bool> heard = backend.Heard;
        Assert.Equal([true], heard);

        Assert.Equal(rig.Device + 300, rig.Keeper.GetReliableTime());
        Assert.Equal("SERVER", rig.Keeper.LastSaved);
        Assert.Equal(300, rig.Keeper.ServerTimeOffset);

        rig.Pause(true);
        Assert.Equal(Reliability.TimeUnreliableLostFocus, rig.Time.ServerTimeReliability);
        rig.Clock.Advance(60);
        rig.MoveDeviceClock(3_600);
        rig.Pause(false); // the service starts a synchronisation; until it answers, the corrected device clock
        long serverNow = ClockRig.StartSeconds + 360;

        Assert.Equal(serverNow, rig.Keeper.GetReliableTime());
        Assert.Equal("LOCAL_CLOCK", rig.Keeper.LastSaved);
        Assert.Equal(3_600, rig.Keeper.ClockTimeOffset);

        rig.Host.RunUntil(() => heard.Count == 2);
        Assert.Equal([true, true], heard);
        Assert.Equal(serverNow, rig.Keeper.GetReliableTime());
        Assert.Equal("SERVER", rig.Keeper.LastSaved);
        Assert.Equal((0L, -3_300L), (rig.Keeper.ClockTimeOffset, rig.Keeper.ServerTimeOffset));
    }

    public static TheoryData<string, double> ClockChangesWhilePlaying() => new()
    {
        // what, device clock moved with the game in the foreground
        { "a day forward", 86_400 },
        { "a week back", -604_800 },
        { "ten seconds forward", 10 },
    };

    // A desktop's clock can be changed while the game runs, with no pause to lower the service's trust.
    [Theory]
    [MemberData(nameof(ClockChangesWhilePlaying))]
    public async Task A_clock_moved_while_the_game_runs_leaves_the_game_clock_on_the_servers_time(string what, double moved)
    {
        using var rig = new ClockRig();
        await using var backend = await TimeBackend.StartAsync(rig);
        List<bool> heard = backend.Heard;
        rig.Run(5);
        long ServerNow() => ClockRig.StartSeconds + (long)rig.Clock.RealSeconds + 300;
        Assert.Equal(ServerNow(), rig.Keeper.GetReliableTime());

        // the game reads its clock in its frames: that reading asks the backend again
        long TrustedInAFrame() => rig.Host.RunUntilDone(rig.Host.Invoke(() => Task.FromResult(rig.Keeper.GetReliableTime())));
        rig.MoveDeviceClock(moved);
        rig.Run(2);
        Assert.True(ServerNow() == TrustedInAFrame(), what);

        // the service measures its offset again against the moved clock, and is trusted again
        rig.Host.RunUntil(() => heard.Count == 2);
        Assert.Equal([true, true], heard);
        rig.Run(3);
        Assert.True(ServerNow() == rig.Keeper.GetReliableTime(), what);
        Assert.Equal("SERVER", rig.Keeper.LastSaved);
        Assert.Equal(0, rig.Keeper.ClockTimeOffset);
    }

    /// <summary>
    /// The stand-in on a clock of its own, five minutes ahead of real time whatever the device clock
    /// shows, with the time service started against it and its first synchronisation heard.
    /// </summary>
    private sealed class TimeBackend : IAsyncDisposable
    {
        private readonly ClockRig m_rig;
        private readonly StandInServer m_server;
        private readonly NimbroRequestManager m_manager;

        private TimeBackend(ClockRig rig, StandInServer server, NimbroRequestManager manager)
        {
            m_rig = rig;
            m_server = server;
            m_manager = manager;
        }

        /// <summary>Every synchronisation's outcome, in order.</summary>
        public List<bool> Heard { get; } = new();

        public static async Task<TimeBackend> StartAsync(ClockRig rig)
        {
            var serverClock = new ServerClock(() => new DateTimeOffset(ClockRig.Start).AddSeconds(rig.Clock.RealSeconds + 300));
            StandInServer server = await StandInServer.StartAsync(new StandInOptions
            {
                AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
                AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
                Clock = serverClock,
            });
            new SceneObject("Backend").Add<ForceUpgradeHandler>();
            var manager = new NimbroRequestManager(server.BaseUrl, server.AppKey, server.AppSecret, new NimbroRequestErrorHandler())
            {
                AppVersionSource = () => "1.2.3",
            };
            var backend = new TimeBackend(rig, server, manager);
            rig.Time.Synchronised += (ok, _) => backend.Heard.Add(ok);
            rig.Host.RunUntilDone(rig.Host.Invoke(() =>
            {
                rig.Time.Start(manager, rig.Services);
                rig.Time.Synchronise(force: true);
                return Task.CompletedTask;
            }));
            rig.Host.RunUntil(() => backend.Heard.Count == 1);
            return backend;
        }

        public async ValueTask DisposeAsync()
        {
            m_rig.Time.Stop();
            m_manager.Dispose();
            await m_server.DisposeAsync();
        }
    }
}
