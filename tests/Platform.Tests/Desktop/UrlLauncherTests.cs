/*
 * Checks the way from a web address to a browser process. WebAddress.TryNormalise decides which
 * addresses pass, and XdgOpenLauncher puts a passing one into a ProcessStartInfo. Two launcher
 * tests pass a delegate that records the start info and returns null, so no process runs; the last
 * one leaves the delegate out and lets a real start fail.
 */
using System.Diagnostics;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

public class UrlLauncherTests
{
    [Theory]
    [InlineData("https://example.com/a?b=c", "https://example.com/a?b=c")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    [InlineData("https://example.com/a b", null)]
    [InlineData("https://example.com/\n", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("duckgame://events", null)]
    [InlineData("ftp://example.com/", null)]
    [InlineData("/relative/path", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_absolute_http_and_https_addresses_pass(string url, string? expected)
    {
        bool ok = WebAddress.TryNormalise(url, out string normalised, out string error);
        Assert.Equal(expected != null, ok);
        if (ok)
            Assert.Equal(expected, normalised);
        else
            Assert.NotEmpty(error);
    }

    [Fact]
    public void Xdg_open_gets_the_address_as_its_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        var launcher = new XdgOpenLauncher("xdg-open", info => { started.Add(info); return null; });

        // characters a shell would act on stay inside the one argument
        Assert.True(launcher.TryOpen("https://example.com/q?a=1&b=$(touch%20x);echo", out _));

        ProcessStartInfo info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new[] { "https://example.com/q?a=1&b=$(touch%20x);echo" }, info.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so this one has to
        // stay empty.
        Assert.Equal(string.Empty, info.Arguments);
    }

    [Fact]
    public void A_refused_address_starts_nothing()
    {
        var started = new List<ProcessStartInfo>();
        var launcher = new XdgOpenLauncher("xdg-open", info => { started.Add(info); return null; });

        Assert.False(launcher.TryOpen("file:///etc/passwd", out string error));
        Assert.Contains("http", error, StringComparison.Ordinal);
        Assert.Empty(started);
    }

    [Fact]
    public void A_missing_browser_program_is_a_failure_not_a_crash()
    {
        // The random suffix keeps the path from matching a real program, so the start itself must
        // fail.
        var launcher = new XdgOpenLauncher("/nonexistent/xdg-open-" + Guid.NewGuid().ToString("N"));

        Assert.False(launcher.TryOpen("https://example.com/", out string error));
        Assert.Contains("could not be started", error, StringComparison.Ordinal);
    }
}
