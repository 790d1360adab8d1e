/*
 * Checks how long pool scopes live: a scope exists while its pushes outnumber its pops, and its
 * end takes along the objects it still holds. Tests drive the ObjectPoolManager of a PoolWorld,
 * step the host where destruction has to take effect, then compare liveness and logged lines.
 * xUnit builds a new instance, and so a new world, for each test. The shared collection keeps
 * these tests from running in parallel with others that touch the same global state.
 */
using Engine.Scenes;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.SceneObjectPool;

[Collection(CoreGlobalsCollection.Name)]
public sealed class ScopeTests : IDisposable
{
    private readonly PoolWorld m_world = new();

    private ObjectPoolManager Manager => m_world.Manager;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_scope_lives_while_pushed_and_its_last_pop_destroys_everything_it_pooled()
    {
        m_world.Host.Log.Expect(@"Scope 5 is not active");
        SceneObject template = m_world.Template();
        Manager.PushScope(5);
        Manager.PushScope(5);
        // The three spawns cover the states an instance can be in when its scope ends: free in the
        // pool, queued for a delayed despawn, and still in use. Only the one in use outlives the
        // scope, because the pool does not hold it at that moment.
        SceneObject free = Manager.SpawnGeneric(template, parent: null, scopeID: 5)!;
        SceneObject waiting = Manager.SpawnGeneric(template, parent: null, scopeID: 5)!;
        SceneObject outside = Manager.SpawnGeneric(template, parent: null, scopeID: 5)!;
        Manager.DespawnGeneric(free, 5);
        Manager.DespawnGenericDelayed(waiting, 100f, scopeID: 5);
        // The inactive copy must be fetched now, since GetPoolScope(5) returns null after the last
        // pop.
        var copy = (SceneObject)Manager.GetPoolScope(5)!.FindPooledSet(template.InstanceId)!.Template;

        Manager.PopScope(5);
        Assert.Equal(1, Manager.GetPoolScope(5)!.ScopeCounter);

        // The count goes from 1 to 0 here, which ends the scope even though a 100-second despawn
        // is pending. The step must come before the liveness checks.
        Manager.PopScope(5);
        m_world.Host.Step();

        Assert.Null(Manager.GetPoolScope(5));
        Assert.False(free.IsAlive());
        Assert.False(waiting.IsAlive());
        Assert.False(copy.IsAlive());
        Assert.True(outside.IsAlive());
        Assert.True(template.IsAlive());
        // Spawning into an ended scope does not revive it: the result is null and one error is
        // logged.
        Assert.Null(Manager.SpawnGeneric(template, parent: null, scopeID: 5));
        Assert.Equal(new[] { "Unable to spawn template! Scope 5 is not active!" }, m_world.Lines(LogLevel.Error));
        Assert.Equal(new[]
        {
            "Scope pushed: 5 - count: 1", "Scope pushed: 5 - count: 2", "Scope popped: 5 - count: 1", "Scope popped: 5 - count: 0",
        }, m_world.Lines(LogLevel.Verbose));
        // the disposed scope leaves the pending list at the manager's next pass
        Assert.Empty(Manager.PendingDelayedDespawnScopes);
        Assert.False(Manager.Enabled);
    }

