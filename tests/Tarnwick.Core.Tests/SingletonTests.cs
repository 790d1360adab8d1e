/*
 * Checks how component singletons are found, created, registered and lost. The classes at the top
 * each take a different base or flags, and their flags decide whether Instance may search the
 * scenes, may create an object, and keeps it alive across loads. Tests build scenes through Load,
 * whose callback runs before the new components wake, which lets them compare access before and
 * after Awake. A new TestHost per test supplies the engine, and the shared collection keeps tests
 * using its global state from running in parallel.
 */
using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

public sealed class Found : Singleton<Found>
{
    /// <summary>
    /// Counts Awake calls, to show that being registered early or accessed again does not wake a
    /// component twice.
    /// </summary>
    public int Wakes;

    protected override void Awake()
    {
        base.Awake();
        Wakes++;
    }
}

/// <summary>
/// May be created on demand but is not searched for in the scenes.
/// </summary>
public sealed class Created : SingletonBehaviour<Created>
{
}

/// <summary>
/// Has no creation flags: it is neither found nor created, and becomes available only by waking in
/// a scene.
/// </summary>
public sealed class Placed : SceneSingleton<Placed>
{
}

/// <summary>
/// Derives from the base without declaring flags, so reading Instance must throw.
/// </summary>
public sealed class Unflagged : BaseSingleton<Unflagged>
{
}

/// <summary>Its own declaration wins over the base's: no finding, no creation.</summary>
[SingletonFlags(CreationFlags.None)]
public sealed class Restricted : Singleton<Restricted>
{
}

[Collection(CoreGlobalsCollection.Name)]
public sealed class SingletonTests : IDisposable
{
    private readonly TestHost m_test = new();

    private EngineHost Host => m_test.Host;

    public void Dispose() => m_test.Dispose();

    /// <summary>
    /// Registers the build callback under the name, loads it additively so that open scenes stay,
    /// and runs the host until the load is done. Components added in the callback have woken by the
    /// time this returns.
    /// </summary>
    private Scene Load(string name, Action<Scene> build)
    {
        Host.Scenes.Register(name, build);
        SceneOperation op = Host.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        Host.RunUntil(() => op.IsDone);
        return op.Scene!;
    }

    [Fact]
    public void A_behaviour_singleton_is_created_once_kept_alive_and_found_again()
    {
        Assert.False(Created.Exists);

        Created first = Created.Instance;

        Assert.True(Created.Exists);
        Assert.Equal("Created", first.SceneObject.Name);
        Assert.Same(Host.Scenes.KeepAliveScene, first.SceneObject.Scene);
        Assert.Same(first, Created.Instance);

        Load("Other", _ => { });
        // "Other" was registered by the Load call above, so it can be loaded by name again. Single
        // mode replaces the open scenes, and the singleton survives because it sits in the
        // keep-alive scene.
        Host.Scenes.LoadAsync("Other", LoadSceneMode.Single);
        Host.Step(2);
        Assert.True(first.IsAlive());
        Assert.Same(first, Created.Instance);
        Assert.Single(Host.Scenes.FindAll<Created>());
    }

    [Fact]
    public void A_singleton_in_the_scene_is_found_rather_than_created()
    {
        Found? placed = null;
        // Placed under a parent on purpose, so that the detachment checked below has something to
        // undo.
        Load("Farm", _ => placed = new SceneObject("Manager", new SceneObject("Root").Transform).Add<Found>());

        Assert.Same(placed, Found.Instance);
        Assert.Single(Host.Scenes.FindAll<Found>());
        // surviving scene loads detached it from its parent
        Assert.Null(placed!.Transform.Parent);
        Assert.Same(Host.Scenes.KeepAliveScene, placed.SceneObject.Scene);
    }

    [Fact]
    public void Without_one_in_the_scene_a_singleton_is_created()
    {
        // The search comes up empty and creation follows; the new object is named after the type.
        Found created = Found.Instance;

        Assert.Equal("Found", created.SceneObject.Name);
        Assert.Equal(1, created.Wakes);
        Assert.Same(created, Found.Instance);
    }

    [Fact]
    public void Two_in_the_scenes_at_the_first_search_name_both_objects()
    {
        // After the refused search the scene goes on to wake both components, and the second to
        // wake reports the duplicate.
        Host.Log.Expect(@"Multiple instances of singleton");
        AccessViolationException? error = null;
        Load("Twins", _ =>
        {
            new SceneObject("Left").Add<Found>();
            new SceneObject("Right").Add<Found>();
            // neither has woken yet while the scene is being built
            error = Assert.Throws<AccessViolationException>(() => Found.Instance);
        });

        Assert.Equal("Multiple instances of Found attached to Left, Right objects: ", error!.Message);
    }

