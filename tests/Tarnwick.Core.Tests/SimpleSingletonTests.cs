/*
 * Checks the life cycle of SimpleSingleton: Instance creates on first use, Destroy disposes and
 * forgets, and a manual constructor call is refused while an instance is registered. Each test has
 * its own nested type because the registered instance is static per type argument.
 */
using Tarnwick.Core;

namespace Tarnwick.Core.Tests;

public class SimpleSingletonTests
{
    private sealed class Counted : SimpleSingleton<Counted>
    {
        public static int Disposals;
        /// <summary>
        /// Counted per object, so a second Destroy that disposed an old instance again would show.
        /// </summary>
        public int DisposeCalls;

        public override void Dispose()
        {
            DisposeCalls++;
            Disposals++;
            base.Dispose();
        }
    }

    private sealed class Guarded : SimpleSingleton<Guarded>
    {
    }

    [Fact]
    public void Instance_is_kept_until_destroyed_and_then_made_anew()
    {
        // Clears the static slot, which outlives a single test.
        Counted.Destroy();
        Assert.False(Counted.Exists);

        Counted first = Counted.Instance;
        Assert.True(Counted.Exists);
        Assert.Same(first, Counted.Instance);

        Counted.Destroy();
        Assert.False(Counted.Exists);
        Assert.Equal(1, first.DisposeCalls);

        Counted second = Counted.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(1, first.DisposeCalls);

        Counted.Destroy();
        Counted.Destroy(); // nothing left: does nothing
        Assert.Equal(1, second.DisposeCalls);
    }

    [Fact]
    public void Constructing_a_second_object_while_one_is_registered_is_refused()
    {
        Guarded.Destroy();
        // The constructor does not register the object, so Instance below makes a different one,
        // and only then does construction throw.
        var loose = new Guarded(); // none registered: allowed, stays unregistered
        Assert.False(Guarded.Exists);
        Assert.NotSame(loose, Guarded.Instance);

        var error = Assert.Throws<InvalidOperationException>(() => new Guarded());
        Assert.Equal(
            "Singleton Tarnwick.Core.Tests.SimpleSingletonTests+Guarded already exist! Are you trying to instantiate it manually?",
            error.Message);
        Guarded.Destroy();
    }
}
