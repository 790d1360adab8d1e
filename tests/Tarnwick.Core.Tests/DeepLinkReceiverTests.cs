/*
 * Checks how a DeepLinkReceiver takes in links, both the launch address stored before it exists
 * and those activated while it is alive. TestLinkReceiver records what reaches ProcessURL, so an
 * empty list means that the link was dropped. The log is checked alongside: an attempt is logged
 * first without its query, and a refused link that is not empty adds a warning. Each test has its
 * own host, which is disposed afterwards.
 */
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests;

public sealed class TestLinkReceiver : DeepLinkReceiver
{
    public readonly List<DeepLink> Received = new();

    protected override string Scheme => "duckgame";

    protected override IReadOnlyCollection<string> KnownLinks => new[] { "events", "store/gacha" };

    protected override void ProcessURL(DeepLink url) => Received.Add(url);
}

[Collection(CoreGlobalsCollection.Name)]
public sealed class DeepLinkReceiverTests : IDisposable
{
    private readonly TestHost m_test = new();
    private readonly CategoryRecorder m_log = new(LogID.PLATFORM);

    private EngineHost Host => m_test.Host;

    private DeepLinks Links => DeepLinks.Of(Host);

    public void Dispose() => m_test.Dispose();

    [Fact]
    public void The_launch_link_is_handled_when_the_receiver_wakes()
    {
        // Has to be set before the receiver is added, because the receiver picks up the launch
        // link as it wakes inside Add.
        Links.SetLaunchUrl("duckgame://events?id=42");

        var receiver = new SceneObject("Links").Add<TestLinkReceiver>();

        DeepLink link = Assert.Single(receiver.Received);
        Assert.Equal("events", link.Route);
        Assert.Equal("42", link.GetParameter("id"));
        // The log line lacks "?id=42", although the link that was delivered still carries the
        // parameter.
        Assert.Equal(new[] { "Attempted to open URL: 'duckgame://events'" }, m_log.Lines);
    }

    [Fact]
    public void Links_handed_to_the_running_game_arrive_until_the_receiver_goes()
    {
        var receiver = new SceneObject("Links").Add<TestLinkReceiver>();
        Assert.Empty(receiver.Received);

        // another start of the game hands its link over from the inbox's thread
        var handOver = new Thread(() => Host.Post(() => Links.Activate("duckgame://store/gacha")));
        handOver.Start();
        handOver.Join();
        // Post only queues the action; the step runs it. Join before it makes sure that the other
        // thread has queued the link by then.
        Host.Step();
        Assert.Equal("store/gacha", Assert.Single(receiver.Received).Route);

        EngineObject.DestroyNow(receiver);
        Links.Activate("duckgame://events");
        // Still the one link from before: a destroyed receiver no longer hears activations.
        Assert.Single(receiver.Received);
    }

    /// <summary>
    /// In order: a foreign scheme, a route that is not known, a repeated parameter on a known
    /// route, and a path with dot segments.
    /// </summary>
    [Theory]
    [InlineData("https://evil.example/phish?token=abc", "https://evil.example/phish")]
    [InlineData("duckgame://admin/grant?gems=99999", "duckgame://admin/grant")]
    [InlineData("duckgame://events?id=1&id=2", "duckgame://events")]
    [InlineData("duckgame://events/../../etc", "duckgame://events/../../etc")]
    public void Foreign_unknown_and_malformed_links_are_logged_without_their_query_and_dropped(string url, string logged)
    {
        var receiver = new SceneObject("Links").Add<TestLinkReceiver>();

        Links.Activate(url);

        Assert.Empty(receiver.Received);
        // The attempt comes first, the warning second, and both show the address in its shortened
        // form.
        Assert.Equal("Attempted to open URL: '" + logged + "'", m_log.Lines[0]);
        (LogLevel level, string text) = m_log.Entries[1];
        Assert.Equal(LogLevel.Warning, level);
        Assert.EndsWith("'" + logged + "'", text, StringComparison.Ordinal);
        // Looks through the whole log, so that a query value cannot slip out in some other line.
        Assert.DoesNotContain(m_log.Lines, line => line.Contains("token", StringComparison.Ordinal) || line.Contains("99999", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_link_is_only_logged()
    {
        var receiver = new SceneObject("Links").Add<TestLinkReceiver>();
        Links.Activate("");

        Assert.Empty(receiver.Received);
        // The exact list proves that an empty address brings no warning.
        Assert.Equal(new[] { "Attempted to open URL: ''" }, m_log.Lines);
    }
}