    [Fact]
    public void A_component_the_search_registered_before_it_woke_keeps_itself()
    {
        Found? registered = null;
        Load("Early", _ =>
        {
            var manager = new SceneObject("Manager").Add<Found>();
            // The search registers the component before its Awake. When Awake then finds an
            // instance registered, it must recognise itself and not treat it as a duplicate, or it
            // would destroy itself.
            registered = Found.Instance; // found by the search before the scene wakes
            Assert.Same(manager, registered);
        });

        Assert.True(registered.IsAlive());
        Assert.Equal(1, registered!.Wakes);
        Assert.Same(registered, Found.Instance);
        Assert.Empty(m_test.Errors);
    }

    [Fact]
    public void A_second_component_waking_beside_a_live_one_is_destroyed_with_an_error()
    {
        Host.Log.Expect(@"Multiple instances of singleton");
        Found first = Found.Instance;
        Found? second = null;
        SceneObject? holder = null;
        // The first instance was created by the access above, so the newcomer is the one to go
        // when it wakes. Only the component is removed; its scene object stays.
        Load("Duplicate", _ => second = (holder = new SceneObject("Again")).Add<Found>());

        Assert.False(second.IsAlive());
        Assert.True(holder.IsAlive()); // the component only
        Assert.Null(holder!.Get<Found>());
        Assert.Same(first, Found.Instance);
        Assert.True(Found.Exists);
        Assert.Contains(m_test.Errors, e => e.Contains("Multiple instances of singleton (type:Found) detected! Very strange!", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_singleton_is_usable_from_its_wake_until_its_scene_goes()
    {
        const string notCreated = "Creating Singleton: Placed these should be instantiated in the scene not at runtime";
        Placed? placed = null;
        Scene scene = Load("Hub", _ =>
        {
            placed = new SceneObject("Placed").Add<Placed>();
            // The component already exists but has not woken, and without the find flag it is not
            // searched for, so access throws as if there were none.
            Assert.Equal(notCreated, Assert.Throws<AccessViolationException>(() => Placed.Instance).Message);
        });

        Assert.Same(placed, Placed.Instance);
        Assert.True(Placed.Exists);
        Assert.Same(scene, placed!.SceneObject.Scene); // not kept alive

        // The singleton lives in its own scene, so the unload destroys it and clears the
        // registration. Access then throws again with the same message.
        SceneOperation unload = Host.Scenes.UnloadAsync(scene);
        Host.RunUntil(() => unload.IsDone);

        Assert.False(Placed.Exists);
        Assert.Equal(notCreated, Assert.Throws<AccessViolationException>(() => Placed.Instance).Message);
        Assert.Empty(Host.Scenes.FindAll<Placed>());
    }

    [Fact]
    public void Destroying_the_instance_makes_the_next_access_search_or_create_again()
    {
        Found first = Found.Instance;
        // Exists turns false at once, without a host step, and the next access creates a new
        // instance.
        EngineObject.DestroyNow(first);
        Assert.False(Found.Exists);

        Found second = Found.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void Flags_come_from_the_nearest_declaration_and_are_required()
    {
        Assert.Equal(CreationFlags.AllowAutomaticCreation | CreationFlags.AllowFindObjects | CreationFlags.DontDestroyOnLoad,
            Found.CachedAttributes.CreationProperties);
        Assert.Equal(CreationFlags.AllowAutomaticCreation | CreationFlags.DontDestroyOnLoad, Created.CachedAttributes.CreationProperties);
        Assert.Equal(CreationFlags.None, Placed.CachedAttributes.CreationProperties);
        // Restricted derives from Singleton, yet its own attribute replaces the inherited flags
        // and is not merged with them.
        Assert.Equal(CreationFlags.None, Restricted.CachedAttributes.CreationProperties);

        // The two failures have separate messages: flags that forbid creation, and no flags at
        // all.
        Assert.Equal("Creating Singleton: Restricted these should be instantiated in the scene not at runtime",
            Assert.Throws<AccessViolationException>(() => Restricted.Instance).Message);
        Assert.Equal("Creating Singleton: Unflagged. Singleton is missing SingletonFlagsAttribute!",
            Assert.Throws<AccessViolationException>(() => Unflagged.Instance).Message);
        // The refused access must leave no half-made object behind.
        Assert.Empty(Host.Scenes.FindAll<Restricted>());
    }

    [Fact]
    public void Every_component_singleton_runs_at_the_singleton_order()
    {
        Assert.Equal(ExecutionOrder.Singleton, Created.Instance.ExecutionOrder);
        Assert.Equal(-31998, ExecutionOrder.Singleton);
    }

    [Fact]
    public void With_no_engine_playing_nothing_is_found_or_created()
    {
        // Stops the engine early; xUnit calls Dispose again after the test, so TestHost has to
        // tolerate a second call.
        m_test.Dispose();
        Assert.False(EngineHost.IsPlaying);

        // Without a playing engine Instance returns null and does not throw, so callers that run
        // during shutdown must check for it.
        Assert.Null(Created.Instance);
        Assert.False(Created.Exists);
    }
}
