/*
 * Checks that a GameContextCache kept across lookups answers with the registry's current entries
 * and not with a remembered one. One test replaces and destroys a registered manager while the
 * registry lives on; the other destroys the registry itself and puts a new one in its place.
 */
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace Game.Tests;

public class GameContextCacheTests
{
    [Fact]
    public void A_kept_entry_follows_a_new_registration_and_reads_as_none_once_destroyed()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        var context = new SceneObject("Shell").Add<GameContext>();
        var first = new SceneObject("Areas").Add<AreaManager>();
        var cache = new GameContextCache();
        Assert.Same(first, cache.AreaManager(host));
        Assert.Null(cache.ToyManager(host));

        var second = new SceneObject("Other areas").Add<AreaManager>();
        // Checking only that the kept object is alive would not be enough here, because the cache
        // would go on returning the first manager.
        context.AreaManager = second; // the first is still alive
        Assert.Same(second, cache.AreaManager(host));

        EngineObject.DestroyNow(second.SceneObject);
        Assert.Null(cache.AreaManager(host));
        Assert.Same(context, cache.Context(host));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_destroyed_registry_is_looked_up_again_on_the_host()
    {
        using EngineHost host = EngineHost.CreateHeadless();
        var cache = new GameContextCache();
        Assert.Null(cache.Context(host)); // none yet

        var first = new SceneObject("Shell").Add<GameContext>();
        var areas = new SceneObject("Areas").Add<AreaManager>();
        Assert.Same(first, cache.Context(host));
        Assert.Same(areas, cache.AreaManager(host));

        // The area manager sits on its own object, so the null below shows that entries are
        // dropped together with their registry.
        EngineObject.DestroyNow(first.SceneObject);
        var second = new SceneObject("Shell again").Add<GameContext>();
        Assert.Same(second, cache.Context(host));
        Assert.Null(cache.AreaManager(host)); // the new registry has no areas yet

        var later = new SceneObject("Later areas").Add<AreaManager>();
        Assert.Same(later, cache.AreaManager(host));
        host.AssertNoErrors();
    }
}
