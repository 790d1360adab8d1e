/*
 * Checks when disposing a host throws because of errors in its log. Tests register patterns with
 * Log.Expect, cause errors by logging them or by throwing in a component's Update, and then
 * dispose the host. Errors that match no pattern make a headless host's Dispose throw, unless the
 * option turns this off. AssertNoErrors makes the same check earlier, while the host still runs.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Hosting;

/// <summary>A headless host fails when it is disposed with errors nobody said they expected.</summary>
public class UnexpectedErrorTests
{
    /// <summary>
    /// Opens no window: IsWindowed alone makes the host count as windowed, while the manual clock
    /// and the null renderer let it run without a display.
    /// </summary>
    private sealed class WindowLike : IHostBackend
    {
        public bool IsWindowed => true;
        public Engine.Timing.IClockSource Clock { get; } = new Engine.Timing.ManualClock();
        public IRenderer Renderer => NullRenderer.Instance;
        public void Attach(EngineHost host) { }
        public void BeginFrame(EngineHost host) { }
        public void Present(EngineHost host) { }
        public void Dispose() { }
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// The exception does not come out of host.Step; it is logged as an error and shows up when
        /// the host is disposed.
        /// </summary>
        protected override void Update() => throw new InvalidOperationException("the pond froze");
    }

    /// <summary>
    /// Patterns are regular expressions that may match a part of the text, so "duck esc" covers
    /// "duck escaped", while ^ and $ tie a pattern to both ends.
    /// </summary>
    public static TheoryData<string, string[], bool?, string[]> Cases => new()
    {
        // what is logged, the patterns expected, the option, the texts the failure must name (none: no failure)
        { "an error nobody expects", [], null, ["Error: duck escaped"] },
        { "an error the test expects", ["duck esc"], null, [] },
        { "a pattern that matches another error", ["goose"], null, ["Error: duck escaped"] },
        { "an exception in Update", [], null, ["InvalidOperationException: the pond froze"] },
        { "the exception expected by a regular expression", ["^InvalidOperation.*froze$"], null, [] },
        { "the check turned off", [], false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Disposing_fails_with_the_text_of_each_unexpected_error(string what, string[] expected, bool? option, string[] named)
    {
        // A null option leaves the headless default, which is to check; false turns the check off.
        // There is no using, because the throw from Dispose is what the test captures.
        var host = EngineHost.CreateHeadless(new HostOptions { FailOnUnexpectedErrors = option });
        foreach (string pattern in expected)
            host.Log.Expect(pattern);
        // The row's description picks the branch: only texts containing "exception" run the
        // Thrower. Rewording a row can therefore change what it tests.
        if (what.Contains("exception"))
        {
            new SceneObject("ice").Add<Thrower>();
            host.Step();
        }
        else
        {
            host.Log.Error("duck escaped");
        }

        // Gives null when Dispose throws nothing, so the rows with and without a failure share
        // this call.
        Exception? failure = Record.Exception(host.Dispose);

        if (named.Length == 0)
        {
            Assert.Null(failure);
        }
        else
        {
            var error = Assert.IsType<InvalidOperationException>(failure);
            foreach (string text in named)
                Assert.Contains(text, error.Message);
            // The message must also tell the reader how to declare an error as expected.
            Assert.Contains("host.Log.Expect", error.Message);
        }
        // failing or not, the host is gone and its errors stay readable
        Assert.False(host.IsRunning);
        Assert.NotSame(host, EngineHost.CurrentOrNull);
        Assert.NotEmpty(host.Log.Errors);
    }

    [Fact]
    public void Only_the_unexpected_errors_are_listed_and_AssertNoErrors_agrees()
    {
        var host = EngineHost.CreateHeadless();
        host.Log.Expect("provoked");
        host.Log.Error("a provoked failure");
        // Does not throw, since the one error so far matches the "provoked" pattern.
        host.AssertNoErrors();
        host.Log.Error("a real fault");
        host.Log.Warning("only a warning");

        // The first throw uses nothing up: Dispose afterwards finds the same unexpected error and
        // reports it again.
        var early = Assert.Throws<InvalidOperationException>(host.AssertNoErrors);
        var late = Assert.Throws<InvalidOperationException>(host.Dispose);

        foreach (InvalidOperationException e in new[] { early, late })
        {
            Assert.Contains("1 unexpected error(s)", e.Message);
            Assert.Contains("a real fault", e.Message);
            Assert.DoesNotContain("provoked", e.Message);
            Assert.DoesNotContain("warning", e.Message);
        }
        // Expected errors stay in Errors and are left out of UnexpectedErrors only; the warning is
        // in neither, hence 2 and 1.
        Assert.Equal(2, host.Log.Errors.Count);
        Assert.Single(host.Log.UnexpectedErrors);
    }

    [Fact]
    public void A_window_host_does_not_fail_by_default_and_an_empty_pattern_is_refused()
    {
        // windowed hosts do not record by default; with recording on, the check stays off unless asked
        using var host = EngineHost.Create(new WindowLike(), new HostOptions { RecordLog = true });
        // The using disposes the host as the test ends, and that is the check: a throw from
        // Dispose would fail the test.
        host.Log.Error("seen in the game's log only");
        Assert.Throws<ArgumentException>(() => host.Log.Expect(""));
    }
}
