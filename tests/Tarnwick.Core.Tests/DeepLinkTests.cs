/*
 * Checks the two static entry points of DeepLink. TryParse takes an address, the game's scheme and
 * the list of known links, and gives either a link or null with a reason. ForLog turns any
 * address, even null, into short text without query, fragment or control characters. The limits
 * are tested through the class's own constants, so the tests follow when those change.
 */
using Tarnwick.Core;

namespace Tarnwick.Core.Tests;

public class DeepLinkTests
{
    private static readonly string[] s_known = { "events", "store/gacha", "inbox/" };

    /// <summary>
    /// Scheme and host ignore case and come out in lower case, a slash at the end is dropped, and
    /// query and fragment are not part of the path.
    /// </summary>
    [Theory]
    [InlineData("duckgame://events", "events", "")]
    [InlineData("DuckGame://EVENTS/", "events", "")]
    [InlineData("duckgame://store/gacha", "store", "gacha")]
    [InlineData("duckgame://store/gacha/?x=1#frag", "store", "gacha")]
    [InlineData("duckgame://inbox", "inbox", "")]
    public void Known_links_of_the_game_pass(string url, string host, string path)
    {
        // The error is passed as the assert's message, so a failing case shows why the link was
        // refused.
        Assert.True(DeepLink.TryParse(url, "duckgame", s_known, out DeepLink? link, out string error), error);
        Assert.Equal(host, link!.Host);
        Assert.Equal(path, link.Path);
        Assert.Equal("duckgame", link.Scheme);
        // Url keeps the text as given, even where Host and Scheme were put in lower case.
        Assert.Equal(url, link.Url);
    }

    /// <summary>
    /// The whole route has to match: "store" alone and "store/gacha/extra" are both refused though
    /// "store/gacha" is known. An escape in the path is refused even where it would decode to a
    /// known link, as %67 is "g". In values escapes are allowed, but not if they decode to a line
    /// break (%0a) or to bytes that are not UTF-8 (%ff%fe).
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("https://events", "not one of the game's links")]
    [InlineData("otherapp://events", "not one of the game's links")]
    [InlineData("duckgame:events", "not one of the game's links")]
    [InlineData("duckgame://unknown", "not a known link")]
    [InlineData("duckgame://store", "not a known link")]
    [InlineData("duckgame://store/gacha/extra", "not a known link")]
    [InlineData("duckgame://user:pw@events", "host is malformed")]
    [InlineData("duckgame://events:8080", "host is malformed")]
    [InlineData("duckgame://store/../gacha", "path is malformed")]
    [InlineData("duckgame://store/%67acha", "path is malformed")]
    [InlineData("duckgame://events/ x", "characters")]
    [InlineData("duckgame://events\n", "characters")]
    [InlineData("duckgame://évents", "characters")]
    [InlineData("duckgame://events?a=1&a=2", "repeats the parameter 'a'")]
    [InlineData("duckgame://events?a=%zz", "parameter 'a' is malformed")]
    [InlineData("duckgame://events?a=%0a", "parameter 'a' is malformed")]
    [InlineData("duckgame://events?a=%ff%fe", "parameter 'a' is malformed")]
    [InlineData("duckgame://events?a%3Cb=1", "malformed name")]
    [InlineData("duckgame://events?=1", "malformed name")]
    public void Anything_else_is_refused_with_its_reason(string? url, string reason)
    {
        Assert.False(DeepLink.TryParse(url, "duckgame", s_known, out DeepLink? link, out string error));
        Assert.Null(link);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parameters_are_decoded_and_limited()
    {
        // %2D becomes "-", while "+" and %20 both become a space. A name without "=" and one with
        // nothing after it both give an empty string, so null is left to mean that the parameter
        // is absent.
        Assert.True(DeepLink.TryParse("duckgame://events?id=live%2D42&name=a+b%20c&flag&empty=", "duckgame", s_known,
            out DeepLink? link, out string error), error);
        Assert.Equal("live-42", link!.GetParameter("id"));
        Assert.Equal("a b c", link.GetParameter("name"));
        Assert.Equal(string.Empty, link.GetParameter("flag"));
        Assert.Equal(string.Empty, link.GetParameter("empty"));
        Assert.Null(link.GetParameter("missing"));

        // The names differ (k0, k1 and so on), so the link is refused for their number and not for
        // a repeat.
        string many = "duckgame://events?" + string.Join("&", Enumerable.Range(0, DeepLink.MaxParameters + 1).Select(i => $"k{i}=v"));
        Assert.False(DeepLink.TryParse(many, "duckgame", s_known, out _, out error));
        Assert.Contains("too many", error, StringComparison.Ordinal);

        string longValue = "duckgame://events?v=" + new string('a', DeepLink.MaxValueLength + 1);
        Assert.False(DeepLink.TryParse(longValue, "duckgame", s_known, out _, out _));

        // The value alone is as long as a whole address may be, so the text before it pushes the
        // total over the limit.
        string tooLong = "duckgame://events?v=" + new string('a', DeepLink.MaxLength);
        Assert.False(DeepLink.TryParse(tooLong, "duckgame", s_known, out _, out error));
        Assert.Contains("too long", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The escape character is replaced by "?", while the printable "[31m" after it stays.
    /// </summary>
    [Theory]
    [InlineData("duckgame://events?token=secret", "duckgame://events")]
    [InlineData("duckgame://events#token=secret", "duckgame://events")]
    [InlineData("duckgame://ev\u001b[31ments", "duckgame://ev?[31ments")]
    [InlineData(null, "")]
    public void Logged_addresses_lose_their_query_and_control_characters(string? url, string logged)
    {
        Assert.Equal(logged, DeepLink.ForLog(url));
    }

    [Fact]
    public void Logged_addresses_are_cut_to_length()
    {
        string logged = DeepLink.ForLog("duckgame://" + new string('e', 5000));
        // The three extra characters are the dots that mark the cut.
        Assert.Equal(DeepLink.MaxLoggedLength + 3, logged.Length);
        Assert.EndsWith("...", logged, StringComparison.Ordinal);
    }
}
