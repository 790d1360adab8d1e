namespace Tarnwick.Core.Tests;

public class ParametersTests
{
    [Theory]
    [InlineData("1.4.0", "123", "v1.4.0 (123)")]
    [InlineData("1.4.0", "", "v1.4.0 (local-build)")]
    [InlineData("", "", "v (local-build)")]
    [InlineData("2.0", "7-rc", "v2.0 (7-rc)")]
    public void Version_texts(string version, string build, string text)
    {
        Assert.Equal(text, Parameters.FormatVersion(version, build));
    }
}
