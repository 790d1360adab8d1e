using Engine.Hosting;
using NimbroStandIn;
using NimbroStandIn.Modules;
using Tarnwick.CrossPromotion;

namespace App.Tests;

/// <summary>The hub's promotion request goes to the stand-in beside the backend, which has no page by default.</summary>
public sealed partial class OnlineBootTests
{
    [Fact]
    public async Task Entering_the_hub_asks_the_stand_in_for_a_promotion_page_and_by_default_none_is_shown()
    {
        StandInServer server = await StartBackendAsync();

        using EngineHost host = Boot();
        Storage.StorageTour.WaitForHub(host);
        host.RunUntil(() => CrossPromo.Exists && CrossPromo.Instance.PendingRequest is { IsCompleted: true }, 30 * 30);
        host.Step(2);

        NimbroStandIn.Recording.RecordedRequest request = Assert.Single(server.Requests.To(CrossPromoModule.Prefix));
        Assert.StartsWith("?games[]=DuckGame&sessions=", request.Query, StringComparison.Ordinal);
        Assert.Equal(server.BaseUrl, CrossPromoConfig.For(host)!.Endpoint);
        Assert.False(CrossPromo.Instance.Ready());
        host.AssertNoErrors();
    }
}
