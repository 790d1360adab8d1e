/*
 * Checks what spawning and despawning do to single instances: which object comes back, under which
 * name, parent and transform, and what happens to objects a pool cannot place. Tests spawn from a
 * template made by PoolWorld, despawn, and spawn again, using reference equality to tell reuse
 * from a new clone. Pools are told apart by the template's instance ID, which instances carry as a
 * hexadecimal name, so several tests depend on names. Scopes other than the generic one must be
 * pushed before use.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Tarnwick.Core.SceneObjectPool;
using Tarnwick.Core.Tests.Fixtures;
using Tarnwick.Logging;

namespace Tarnwick.Core.Tests.SceneObjectPool;

[Collection(CoreGlobalsCollection.Name)]
public sealed class SpawnTests : IDisposable
{
    private readonly PoolWorld m_world = new();

    private ObjectPoolManager Manager => m_world.Manager;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The parser has to undo ToString("X"), so negative IDs come back through two's complement:
    /// FFFFFFFE gives -2. Reading stops at the first character that is not 0-9 or A-F: "1A2b"
    /// yields 1*256 + 10*16 + 2 = 418, "FF (1)" stops at the space with 255, and "ff" stops at once
    /// with 0. With nine digits the leading one is shifted out, so "100000001" gives 1.
    /// </summary>
    [Theory]
    [InlineData("FF", 255)]
    [InlineData("FFFFFFFE", -2)]
    [InlineData("7FFFFFFF", int.MaxValue)]
    [InlineData("100000001", 1)]          // wraps around at 32 bits
    [InlineData("FF (1)", 255)]
    [InlineData("1A2b", 0x1A2)]           // lower case ends the number
    [InlineData("ff", 0)]
    [InlineData("", 0)]
    public void Names_are_read_back_as_upper_case_hexadecimal(string name, int key)
        => Assert.Equal(key, ObjectPoolScope.HexToIntParseFast(name));

    [Fact]
    public void A_first_spawn_clones_an_inactive_named_copy_and_the_same_object_comes_back_after_a_despawn()
    {
        SceneObject template = m_world.Template();
        // Same format as the pool uses for names: upper case, without padding or prefix.
        string key = template.InstanceId.ToString("X", CultureInfo.InvariantCulture);

        SceneObject first = Manager.SpawnGeneric(template, parent: null)!;

        Assert.Equal(key, first.Name);
        Assert.True(first.ActiveSelf);
        Assert.Same(m_world.Host.Scenes.Active, first.Scene);
        Assert.Equal(key, ObjectPoolScope.GetTemplateName(template));
        Assert.True(template.ActiveSelf);
        ObjectPoolScope.PooledSet set = m_world.Generic.FindPooledSet(template.InstanceId)!;
        // The pool clones from its own inactive copy, kept under the manager, so the caller's
        // template stays active and untouched.
        var copy = (SceneObject)set.Template;
        Assert.False(copy.ActiveSelf);
        Assert.Same(Manager.Transform, copy.Transform.Parent);
        Assert.Equal(key, copy.Name);
        Assert.NotNull(copy.Get<Coin>());

        Manager.DespawnGeneric(first);

        // A free instance is inactive and parked under the manager's transform until the next
        // spawn takes it out.
        Assert.False(first.ActiveSelf);
        Assert.Same(Manager.Transform, first.Transform.Parent);
        Assert.Same(first, Manager.SpawnGeneric(template, parent: null));
    }

    [Fact]
    public void Free_instances_are_reused_last_in_first_out()
    {
        SceneObject template = m_world.Template();
        SceneObject a = Manager.SpawnGeneric(template, parent: null)!;
        SceneObject b = Manager.SpawnGeneric(template, parent: null)!;
        Assert.NotSame(a, b);

        // Despawned in the order a, b, so b is on top and must be handed out first.
        Manager.DespawnGeneric(a);
        Manager.DespawnGeneric(b);

        Assert.Same(b, Manager.SpawnGeneric(template, parent: null));
        Assert.Same(a, Manager.SpawnGeneric(template, parent: null));
    }

    [Fact]
    public void The_position_form_keeps_the_last_scale_and_the_parent_form_restores_the_template_scale()
    {
        SceneObject template = m_world.Template();
        template.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        template.Transform.LocalPosition = new Vector3(5f, 6f, 0f);
        var holder = new SceneObject("Holder");
        holder.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        // A quarter turn about Z, so that the rotation differs from the identity used later. The
        // scale of (2, 2, 1) comes with the fresh clone.
        SceneObject item = Manager.SpawnGeneric(template, new Vector3(1f, 2f, 3f), turn)!;
        Assert.Null(item.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 3f), item.Transform.Position);
        Assert.Equal(turn, item.Transform.Rotation);
        Assert.Equal(new Vector3(2f, 2f, 1f), item.Transform.LocalScale);

        // The changed scale shows which form resets it. The position form sets only position and
        // rotation, so the 9s survive the despawn and the next spawn.
        item.Transform.LocalScale = new Vector3(9f, 9f, 1f);
        Manager.DespawnGeneric(item);
        SceneObject again = Manager.SpawnGeneric(template, new Vector3(-1f, 0f, 0f), Quaternion.Identity)!;
        Assert.Same(item, again);
        Assert.Equal(new Vector3(-1f, 0f, 0f), again.Transform.Position);
        Assert.Equal(Quaternion.Identity, again.Transform.Rotation);
        Assert.Equal(new Vector3(9f, 9f, 1f), again.Transform.LocalScale);

        Manager.DespawnGeneric(again);
        // The parent form puts back the template's local values: scale (2, 2, 1) and position (5,
        // 6, 0). Under a holder at x = 100 the world position becomes (105, 6, 0).
        SceneObject child = Manager.SpawnGeneric(template, holder.Transform)!;
        Assert.Same(item, child);
        Assert.Same(holder.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(2f, 2f, 1f), child.Transform.LocalScale);
        Assert.Equal(new Vector3(5f, 6f, 0f), child.Transform.LocalPosition);
        Assert.Equal(new Vector3(105f, 6f, 0f), child.Transform.Position);
    }

    [Fact]
    public void An_instance_spawned_inactive_has_already_been_told_it_spawned()
    {
        Item template = m_world.Template().Add<Item>();

        // The spawn callback runs before activation, so it is counted even when setActive is
        // false, and ActiveAtSpawn records that the object was still inactive.
        Item item = Manager.SpawnPoolable(template, parent: null, setActive: false)!;

        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(1, item.Spawns);
        Assert.False(item.ActiveAtSpawn);
        Assert.Equal(template.InstanceId, item.TemplateInstanceID);

        Manager.DespawnPoolable(item);
        Assert.Equal(1, item.Despawns);
        // Reuse calls the callback again on the same object, taking Spawns from 1 to 2; without
        // setActive: false the object ends up active.
        Item again = Manager.SpawnPoolable(template, Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(item, again);
        Assert.Equal(2, again.Spawns);
        Assert.True(again.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A plain SceneObject is matched to its pool by name, so renaming it loses the link and it is
    /// destroyed. A poolable also carries TemplateInstanceID, which still leads back to its set
    /// after a rename.
    /// </summary>
    [Fact]
    public void A_renamed_scene_object_is_destroyed_with_a_warning_but_a_renamed_poolable_is_taken_back()
    {
        SceneObject template = m_world.Template();
        Item poolableTemplate = m_world.Template("Bubble").Add<Item>();
        SceneObject plain = Manager.SpawnGeneric(template, parent: null)!;
        Item item = Manager.SpawnPoolable(poolableTemplate, parent: null)!;

        plain.Name = "Renamed";
        item.Name = "Renamed too";
        Manager.DespawnGeneric(plain);
        Manager.DespawnPoolable(item);
        m_world.Host.Step();

        Assert.False(plain.IsAlive());
        Assert.Contains(ObjectPoolScope.NotRegisteredMessage, m_world.Lines(LogLevel.Warning));
        Assert.True(item.IsAlive());
        Assert.Same(item, Manager.SpawnPoolable(poolableTemplate, parent: null));
        Assert.DoesNotContain(ObjectPoolScope.PoolableNotRegisteredMessage, m_world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_poolable_that_no_pool_made_is_destroyed_with_its_own_warning()
    {
        // This item was never spawned, so no pooled set can take it. The warning differs from the
        // one for plain scene objects.
        Item stranger = m_world.Template("Stranger").Add<Item>();

        Manager.DespawnPoolable(stranger);
        m_world.Host.Step();

        Assert.False(stranger.IsAlive());
        Assert.Contains(ObjectPoolScope.PoolableNotRegisteredMessage, m_world.Lines(LogLevel.Warning));
    }

    [Fact]
    public void One_asset_spawned_as_a_scene_object_and_as_a_component_has_two_pooled_sets()
    {
        SceneObject template = m_world.Template();
        Coin coin = template.Get<Coin>()!;

        SceneObject asObject = Manager.SpawnGeneric(template, parent: null)!;
        Coin asComponent = Manager.SpawnGeneric(coin, parent: null)!;

        // The scene object and its Coin have different instance IDs, and each ID gets its own set
        // and its own name.
        Assert.Equal(2, m_world.Generic.PooledSetCount);
        Assert.Equal(ObjectPoolScope.GetTemplateName(coin), asComponent.Name);
        // The despawn order matters: with one shared last-in-first-out set, the next spawn for
        // coin would return asObject. Getting asComponent back shows that the sets are separate.
        Manager.DespawnGeneric(asComponent);
        Manager.DespawnGeneric(asObject);
        Assert.Same(asComponent, Manager.SpawnGeneric(coin, parent: null));
        Assert.Same(asObject, Manager.SpawnGeneric(template, parent: null));
    }

    [Fact]
    public void Unknown_scopes_refuse_spawns_and_destroy_what_is_sent_to_them()
    {
        m_world.Host.Log.Expect(@"Scope 42 is not active");
        // One pattern covers both despawn errors, for scopes 42 and 43.
        m_world.Host.Log.Expect(@"to invalid scope 4[23]");
        SceneObject template = m_world.Template();
        SceneObject a = Manager.SpawnGeneric(template, parent: null)!;
        SceneObject b = Manager.SpawnGeneric(template, parent: null)!;

        Assert.Null(Manager.SpawnGeneric(template, parent: null, scopeID: 42));
        Assert.Null(Manager.SpawnGeneric(template.Get<Coin>()!, Vector3.Zero, Quaternion.Identity, scopeID: 42));
        // Instances sent to an unknown scope are destroyed and do not fall back to the generic
        // pool they came from. The 10-second delay is dropped too: b is gone after one step.
        Manager.DespawnGeneric(a, scopeID: 42);
        Manager.DespawnGenericDelayed(b, 10f, scopeID: 43);
        m_world.Host.Step();

        Assert.Equal(new[]
        {
            "Unable to spawn template! Scope 42 is not active!",
            "Unable to spawn template! Scope 42 is not active!",
            "Despawning to invalid scope 42! Destroying instance instead.",
            "Delayed despawning to invalid scope 43! Destroying instance instead. Ignoring delay!",
        }, m_world.Lines(LogLevel.Error));
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        // Still disabled, as no delayed despawn was queued.
        Assert.False(m_world.Manager.Enabled);
    }

    [Fact]
    public void A_poolable_spawns_through_the_scope_it_names()
    {
        m_world.Host.Log.Expect(@"Scope 7 is not active");
        Item template = m_world.Template().Add<Item>();
        // SpawnPoolable takes no scope argument here and reads PoolScopeID from the template. It
        // returns null until scope 7 is pushed, and the generic scope never steps in, so its set
        // count stays 0.
        template.PoolScopeID = 7;

        Assert.Null(Manager.SpawnPoolable(template, parent: null));
        Manager.PushScope(7);
        Item item = Manager.SpawnPoolable(template, parent: null)!;

        Assert.Equal(7, item.PoolScopeID);
        Assert.Equal(1, Manager.GetPoolScope(7)!.PooledSetCount);
        Assert.Equal(0, m_world.Generic.PooledSetCount);
    }

    [Fact]
    public void A_free_instance_destroyed_while_it_waited_is_passed_over()
    {
        SceneObject template = m_world.Template();
        SceneObject a = Manager.SpawnGeneric(template, parent: null)!;
        SceneObject b = Manager.SpawnGeneric(template, parent: null)!;
        Manager.DespawnGeneric(a);
        Manager.DespawnGeneric(b);

        // b would be the next one out, since it was despawned last. The spawn must notice that it
        // is dead and go on to a instead of returning a destroyed object.
        EngineObject.DestroyNow(b);

        Assert.Same(a, Manager.SpawnGeneric(template, parent: null));
    }
}
