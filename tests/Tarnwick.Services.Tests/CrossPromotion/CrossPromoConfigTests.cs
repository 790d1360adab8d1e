/*
 * Checks the three decisions of CrossPromoConfig: how facts become a request address, how reply
 * bytes become a page, and whether a page's address may be loaded. The tests call GetUrl,
 * ParseReply and IsAllowedPage directly and compare the results, so no request is sent. The shared
 * configuration is only read; the test that sets a language makes its own, because SetLanguage
 * changes the instance.
 */
using System.Text;
using Tarnwick.CrossPromotion;

namespace Tarnwick.Services.Tests.CrossPromotion;

/// <summary>The promotion request's address, the reply's shapes, and which pages may be loaded.</summary>
public class CrossPromoConfigTests
{
    /// <summary>
    /// The first argument is the base of the request and the second the hosts whose pages may be
    /// loaded. The base ends in a slash, and the address must still have just one before "xpromo".
    /// </summary>
    private static readonly CrossPromoConfig s_config = new("https://promo.example/", ["pages.example"]);

    /// <summary>
    /// The defaults describe a player who has not closed a page yet, with a last id of 0, so a test
    /// names only the facts it varies.
    /// </summary>
    private static CrossPromoFacts Facts(string locale = "en_GB", string language = "en", string hardware = "Desk Top", int lastId = 0, long since = 1_800_000_000) =>
        new("duckgame", 3, lastId, "Linux", hardware, "2.0.0", 800, 1000, since, "6.1", locale, language);

    // a fact -> what the address carries for it
    [Theory]
    [InlineData("first start", "&last_id=0&", "&seconds_since_last=1800000000&")]
    [InlineData("hardware with a space", "&hardware=Desk%20Top&", "&resolution=800x1000&")]
    [InlineData("locale with a query of its own", "&locale=en_GB%26x%3D1&", "&language=en")]
    [InlineData("language with a separator", "&language=en%26evil%3D1", "&xpromo_version=2&")]
    public void The_request_carries_every_fact_with_its_value_percent_encoded(string @case, string part, string other)
    {
        // Only two rows need facts of their own. Any other name falls through to the defaults, so
        // a new row with a special value also needs an arm here. Left unescaped, "en_GB&x=1" would
        // add a parameter x to the request; encoded it stays one value, en_GB%26x%3D1.
        CrossPromoFacts facts = @case switch
        {
            "locale with a query of its own" => Facts(locale: "en_GB&x=1"),
            "language with a separator" => Facts(language: "en&evil=1"),
            _ => Facts(),
        };

        string url = s_config.GetUrl(facts);

        Assert.StartsWith("https://promo.example/xpromo/?games[]=duckgame&sessions=3&", url, StringComparison.Ordinal);
        Assert.Contains(part, url, StringComparison.Ordinal);
        Assert.Contains(other, url, StringComparison.Ordinal);
    }

    [Fact]
    public void A_closed_page_is_reported_with_its_id_and_the_time_since_and_the_language_is_kept_in_lower_case()
    {
        var config = new CrossPromoConfig("http://127.0.0.1:5000", []);
        config.SetLanguage("EN");

        // GetUrl takes the language from the facts, so the lower-cased value has to be read back
        // from the configuration and passed in.
        string url = config.GetUrl(Facts(lastId: 7, since: 90, language: config.CurrentLanguage));

        Assert.Contains("&last_id=7&", url, StringComparison.Ordinal);
        Assert.Contains("&seconds_since_last=90&", url, StringComparison.Ordinal);
        Assert.EndsWith("&language=en", url, StringComparison.Ordinal);
    }

    // reply body -> url, id, problem?, warning?
    [Theory]
    [InlineData("", null, 0, true, false)]
    [InlineData("[1,2]", null, 0, true, false)]
    [InlineData("{\"Other\": 1}", null, 0, true, false)]
    [InlineData("{\"ResponseObject\": {\"id\": 3}}", null, 0, true, false)]
    [InlineData("{\"ResponseObject\": {\"url\": 5, \"id\": 3}}", null, 0, true, false)]
    [InlineData("{\"ResponseObject\": {\"url\": \"https://pages.example/a\", \"id\": 3}}", "https://pages.example/a", 3, false, false)]
    [InlineData("{\"ResponseObject\": {\"url\": \"https://pages.example/a\", \"id\": \"12\"}}", "https://pages.example/a", 12, false, false)]
    [InlineData("{\"ResponseObject\": {\"url\": \"https://pages.example/a\", \"id\": \"twelve\"}}", "https://pages.example/a", 0, false, true)]
    [InlineData("{\"ResponseObject\": {\"url\": \"https://pages.example/a\", \"id\": 4294967296}}", "https://pages.example/a", 0, false, true)]
    [InlineData("{not json", null, 0, true, false)]
    public void A_reply_gives_a_page_only_with_a_page_object_and_a_text_address(string body, string? url, int id, bool problem, bool warned)
    {
        // A problem means that there is no page, while a warning comes with a usable page whose id
        // fell back to 0. The id may be a number or digits in text, so "12" gives 12, but
        // 4294967296 does not fit an int and ends as 0 with a warning.
        CrossPromoPage? page = CrossPromoConfig.ParseReply(Encoding.UTF8.GetBytes(body), out string? why, out string? warning);

        Assert.Equal(url, page?.Url);
        Assert.Equal(id, page?.Id ?? 0);
        Assert.Equal(problem, why != null);
        Assert.Equal(warned, warning != null);
    }

    // page address -> loaded?
    [Theory]
    [InlineData("https://pages.example/promo?x=1", true)]
    [InlineData("https://PAGES.example/promo", true)]
    [InlineData("http://pages.example/promo", false)]
    [InlineData("https://elsewhere.example/promo", false)]
    [InlineData("http://127.0.0.1:4000/page", true)]
    [InlineData("http://localhost:4000/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    public void Only_https_pages_on_allowed_hosts_or_loopback_pages_are_loaded(string url, bool allowed)
    {
        // The host is compared without regard to case, and a listed host still needs https.
        // Loopback addresses pass over plain http and on any port without being listed.
        Assert.Equal(allowed, s_config.IsAllowedPage(url, out string? refusal));
        // A refusal text is present exactly when the page is refused, so callers may rely on
        // either one.
        Assert.Equal(allowed, refusal == null);
        if (refusal != null)
            Assert.DoesNotContain("promo?", refusal, StringComparison.Ordinal);
    }
}
