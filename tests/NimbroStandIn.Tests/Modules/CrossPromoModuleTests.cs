using System.Net;
using System.Text.Json.Nodes;
using NimbroStandIn.Modules;

namespace NimbroStandIn.Tests.Modules;

/// <summary>The cross-promotion endpoint: no page by default, the page added last once there are some.</summary>
public sealed class CrossPromoModuleTests
{
    [Fact]
    public async Task The_endpoint_answers_no_page_by_default_then_the_page_added_last()
    {
        await using var f = await StandInFixture.StartAsync();
        using var http = new HttpClient();
        string url = f.Server.BaseUrl + CrossPromoModule.Prefix + "?games[]=DuckGame&sessions=1&last_id=0";

        JsonNode? none = JsonNode.Parse(await http.GetStringAsync(url));
        CrossPromoModule.Pages(f.Server).Add(3, "http://127.0.0.1:9/three");
        CrossPromoModule.Pages(f.Server).Add(4, "https://games.example/four?ref=duck");
        JsonNode? page = JsonNode.Parse(await http.GetStringAsync(url));
        CrossPromoModule.Pages(f.Server).Clear();
        JsonNode? cleared = JsonNode.Parse(await http.GetStringAsync(url));

        Assert.Equal("{\"ResponseObject\":null}", none!.ToJsonString());
        Assert.Equal(4, (int)page!["ResponseObject"]!["id"]!);
        Assert.Equal("https://games.example/four?ref=duck", (string?)page["ResponseObject"]!["url"]);
        Assert.Null(cleared!["ResponseObject"]);
        Assert.Equal("?games[]=DuckGame&sessions=1&last_id=0", f.Server.Requests.To(CrossPromoModule.Prefix)[0].Query);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(f.Server.BaseUrl + CrossPromoModule.Prefix + "other")).StatusCode);
    }
}