    /// <summary>
    /// The generic scope behaves as if it began with a count of one: after a single push, the first
    /// pop leaves it in place and the second removes it. Neither a later spawn nor a further pop
    /// brings it back; both log an error naming scope -1.
    /// </summary>
    [Fact]
    public void The_generic_scope_goes_after_one_pop_more_than_its_pushes_and_is_not_made_again()
    {
        m_world.Host.Log.Expect(@"Scope -1 is not active");
        m_world.Host.Log.Expect(@"Unable to pop SceneObjectPool scope -1");
        SceneObject template = m_world.Template();
        Manager.PushScope(ObjectPoolScope.GenericScopeID);

        Manager.PopScope(ObjectPoolScope.GenericScopeID);
        Assert.NotNull(Manager.GetPoolScope(ObjectPoolScope.GenericScopeID));
        Manager.PopScope(ObjectPoolScope.GenericScopeID);
        m_world.Host.Step();

        Assert.Null(Manager.GetPoolScope(ObjectPoolScope.GenericScopeID));
        Assert.Null(Manager.SpawnGeneric(template, parent: null));
        Manager.PopScope(ObjectPoolScope.GenericScopeID);
        Assert.Equal(new[]
        {
            "Unable to spawn template! Scope -1 is not active!",
            "Unable to pop SceneObjectPool scope -1! It is not active!",
        }, m_world.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_profile_serves_one_active_scope_at_a_time()
    {
        m_world.Host.Log.Expect(@"is already assigned for scope");
        var profile = new ObjectPoolPrewarmerProfile { Name = "Shop" };
        ObjectPoolScope first = Manager.PushScope(1, profile);
        Assert.Equal(1, profile.ActiveScopeID);

        // Scope 2 is still created, but without a profile, because scope 1 holds it. The error
        // names the scope that asked, 2, and not the holder.
        ObjectPoolScope second = Manager.PushScope(2, profile);

        Assert.Same(profile, first.PrewarmerProfile);
        Assert.Null(second.PrewarmerProfile);
        Assert.Equal(new[] { "Prewarmer profile (Shop) is already assigned for scope '2'. Ignoring profile!" }, m_world.Lines(LogLevel.Error));

        // Ending scope 1 resets the profile's ActiveScopeID at once, without a host step, so scope
        // 3 can take it.
        Manager.PopScope(1);
        Assert.Equal(ObjectPoolScope.InvalidScopeID, profile.ActiveScopeID);
        ObjectPoolScope third = Manager.PushScope(3, profile);
        Assert.Same(profile, third.PrewarmerProfile);
        Assert.Equal(3, profile.ActiveScopeID);
    }

    [Fact]
    public void A_second_push_with_another_profile_keeps_the_first_with_a_warning()
    {
        var shop = new ObjectPoolPrewarmerProfile { Name = "Shop" };
        var farm = new ObjectPoolPrewarmerProfile { Name = "Farm" };
        Manager.PushScope(4, shop);

        // Only this push warns. Pushing the same profile again or none at all is silent, and a
        // refused profile still counts as a push, hence a count of 4.
        ObjectPoolScope scope = Manager.PushScope(4, farm);
        Manager.PushScope(4, shop);
        Manager.PushScope(4);

        Assert.Same(shop, scope.PrewarmerProfile);
        Assert.Equal(4, scope.ScopeCounter);
        Assert.Equal(ObjectPoolScope.InvalidScopeID, farm.ActiveScopeID);
        Assert.Equal(new[] { "Another prewarmer profile (Shop) is already assigned for scope '4'. Ignoring profile (Farm)." }, m_world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_handler_holds_its_scope_while_enabled_and_pops_nothing_once_the_manager_is_gone()
    {
        var screen = new SceneObject("Screen");
        // Deactivated first so that ScopeID is set before the handler is enabled, as enabling is
        // what pushes the scope.
        screen.SetActive(false);
        ObjectPoolScopeHandler handler = screen.Add<ObjectPoolScopeHandler>();
        handler.ScopeID = 9;

        screen.SetActive(true);
        Assert.Equal(1, Manager.GetPoolScope(9)!.ScopeCounter);
        screen.SetActive(false);
        Assert.Null(Manager.GetPoolScope(9));

        screen.SetActive(true);
        // Unloading the pool's scene takes the manager away while the handler still holds scope 9.
        // Deactivating the screen afterwards must log no error.
        SceneOperation unload = m_world.Host.Scenes.UnloadAsync(m_world.PoolScene);
        m_world.Host.RunUntil(() => unload.IsDone);
        Assert.False(ObjectPoolManager.Exists);
        screen.SetActive(false);

        Assert.Empty(m_world.Lines(LogLevel.Error));
        Assert.Empty(m_world.Host.Log.Errors);
    }
}
