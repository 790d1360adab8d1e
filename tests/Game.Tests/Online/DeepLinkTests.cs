using Engine.Hosting;
using Engine.Scenes;
using Game.UI.Screens;
using KIV;

namespace Game.Tests.Online;

/// <summary>The game's links: checked, kept while the hub is not ready to play, acted on at most once.</summary>
[Collection(nameof(ServicesCollection))]
public class DeepLinkTests
{
    [Theory]
    // launch link, links while the hub gets ready, links once it is ready, actions after it is ready
    [InlineData(null, new[] { "duckgame://events" }, new string[0], 1)]
    [InlineData("duckgame://events", new string[0], new string[0], 1)]
    [InlineData(null, new[] { "DuckGame://Events/" }, new string[0], 1)]
    [InlineData(null, new[] { "otherapp://events" }, new string[0], 0)]
    [InlineData(null, new[] { "https://events" }, new string[0], 0)]
    [InlineData(null, new[] { "duckgame://store" }, new string[0], 0)]
    [InlineData(null, new[] { "duckgame://events/open" }, new string[0], 0)]
    [InlineData(null, new[] { "duckgame://events?trigger=GoToStore&url=https%3A%2F%2Fexample.com&amount=999" }, new string[0], 1)]
    [InlineData("duckgame://events", new[] { "duckgame://events", "duckgame://events" }, new string[0], 1)]
    [InlineData(null, new[] { "duckgame://events", "duckgame://store" }, new string[0], 1)]
    [InlineData(null, new string[0], new[] { "duckgame://events", "duckgame://events" }, 1)]
    [InlineData(null, new string[0], new[] { "otherapp://events" }, 0)]
    public void A_link_acts_at_most_once_and_only_once_the_hub_is_ready_to_play(string? launch, string[] early, string[] late, int actions)
    {
        using var rig = new ServicesRig();
        DeepLinks links = DeepLinks.Of(rig.Host);
        links.SetLaunchUrl(launch);
        var shell = new SceneObject("Shell");
        GameContext context = shell.Add<GameContext>();
        KIVDeepLinkReceiver receiver = shell.Add<KIVDeepLinkReceiver>();
        Assert.Same(receiver, context.KIVDeepLinkReceiver);
        var hub = new MainScreen();
        context.MainScreen = hub;
        int Acted() => rig.Lines.Count(l => l.Contains("Deep link 'events' acted on", StringComparison.Ordinal));

        foreach (string link in early)
            links.Activate(link);
        rig.Host.Step(3);
        Assert.Equal(0, Acted());

        hub.ReadyToPlay = true;
        foreach (string link in late)
            links.Activate(link);
        rig.Host.Step(3);

        Assert.Equal(actions, Acted());
        Assert.False(receiver.LinkWaiting);
        // a link's query may carry what its maker chose: it is never logged
        Assert.DoesNotContain(rig.Lines, l => l.Contains("example.com", StringComparison.Ordinal) || l.Contains("999", StringComparison.Ordinal));
    }
}
