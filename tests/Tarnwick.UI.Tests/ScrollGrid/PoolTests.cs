/*
 * Checks how a scrolling grid's cell pool hands objects from indexes that leave the visible range
 * to those that enter it. Make builds a world, a handler with a number of templates and a pool
 * that reports to that handler. A test passes inclusive index ranges to UpdateVisibleObjects and
 * compares the handler's log with the exact calls expected, clearing the log between passes. An
 * object can only serve indexes of its own template, so the template count decides whether a pass
 * reuses, spawns or hides.
 */
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Core.SceneObjectPool;

namespace Tarnwick.UI.Tests.ScrollGrid;

/// <summary>The cell pool against a handler that records its calls; templates by index modulo their count.</summary>
[Collection(ScrollGridCollection.Name)]
public class PoolTests
{
    private sealed class Handler : IScrollGridPoolHandler<ScrollGridObject>
    {
        public ScrollGridObject[] Templates = Array.Empty<ScrollGridObject>();
        /// <summary>
        /// Calls are kept in the order they arrive, so the comparisons fix the sequence as well as
        /// the content.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Holds the object last bound to an index. Entries stay after the object is hidden or
        /// moved to another index, so this is a history and not the visible set.
        /// </summary>
        public readonly Dictionary<int, ScrollGridObject> Bound = new();
        public readonly List<List<ScrollGridObject>> HiddenBatches = new();

        /// <summary>
        /// With three templates, indexes 0, 3 and 6 share the first one, so an object released by 0
        /// can serve 6.
        /// </summary>
        public ScrollGridObject ObjectTemplate(int index) => Templates[index % Templates.Length];

        public void UpdateObject(ScrollGridObject obj, int index, bool isReused)
        {
            Calls.Add((isReused ? "reuse " : "new ") + index);
            Bound[index] = obj;
        }

        public void RepositionObject(ScrollGridObject obj, int index) => Calls.Add("move " + index);

        public void HideObjects(List<ScrollGridObject> objects)
        {
            Calls.Add("hide " + objects.Count);
            // Copies the list, so the record holds even if the caller clears or refills its own
            // list afterwards.
            HiddenBatches.Add(objects.ToList());
        }
    }

    /// <summary>
    /// The world is handed over undisposed. A test takes it out of the tuple and puts it under a
    /// using of its own.
    /// </summary>
    private static (GridWorld World, Handler Handler, ScrollGridPool<ScrollGridObject> Pool) Make(int templates, int numObjs = 100)
    {
        var w = new GridWorld();
        var h = new Handler { Templates = Enumerable.Range(0, templates).Select(i => w.Cell(50, 50, name: "T" + i)).ToArray() };
        return (w, h, new ScrollGridPool<ScrollGridObject>(numObjs, w.Content, h));
    }

