/*
 * Checks how NetworkState turns a connectivity source's answers into a state, events and log
 * lines. Use installs a fake source, the first touch of NetworkState creates the singleton from
 * it, and Report then plays the part of a change in the network. Because the singleton is static,
 * it is destroyed before and after each test, and the source has to be installed before anything
 * reads the state or subscribes.
 */
using Tarnwick.Core.Tests.Fixtures;
using Status = Tarnwick.Core.NetworkState.Status;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class NetworkStateTests : IDisposable
{
    private readonly CategoryRecorder m_log = new(NetworkState.LogCategoryID);
    private readonly List<Status> m_heard = new();
    private readonly TestHost m_test = new();

    public NetworkStateTests()
    {
        NetworkState.Destroy();
    }

    public void Dispose()
    {
        NetworkState.Destroy();
        m_test.Dispose();
    }

    /// <summary>
    /// Sets the factory that NetworkState asks when it is created, and returns the fake so that the
    /// test can send reports and count starts and stops. It has no effect on a singleton that
    /// already exists.
    /// </summary>
    private FakeConnectivity Use(Status answer)
    {
        var source = new FakeConnectivity(answer);
        CorePlatform.For(m_test.Host).CreateNetworkConnectivity = () => source;
        return source;
    }

    [Fact]
    public void Online_at_creation_reads_online_at_once_without_calling_anyone()
    {
        FakeConnectivity source = Use(Status.Online);

        NetworkState.NetworkStateChanged += m_heard.Add; // this creates the singleton

        Assert.Equal(Status.Online, NetworkState.CurrentState);
        // The state was set during creation, before the listener was attached, so the change is
        // logged but not heard.
        Assert.Empty(m_heard);
        Assert.Equal(new[] { "Core: Network State Changed - Online" }, m_log.Lines);
        Assert.Equal(1, source.Starts);
    }

    [Fact]
    public void Offline_at_creation_stays_unknown_until_the_first_report()
    {
        FakeConnectivity source = Use(Status.Offline);
        NetworkState.NetworkStateChanged += m_heard.Add;

        // Only an online answer is taken over at creation; an offline one leaves the state
        // Unknown, so the first offline report still counts as a change.
        Assert.Equal(Status.Unknown, NetworkState.CurrentState);
        Assert.Empty(m_log.Lines);

        source.Report(false);
        Assert.Equal(Status.Offline, NetworkState.CurrentState);
        Assert.Equal(new[] { Status.Offline }, m_heard);
    }

    /// <summary>
    /// Repeated reports are dropped. In the third row the state starts Online; the first false is
    /// heard as Offline, the second changes nothing, and true and false then give Online and
    /// Offline.
    /// </summary>
    public static TheoryData<Status, bool[], Status[]> Transitions => new()
    {
        // answer at creation, reports, what listeners hear
        { Status.Offline, new[] { true, true, false }, new[] { Status.Online, Status.Offline } },
        { Status.Online, new[] { true, true }, new Status[0] },
        { Status.Online, new[] { false, false, true, false }, new[] { Status.Offline, Status.Online, Status.Offline } },
        { Status.Unknown, new[] { false, true }, new[] { Status.Offline, Status.Online } },
        { Status.Offline, new bool[0], new Status[0] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Reports_change_the_state_only_when_it_differs(Status answer, bool[] reports, Status[] heard)
    {
        FakeConnectivity source = Use(answer);
        var second = new List<Status>();
        NetworkState.NetworkStateChanged += m_heard.Add;
        NetworkState.NetworkStateChanged += second.Add;

        foreach (bool connected in reports)
            source.Report(connected);

        Assert.Equal(heard, m_heard);
        Assert.Equal(heard, second);
        // The state is the last one heard. If nothing was heard, it is what creation left: Online
        // for an online answer, otherwise Unknown.
        Status expected = heard.Length > 0 ? heard[^1] : answer == Status.Online ? Status.Online : Status.Unknown;
        Assert.Equal(expected, NetworkState.CurrentState);
        // An online answer logs one line at creation that no listener hears, so it is skipped
        // before the lists are compared.
        Assert.Equal(heard.Select(s => "Core: Network State Changed - " + s),
            m_log.Lines.Skip(answer == Status.Online ? 1 : 0));
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more()
    {
        FakeConnectivity source = Use(Status.Offline);
        NetworkState.NetworkStateChanged += m_heard.Add;
        source.Report(true);
        // Each m_heard.Add makes a new delegate, but delegates with the same target and method are
        // equal, so this removes the one added above.
        NetworkState.NetworkStateChanged -= m_heard.Add;
        source.Report(false);

        Assert.Equal(new[] { Status.Online }, m_heard);
        // The state goes on following the source even when nobody listens.
        Assert.Equal(Status.Offline, NetworkState.CurrentState);
    }

    [Fact]
    public void Dispose_stops_the_source_and_drops_reports_already_on_their_way()
    {
        FakeConnectivity source = Use(Status.Offline);
        NetworkState.NetworkStateChanged += m_heard.Add;

        NetworkState.Destroy();
        Assert.Equal(1, source.Stops);
        // The fake can still report after it was stopped, like a report already under way.
        // CurrentState is not read afterwards, since that would create a new singleton.
        source.Report(true);

        Assert.Empty(m_heard);
        Assert.Empty(m_log.Lines);
    }

    [Fact]
    public void The_stand_alone_source_is_online_from_creation_and_never_changes()
    {
        // Replaces the connectivity factory with the stand-alone one, again before the first read
        // creates the singleton.
        CorePlatform.For(m_test.Host).UseStubs();

        Assert.Equal(Status.Online, NetworkState.CurrentState);
        Assert.Equal(new[] { "Core: Network State Changed - Online" }, m_log.Lines);
    }
}
