/*
 * Checks that CultureScope changes the calling thread's culture and puts back the right one when a
 * scope closes. The tests open scopes with using blocks or by hand and compare
 * CultureInfo.CurrentCulture and CultureScope.Depth at each step. The scopes act as a stack whose
 * bottom is the invariant culture, so closing the outermost one leaves that culture and not the
 * one the thread had earlier.
 */
using System.Globalization;
using Tarnwick.Localisation;

namespace Tarnwick.UI.Tests.Localised;

/// <summary>Culture scopes change only the calling thread's cultures, nest, and close once.</summary>
public sealed class CultureScopeTests
{
    private static readonly CultureInfo s_french = CultureInfo.GetCultureInfo("fr-FR");
    private static readonly CultureInfo s_german = CultureInfo.GetCultureInfo("de-AT");

    [Fact]
    public void Nested_scopes_restore_the_culture_in_force_when_each_was_opened()
    {
        // Kept by hand, because the scopes end on the invariant culture and would not bring this
        // one back.
        CultureInfo before = CultureInfo.CurrentCulture;
        using (CultureScope.InvariantCultureScope())
        {
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
            using (CultureScope.CustomCultureScope(s_french))
            {
                Assert.Equal("fr-FR", CultureInfo.CurrentCulture.Name);
                Assert.Equal("fr-FR", CultureInfo.CurrentUICulture.Name);
                // fr-FR writes a decimal comma, so this shows that formatting follows the scope
                // and not only the culture's name.
                Assert.Equal("1,5", 1.5.ToString(CultureInfo.CurrentCulture));
                using (CultureScope.CustomCultureScope(s_german))
                    Assert.Equal("de-AT", CultureInfo.CurrentCulture.Name);
                Assert.Equal("fr-FR", CultureInfo.CurrentCulture.Name);
            }
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        }
        // the bottom of the stack is the invariant culture
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
        CultureInfo.CurrentCulture = before;
    }

    [Fact]
    public void A_scope_closes_once_and_the_invariant_bottom_is_never_closed()
    {
        // The tests compare with this starting depth: one more while only outer is open, and equal
        // again once both are closed.
        int depth = CultureScope.Depth;
        CultureScope._CultureScope outer = CultureScope.CustomCultureScope(s_german);
        CultureScope._CultureScope inner = CultureScope.CustomCultureScope(s_french);
        inner.Dispose();
        inner.Dispose();   // a second close must not close the outer scope
        Assert.Equal("de-AT", CultureInfo.CurrentCulture.Name);
        Assert.Equal(depth + 1, CultureScope.Depth);
        // A default value was never opened, so closing it must take nothing off the stack while
        // outer is still open.
        default(CultureScope._CultureScope).Dispose();
        Assert.Equal("de-AT", CultureInfo.CurrentCulture.Name);
        outer.Dispose();
        outer.Dispose();
        Assert.Equal(depth, CultureScope.Depth);
        for (int i = 0; i < 3; i++)
            default(CultureScope._CultureScope).Dispose();
        Assert.Equal(depth, CultureScope.Depth);
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
    }

    [Fact]
    public void A_scope_closed_out_of_order_leaves_the_innermost_open_one_in_force()
    {
        CultureScope._CultureScope outer = CultureScope.CustomCultureScope(s_german);
        CultureScope._CultureScope inner = CultureScope.CustomCultureScope(s_french);
        // The French scope is still open and stays in force. Closing it then goes straight to the
        // invariant culture, since the German one below is already gone.
        outer.Dispose();
        Assert.Equal("fr-FR", CultureInfo.CurrentCulture.Name);
        inner.Dispose();
        Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
    }

    [Fact]
    public void A_running_worker_and_the_process_defaults_keep_their_culture_inside_a_scope()
    {
        CultureInfo? defaultBefore = CultureInfo.DefaultThreadCurrentCulture;
        using var opened = new ManualResetEventSlim();
        string? workerText = null;
        string? workerCulture = null;
        var worker = new Thread(() =>
        {
            opened.Wait(TimeSpan.FromSeconds(30));
            workerText = 1234.5.ToString("N1", CultureInfo.CurrentCulture);
            workerCulture = CultureInfo.CurrentCulture.Name;
        });
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        // Started after the invariant culture is set and before the scope opens, so the worker
        // carries the invariant culture into its own run.
        worker.Start();
        using (CultureScope.CustomCultureScope(s_german))
        {
            // The worker waits for this signal, so it formats its number while the German scope is
            // open on this thread.
            opened.Set();
            Assert.True(worker.Join(TimeSpan.FromSeconds(30)));
            // The expected text is formatted with s_german, so the test does not depend on which
            // group separator the platform's data gives de-AT. The next check makes sure that it
            // differs from the invariant form.
            Assert.Equal(1234.5.ToString("N1", s_german), 1234.5.ToString("N1", CultureInfo.CurrentCulture));
            Assert.NotEqual("1,234.5", 1234.5.ToString("N1", CultureInfo.CurrentCulture));
            Assert.Same(defaultBefore, CultureInfo.DefaultThreadCurrentCulture);
        }
        Assert.Equal("1,234.5", workerText);
        Assert.Equal("", workerCulture);
    }

    [Fact]
    public void Without_a_manager_the_local_scope_is_invariant()
    {
        // a host of this test's own, with no manager (another test's host must not be picked up)
        using var f = new LocalisedFixture();
        Tarnwick.Localisation.LocalisationRuntime.For(f.Host).Manager = null;
        // The French scope lies underneath so that a local scope which did nothing would show as
        // fr-FR.
        using (CultureScope.CustomCultureScope(s_french))
        using (CultureScope.LocalCultureScope())
            Assert.Same(CultureInfo.InvariantCulture, CultureInfo.CurrentCulture);
    }
}