    [Fact]
    public void A_one_row_scroll_binds_the_new_row_from_the_released_objects_of_matching_templates()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 3);
        using var _ = w;
        // Both ends are inclusive, so this binds the six indexes 0 to 5.
        pool.UpdateVisibleObjects(0, 5, false);
        var first = Enumerable.Range(0, 6).Select(i => h.Bound[i]).ToArray();
        h.Calls.Clear();

        // Indexes 0 to 2 leave and 6 to 8 enter with the same three templates. Every released
        // object is taken within the pass, so no hide call appears.
        pool.UpdateVisibleObjects(3, 8, false);
        Assert.Equal(new[] { "reuse 6", "reuse 7", "reuse 8" }, h.Calls);
        // index 6 has the template of index 0, and takes its object
        Assert.Same(first[0], h.Bound[6]);
        Assert.Same(first[1], h.Bound[7]);
        Assert.Same(first[2], h.Bound[8]);
        Assert.Null(pool.GetVisibleObjectAtIndex(0));
        Assert.Same(first[3], pool.GetVisibleObjectAtIndex(3));
        Assert.Equal((3, 8), (pool.FirstVisibleIdx, pool.LastVisibleIdx));
        // Still six children: nothing was spawned beside the reused objects.
        Assert.Equal(6, w.Content.ChildCount);
        w.Host.AssertNoErrors();
    }

    [Fact]
    public void Released_objects_of_other_templates_are_hidden_and_new_ones_spawned()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 4);
        using var _ = w;
        pool.UpdateVisibleObjects(0, 2, false);
        ScrollGridObject zero = h.Bound[0];
        h.Calls.Clear();

        // index 3 has the fourth template: nothing to reuse
        pool.UpdateVisibleObjects(1, 3, false);
        Assert.Equal(new[] { "new 3", "hide 1" }, h.Calls);
        Assert.Same(zero, Assert.Single(h.HiddenBatches[0]));
        // Parked objects are kept per template, so the lookup goes by the template and not by the
        // index that was released.
        Assert.Same(zero, Assert.Single(pool.ReusableObjectsOf(h.Templates[0])!));
        // the parked object comes back for the next index of its template
        h.Calls.Clear();
        // 4 modulo 4 is 0, the template of the parked object, so it is bound again without a
        // spawn.
        pool.UpdateVisibleObjects(1, 4, false);
        Assert.Equal(new[] { "reuse 4" }, h.Calls);
        Assert.Same(zero, h.Bound[4]);
    }

    [Fact]
    public void An_unchanged_range_with_a_layout_change_repositions_every_object_and_binds_nothing()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 2);
        using var _ = w;
        pool.UpdateVisibleObjects(2, 4, false);
        h.Calls.Clear();
        // The last argument says that the layout changed. Objects that stay visible are then moved
        // but not bound again, and without it the same range does nothing.
        pool.UpdateVisibleObjects(2, 4, true);
        Assert.Equal(new[] { "move 2", "move 3", "move 4" }, h.Calls);
        h.Calls.Clear();
        pool.UpdateVisibleObjects(2, 4, false);
        Assert.Empty(h.Calls);
    }

    [Fact]
    public void A_reset_releases_everything_and_hides_each_template_s_objects_at_once()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 2);
        using var _ = w;
        pool.UpdateVisibleObjects(0, 4, false);
        h.Calls.Clear();
        pool.Reset();
        // Indexes 0, 2 and 4 use the first template and 1 and 3 the second, which gives batches of
        // three and two.
        Assert.Equal(new[] { "hide 3", "hide 2" }, h.Calls);
        // After a reset the first index is above the last, so the stored range is empty and
        // overlaps no real one.
        Assert.Equal((int.MaxValue, int.MinValue), (pool.FirstVisibleIdx, pool.LastVisibleIdx));
        Assert.Null(pool.GetVisibleObjectAtIndex(0));
        // an empty range after the reset binds nothing and hides nothing
        h.Calls.Clear();
        pool.UpdateVisibleObjects(-1, -1, false);
        Assert.Empty(h.Calls);
    }

    [Fact]
    public void A_smaller_slot_count_releases_the_objects_beyond_it()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 1, numObjs: 10);
        using var _ = w;
        pool.UpdateVisibleObjects(5, 9, false);
        h.Calls.Clear();
        // Slots 0 to 6 remain, so indexes 7, 8 and 9 are released in one batch and the visible
        // range is cut to end at 6.
        pool.ResizeVisibleArray(7);
        Assert.Equal(new[] { "hide 3" }, h.Calls);
        Assert.Equal((5, 6), (pool.FirstVisibleIdx, pool.LastVisibleIdx));
        // Growing again only adds empty slots. The released objects return with the next pass, as
        // reuses.
        pool.ResizeVisibleArray(10);
        Assert.Null(pool.GetVisibleObjectAtIndex(8));
        h.Calls.Clear();
        pool.UpdateVisibleObjects(5, 9, false);
        Assert.Equal(new[] { "reuse 7", "reuse 8", "reuse 9" }, h.Calls);
    }

    [Fact]
    public void Despawning_gives_every_object_back_to_the_core_pool()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 2);
        using var _ = w;
        pool.UpdateVisibleObjects(0, 3, false);
        // Leaves two objects visible and two parked, so the despawn below has to deal with both
        // kinds.
        pool.UpdateVisibleObjects(0, 1, false);
        // Taken from the handler's history, which still lists the parked objects of indexes 2 and
        // 3.
        var all = h.Bound.Values.ToArray();
        pool.DespawnAllObjects();
        Assert.All(all, o => Assert.False(o.SceneObject.ActiveSelf));
        Assert.Equal(0, w.Content.ChildCount);
        Assert.Empty(pool.ReusableObjectsOf(h.Templates[0])!);
    }

    [Fact]
    public void Despawning_while_the_application_closes_only_forgets_the_objects()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 1);
        using var _ = w;
        pool.UpdateVisibleObjects(0, 2, false);
        // Destroys the pool manager at once, as happens when the application closes. With no pool
        // to return to, the objects must stay active under the content.
        EngineObject.DestroyNow(w.Pools.SceneObject);
        Assert.False(ObjectPoolManager.Exists);
        pool.DespawnAllObjects();
        Assert.Equal(3, w.Content.ChildCount);
        Assert.All(h.Bound.Values, o => Assert.True(o.IsAlive() && o.SceneObject.ActiveSelf));
        w.Host.AssertNoErrors();
    }

    [Fact]
    public void A_template_of_an_inactive_pool_scope_leaves_its_slot_empty_until_the_next_pass()
    {
        (GridWorld w, Handler h, ScrollGridPool<ScrollGridObject> pool) = Make(templates: 1);
        using var _ = w;
        h.Templates[0].PoolScopeID = 77;
        // The message is announced before the pass that logs it, so the log accepts it as
        // expected.
        w.Host.Log.Expect("Scope 77 is not active");
        pool.UpdateVisibleObjects(0, 1, false);
        Assert.Empty(h.Calls);
        Assert.Null(pool.GetVisibleObjectAtIndex(0));

        w.Pools.PushScope(77);
        // The same range is passed again, yet both indexes are bound: slots left empty are tried
        // again even when the range has not changed.
        pool.UpdateVisibleObjects(0, 1, false);
        Assert.Equal(new[] { "new 0", "new 1" }, h.Calls);
    }

    [Fact]
    public void A_template_measures_its_rectangle_once_and_keeps_the_measure()
    {
        using var w = new GridWorld();
        ScrollGridObject cell = w.Cell(80, 30);
        // The first reads take the measure, so they must come before the resize below. A value set
        // by hand still replaces the kept one.
        Assert.Equal(80f, cell.Width);
        Assert.Equal(30f, cell.Height);
        cell.Rect.SizeDelta = new System.Numerics.Vector2(200, 90);
        Assert.Equal(80f, cell.Width);
        Assert.Equal(30f, cell.Height);
        cell.Height = 45f;
        Assert.Equal(45f, cell.Height);
    }
}
