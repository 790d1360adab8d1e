/*
 * Checks that credential values are hidden in JSON bodies by MaskJson and in addresses by
 * MaskQuery. Each row gives the exact output, so all text outside a masked value, spacing
 * included, has to come through unchanged.
 */
using Tarnwick.RequestManager;

namespace Tarnwick.Nimbro.Tests.Requests;

public class CredentialMaskTests
{
    [Theory]
    [InlineData("{\"session_id\":\"abc\"}", "{\"session_id\":\"***\"}")]
    [InlineData("{\"login\":{\"user\":{\"id\":3},\"session_id\":\"abc\",\"n\":1}}", "{\"login\":{\"user\":{\"id\":3},\"session_id\":\"***\",\"n\":1}}")]
    [InlineData("{\"a\":[{\"token\" : \"x\\\"y\"}],\"b\":2}", "{\"a\":[{\"token\" : \"***\"}],\"b\":2}")]
    [InlineData("{\"token\":12345,\"b\":2}", "{\"token\":\"***\",\"b\":2}")]
    [InlineData("{\"token\":{\"k\":\"}\"},\"b\":2}", "{\"token\":\"***\",\"b\":2}")]
    [InlineData("{\"Token\":\"x\"}", "{\"Token\":\"***\"}")]
    [InlineData("{\"\\u0074oken\":\"x\"}", "{\"\\u0074oken\":\"***\"}")]
    [InlineData("{\"name\":\"token\",\"tokens\":\"keep\"}", "{\"name\":\"token\",\"tokens\":\"keep\"}")]
    [InlineData("<html>token</html>", "<html>token</html>")]
    [InlineData("", "")]
    [InlineData("{\"session_id\":", "{\"session_id\":\"***\"")]
    [InlineData("{\"push_token\":\"p\",\"channel\":\"fcm\"}", "{\"push_token\":\"***\",\"channel\":\"fcm\"}")]
    [InlineData("{\"payload\":{\"salt\":\"s\",\"signature\":\"g\",\"timestamp\":5}}", "{\"payload\":{\"salt\":\"***\",\"signature\":\"***\",\"timestamp\":5}}")]
    [InlineData("{\"gamerProfileId\":\"p\",\"partnerAccessToken\":\"a\"}", "{\"gamerProfileId\":\"p\",\"partnerAccessToken\":\"***\"}")]
    public void CredentialValuesAreMaskedAtAnyDepth(string body, string masked)
    {
        Assert.Equal(masked, CredentialMask.MaskJson(body));
    }

    /// <summary>
    /// The argument name must match whole, so tokens=abc stays, and the mask ends at the next
    /// ampersand, so b=2 survives.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?a=1&token=abc&b=2", "http://h/p?a=1&token=***&b=2")]
    [InlineData("http://h/p?session_id=abc", "http://h/p?session_id=***")]
    [InlineData("http://h/p", "http://h/p")]
    [InlineData("http://h/p?tokens=abc", "http://h/p?tokens=abc")]
    public void Credential_query_arguments_are_masked(string address, string masked)
    {
        Assert.Equal(masked, CredentialMask.MaskQuery(address));
    }
}
