/*
 * Checks how ObjectPool hands out, takes back and drops objects, and how the shared list, set and
 * dictionary pools behave. Fixture builds a pool whose callbacks write the ids of the objects they
 * receive into lists, so a test can compare both the counts and the order of the callbacks. The
 * shared pools are static, so their tests use private element types to get pools of their own.
 */
using Engine.Pooling;

namespace Engine.Tests.Pooling;

public class ObjectPoolTests
{
    private sealed class Item
    {
        public int Id { get; init; }
    }

    /// <summary>
    /// Items are numbered from 1 in the order the pool creates them, so a new id in Got shows that
    /// the factory ran. The three lists are set by property initialisers, before the constructor
    /// builds the pool.
    /// </summary>
    private sealed class Fixture
    {
        private int m_next;

        public Fixture(int maxSize = 10000, bool check = true)
            => Pool = new ObjectPool<Item>(() => new Item { Id = ++m_next }, i => Got.Add(i.Id), i => Released.Add(i.Id),
                i => Destroyed.Add(i.Id), check, defaultCapacity: 2, maxSize);

        public ObjectPool<Item> Pool { get; }
        public List<int> Got { get; } = [];
        public List<int> Released { get; } = [];
        public List<int> Destroyed { get; } = [];
    }

    [Fact]
    public void Released_objects_come_back_most_recent_first_and_the_counts_follow()
    {
        var f = new Fixture();
        Item a = f.Pool.Get(), b = f.Pool.Get(), c = f.Pool.Get();
        f.Pool.Release(a);
        f.Pool.Release(b);

        Assert.Equal((3, 2, 1), (f.Pool.CountAll, f.Pool.CountInactive, f.Pool.CountActive));
        Assert.Same(b, f.Pool.Get());
        Assert.Same(a, f.Pool.Get());
        // Both kept objects are out again, so the pool has to create a fourth.
        Assert.Equal(4, f.Pool.Get().Id);
        Assert.Equal([1, 2, 3, 2, 1, 4], f.Got);
        Assert.Equal([1, 2], f.Released);
        Assert.Empty(f.Destroyed);
        Assert.NotNull(c);
    }

    [Fact]
    public void A_second_release_of_the_same_object_is_refused_and_changes_nothing()
    {
        var f = new Fixture();
        Item a = f.Pool.Get();
        f.Pool.Release(a);

        var error = Assert.Throws<InvalidOperationException>(() => f.Pool.Release(a));

        Assert.Equal(ObjectPool<Item>.DoubleReleaseMessage, error.Message);
        Assert.Equal(1, f.Pool.CountInactive);
        // The refusal comes before the release callback, so the id is recorded once.
        Assert.Equal([1], f.Released);
        // once handed out again it may be released again
        Assert.Same(a, f.Pool.Get());
        f.Pool.Release(a);
        Assert.Equal(1, f.Pool.CountInactive);
    }

    [Fact]
    public void Without_the_check_a_second_release_is_kept()
    {
        var f = new Fixture(check: false);
        Item a = f.Pool.Get();
        f.Pool.Release(a);
        f.Pool.Release(a);
        // The pool now holds the same object in two places.
        Assert.Equal(2, f.Pool.CountInactive);
    }

    [Fact]
    public void Objects_beyond_the_maximum_are_dropped()
    {
        var f = new Fixture(maxSize: 2);
        Item[] items = [f.Pool.Get(), f.Pool.Get(), f.Pool.Get()];
        foreach (Item item in items)
            f.Pool.Release(item);

        // The third release finds two objects kept, the maximum. Its release callback still runs,
        // then the object is destroyed and leaves CountAll, which drops from 3 to 2.
        Assert.Equal(2, f.Pool.CountInactive);
        Assert.Equal(2, f.Pool.CountAll);
        Assert.Equal(0, f.Pool.CountActive);
        Assert.Equal([3], f.Destroyed);
        Assert.Equal([1, 2, 3], f.Released);
    }

    [Fact]
    public void Clear_drops_the_kept_objects_and_counts_those_still_out()
    {
        var f = new Fixture();
        Item a = f.Pool.Get(), b = f.Pool.Get(), c = f.Pool.Get();
        f.Pool.Release(a);
        f.Pool.Release(b);

        f.Pool.Clear();

        Assert.Equal(0, f.Pool.CountInactive);
        Assert.Equal(1, f.Pool.CountAll);
        Assert.Equal(1, f.Pool.CountActive);
        // The kept objects are dropped from the most recently released down. Object 3 is still
        // out, so it is not destroyed and stays in CountAll.
        Assert.Equal([2, 1], f.Destroyed);
        f.Pool.Release(a);   // cleared objects are no longer kept, so no double release
        Assert.Equal(1, f.Pool.CountInactive);
        Assert.NotNull(c);
    }

    /// <summary>
    /// A static generic pool exists once per element type, so this private type keeps other users
    /// away. The check that the same list comes back depends on that.
    /// </summary>
    private sealed class Probe;

    [Fact]
    public void Shared_collection_pools_empty_what_comes_back_and_refuse_it_twice()
    {
        List<Probe> list = ListPool<Probe>.Get();
        list.Add(new Probe());
        ListPool<Probe>.Release(list);

        // The list is read after its release, which shows that it is emptied on the way in and not
        // at the next Get.
        Assert.Empty(list);
        Assert.Throws<InvalidOperationException>(() => ListPool<Probe>.Release(list));
        Assert.Same(list, ListPool<Probe>.Get());

        var set = HashSetPool<Probe>.Get();
        set.Add(new Probe());
        HashSetPool<Probe>.Release(set);
        Assert.Empty(set);

        var map = DictionaryPool<int, Probe>.Get();
        map[1] = new Probe();
        DictionaryPool<int, Probe>.Release(map);
        Assert.Empty(map);
    }

    private sealed class ThreadProbe;

    [Fact]
    public void Shared_collection_pools_survive_use_from_several_threads()
    {
        const int threads = 8, rounds = 2000;
        // A list that is not empty here would mean that two threads hold it at once or that it was
        // not cleared. An assertion that fails in the loop comes out of Parallel.For and fails the
        // test.
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            for (int i = 0; i < rounds; i++)
            {
                var list = ListPool<ThreadProbe>.Get();
                Assert.Empty(list);
                list.Add(new ThreadProbe());
                ListPool<ThreadProbe>.Release(list);
            }
        });

        // At most 8 lists are out at the same time, one per thread, so no more than 8 need to be
        // created, and they have all been returned by now.
        Assert.InRange(ListPool<ThreadProbe>.CountInactive, 1, threads);
    }
}
