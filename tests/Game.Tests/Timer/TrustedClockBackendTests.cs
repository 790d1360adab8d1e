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
        // the server's clock runs five minutes ahead of real time, whatever the device clock shows
        var serverClock = new ServerClock(() => new DateTimeOffset(ClockRig.Start).AddSeconds(rig.Clock.RealSeconds + 300));
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
            Clock = serverClock,
        });
        new SceneObject("Backend").Add<ForceUpgradeHandler>();
        using var manager = new NimbroRequestManager(server.BaseUrl, server.AppKey, server.AppSecret, new NimbroRequestErrorHandler())
        {
            AppVersionSource = () => "1.2.3",
        };
        var heard = new List<bool>();
        rig.Time.Synchronised += (ok, _) => heard.Add(ok);
        try
        {
            rig.Host.RunUntilDone(rig.Host.Invoke(() =>
            {
                rig.Time.Start(manager, rig.Services);
                rig.Time.Synchronise(force: true);
                return Task.CompletedTask;
            }));
            rig.Host.RunUntil(() => heard.Count == 1);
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
        finally
        {
            rig.Time.Stop();
        }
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
        var serverClock = new ServerClock(() => new DateTimeOffset(ClockRig.Start).AddSeconds(rig.Clock.RealSeconds + 300));
        await using StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            AppKey = "test-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6)),
            AppSecret = RandomNumberGenerator.GetBytes(NimbroRequestManager.SecretLength),
            Clock = serverClock,
        });
        new SceneObject("Backend").Add<ForceUpgradeHandler>();
        using var manager = new NimbroRequestManager(server.BaseUrl, server.AppKey, server.AppSecret, new NimbroRequestErrorHandler())
        {
            AppVersionSource = () => "1.2.3",
        };
        var heard = new List<bool>();
        rig.Time.Synchronised += (ok, _) => heard.Add(ok);
        try
        {
            rig.Host.RunUntilDone(rig.Host.Invoke(() =>
            {
                rig.Time.Start(manager, rig.Services);
                rig.Time.Synchronise(force: true);
                return Task.CompletedTask;
            }));
            rig.Host.RunUntil(() => heard.Count == 1);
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
        finally
        {
            rig.Time.Stop();
        }
    }
}
