/*
 * Checks despawns that are asked for now and carried out later by ObjectPoolManager. Each test
 * spawns from a template in a PoolWorld, requests delays that are multiples of its quarter-second
 * frame, and steps the host so that the frame in which an object returns is known. The manager is
 * enabled only while requests wait, so Enabled and the list of pending scopes are checked along
 * with the objects. Chained, at the end, makes a new request from within a despawn.
 */
using Engine.Scenes;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.SceneObjectPool;

[Collection(CoreGlobalsCollection.Name)]
public sealed class DelayedDespawnTests : IDisposable
{
    private readonly PoolWorld m_world = new();

    private ObjectPoolManager Manager => m_world.Manager;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// An object counts as pooled when it is inactive and its direct parent carries the manager;
    /// being inactive alone is not enough.
    /// </summary>
    private static bool InPool(SceneObject o) => !o.ActiveSelf && o.Transform.Parent != null && o.Transform.Parent.SceneObject.Get<ObjectPoolManager>() != null;

    [Fact]
    public void Delays_run_on_the_scaled_clock_or_on_the_unscaled_one_and_the_manager_runs_only_while_some_wait()
    {
        SceneObject template = m_world.Template();
        SceneObject scaled = Manager.SpawnGeneric(template, parent: null)!;
        Coin unscaled = Manager.SpawnGeneric(template.Get<Coin>()!, parent: null)!;
        Assert.False(Manager.Enabled);

        // At scale 0 scaled time does not move, so only the request with independentTime can fall
        // due.
        m_world.Host.Time.Scale = 0f;
        Manager.DespawnGenericDelayed(scaled, 0.5f);
        Manager.DespawnGenericDelayed(unscaled, 0.5f, independentTime: true);
        Assert.True(Manager.Enabled);
        // Both requests wait in the generic scope, which is listed once, not once per request.
        Assert.Equal(new[] { m_world.Generic }, Manager.PendingDelayedDespawnScopes);

        m_world.Host.Step();                // 0.25 s
        Assert.True(unscaled.SceneObject.ActiveSelf);
        m_world.Host.Step();                // 0.5 s
        Assert.True(InPool(unscaled.SceneObject));
        Assert.True(scaled.ActiveSelf);

        m_world.Host.Step(4);               // scaled time stands still
        Assert.True(scaled.ActiveSelf);
        m_world.Host.Time.Scale = 1f;
        // The scaled request still needs its full 0.5 s, two steps of 0.25 s, as the frames at
        // scale 0 added nothing.
        m_world.Host.Step();
        Assert.True(scaled.ActiveSelf);
        m_world.Host.Step();
        Assert.True(InPool(scaled));
        Assert.False(Manager.Enabled);
        Assert.Empty(Manager.PendingDelayedDespawnScopes);
    }

    [Fact]
    public void An_immediate_despawn_cancels_the_waiting_one_and_a_second_delayed_request_is_ignored()
    {
        SceneObject template = m_world.Template();
        SceneObject a = Manager.SpawnGeneric(template, parent: null)!;
        SceneObject b = Manager.SpawnGeneric(template, parent: null)!;

        Manager.DespawnGenericDelayed(a, 0.25f);
        Manager.DespawnGenericDelayed(b, 0.25f);
        // The first request stands: b returns after one step, not after 5 s, and this call only
        // leaves a warning.
        Manager.DespawnGenericDelayed(b, 5f);
        Manager.DespawnGeneric(a);
        // Only b is still waiting; the immediate despawn removed the request for a.
        Assert.Equal(1, m_world.Generic.DelayedDespawnCount);

        // a is handed out again before the old delay falls due; it must not be taken back by it
        Assert.Same(a, Manager.SpawnGeneric(template, parent: null));
        m_world.Host.Step();

        Assert.True(a.ActiveSelf);
        Assert.True(InPool(b));
        Assert.Equal(new[] { ObjectPoolScope.AlreadyDespawningMessage }, m_world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_target_destroyed_before_its_time_is_dropped_quietly()
    {
        SceneObject template = m_world.Template();
        Item item = Manager.SpawnPoolable(m_world.Template("Item").Add<Item>(), parent: null)!;
        SceneObject plain = Manager.SpawnGeneric(template, parent: null)!;
        Manager.DespawnPoolableDelayed(item, 0.25f);
        Manager.DespawnGenericDelayed(plain, 0.25f);

        // The destroyed item was requested first, so the plain object reaching the pool shows that
        // the scope carries on past a dead target.
        EngineObject.DestroyNow(item.SceneObject);
        m_world.Host.Step();

        Assert.True(InPool(plain));
        Assert.Empty(m_world.Lines(LogLevel.Warning));
        Assert.Empty(m_world.Lines(LogLevel.Error));
        Assert.False(Manager.Enabled);
    }

    [Fact]
    public void Despawns_due_in_two_scopes_in_one_frame_are_both_carried_out()
    {
        SceneObject template = m_world.Template();
        // Scopes 1 and 2 join the generic one, and each gets one request. All three fall due in
        // the same step, which must take the pending list from three to none.
        Manager.PushScope(1);
        Manager.PushScope(2);
        SceneObject one = Manager.SpawnGeneric(template, parent: null, scopeID: 1)!;
        SceneObject two = Manager.SpawnGeneric(template, parent: null, scopeID: 2)!;
        SceneObject generic = Manager.SpawnGeneric(template, parent: null)!;
        Manager.DespawnGenericDelayed(one, 0.25f, scopeID: 1);
        Manager.DespawnGenericDelayed(two, 0.25f, scopeID: 2);
        Manager.DespawnGenericDelayed(generic, 0.25f);
        Assert.Equal(3, Manager.PendingDelayedDespawnScopes.Count);

        m_world.Host.Step();

        Assert.True(InPool(one));
        Assert.True(InPool(two));
        Assert.True(InPool(generic));
        Assert.Empty(Manager.PendingDelayedDespawnScopes);
        Assert.False(Manager.Enabled);
    }

    [Fact]
    public void A_delayed_despawn_asked_for_while_the_scope_walks_its_list_waits_for_its_own_time()
    {
        Item template = m_world.Template("Chain").Add<Chained>();
        var first = (Chained)Manager.SpawnPoolable(template, parent: null)!;
        var second = (Chained)Manager.SpawnPoolable(template, parent: null)!;
        // Despawning first makes it request second while the scope is still handling its due
        // entries.
        first.Next = second;
        first.Manager = Manager;

        Manager.DespawnPoolableDelayed(first, 0.25f);
        m_world.Host.Step();

        Assert.True(InPool(first.SceneObject));
        // The new delay counts from the moment of the request, so second stays active in this step
        // and returns in the next.
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal(1, m_world.Generic.DelayedDespawnCount);
        m_world.Host.Step();
        Assert.True(InPool(second.SceneObject));
        Assert.False(Manager.Enabled);
    }
}

/// <summary>On despawn, asks for the delayed despawn of the next one.</summary>
public sealed class Chained : Item
{
    [NonSerialized]
    public Chained? Next;

    [NonSerialized]
    public ObjectPoolManager? Manager;

    /// <summary>
    /// Manager must be set whenever Next is, since it is used here without a check.
    /// </summary>
    public override void OnDespawn()
    {
        base.OnDespawn();
        if (Next != null)
            Manager!.DespawnPoolableDelayed(Next, 0.25f);
    }
}
