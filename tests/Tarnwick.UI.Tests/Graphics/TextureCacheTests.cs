/*
 * Checks a reference-counted texture cache with small records in place of textures. The fixture
 * gives the cache three callbacks, for making or refilling, for freeing and for becoming unused,
 * and each writes a line to Calls, so tests can compare the exact order of events. An entry's
 * count is positive while held, 0 when unused but still a valid hit, and -1 when it may only be
 * recycled. The reserve limit decides a miss: below it a new texture is made, at it the unused
 * entry with the oldest stamp is refilled.
 */
using Engine.Hosting;
using Tarnwick.Graphics;

namespace Tarnwick.UI.Tests.Graphics;

/// <summary>Reference counting, the reserve of unused textures, recycling and flushing.</summary>
public class TextureCacheTests
{
    private sealed class Tex
    {
        /// <summary>
        /// Set once on creation and kept through refills, so it names the object while Content
        /// names what it holds at present.
        /// </summary>
        public int Id;
        public string Content = "";
    }

    /// <summary>A cache over little texture records that writes down every callback.</summary>
    private sealed class Fixture : IDisposable
    {
        private int m_next;
        public readonly EngineHost Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        public readonly List<string> Calls = [];
        /// <summary>
        /// Returned by the unused callback; false makes the cache mark the released entry invalid.
        /// </summary>
        public bool UnusedAnswer = true;
        public readonly TextureCacheManager<Tex, string, int> Cache;

        public Fixture(int maxUnused)
        {
            Cache = new TextureCacheManager<Tex, string, int>(4, maxUnused,
                (t, data) =>
                {
                    // A null argument asks for a new texture, any other is a recycled one to
                    // overwrite.
                    Calls.Add(t == null ? "create " + data : $"refill {t.Id} {data}");
                    // Ids count from 1 in order of creation, so they match the hashes only while a
                    // test asks for 1, 2, 3 in turn.
                    t ??= new Tex { Id = ++m_next };
                    t.Content = data;
                    return t;
                },
                t => Calls.Add("free " + t.Id),
                t =>
                {
                    Calls.Add("unused " + t.Id);
                    return UnusedAnswer;
                });
        }

        /// <summary>
        /// The content is derived from the hash, so a log line shows which request caused it.
        /// </summary>
        public Tex Get(int hash) => Cache.GetOrCreateTexture(hash, "h" + hash);

        /// <summary>Releases after a frame so that unused stamps differ.</summary>
        public void Release(int hash)
        {
            Host.Step();
            Cache.Release(hash);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void References_are_counted_per_hash_and_a_hit_calls_no_callback()
    {
        using var f = new Fixture(maxUnused: 2);
        Tex a = f.Get(1);
        Assert.Same(a, f.Get(1));
        Assert.Equal(2, f.Cache.Entries[0].ReferenceCount);
        f.Release(1);
        Assert.Equal(1, f.Cache.Entries[0].ReferenceCount);
        Assert.Equal(0, f.Cache.UnusedCount());
        f.Release(1);
        Assert.Equal(0, f.Cache.Entries[0].ReferenceCount);
        Assert.Equal(1, f.Cache.UnusedCount());
        Assert.True(float.IsFinite(f.Cache.Entries[0].UnusedTime));

        f.Calls.Clear();
        Assert.Same(a, f.Get(1));
        Assert.Empty(f.Calls);
        // A held entry is stamped with infinity, later than any real time, and gets a finite stamp
        // only while unused.
        Assert.Equal(float.PositiveInfinity, f.Cache.Entries[0].UnusedTime);
    }

    [Fact]
    public void Without_a_reserve_every_texture_is_freed_on_its_last_release()
    {
        using var f = new Fixture(maxUnused: 0);
        Tex a = f.Get(1);
        f.Get(2);
        f.Release(1);
        // The unused callback runs even when there is no reserve, and before the free.
        Assert.Equal(["create h1", "create h2", "unused 1", "free 1"], f.Calls);
        Assert.Single(f.Cache.Entries);
        Assert.Equal(2, f.Cache.Entries[0].Hash);
        Assert.NotSame(a, f.Get(1));
    }

    [Fact]
    public void A_full_reserve_frees_the_extra_one_and_a_miss_recycles_the_oldest()
    {
        using var f = new Fixture(maxUnused: 2);
        Tex t1 = f.Get(1);
        f.Get(2);
        f.Get(3);
        f.Release(1);
        f.Release(2);
        f.Calls.Clear();
        // Two unused entries already fill the reserve, so the one just released is freed and the
        // older ones stay.
        f.Release(3);
        Assert.Equal(["unused 3", "free 3"], f.Calls);
        Assert.Equal(2, f.Cache.Entries.Count);

        f.Calls.Clear();
        // The reserve is at its limit of 2, so the miss refills the oldest entry, released first
        // under hash 1.
        Tex t4 = f.Get(4);
        Assert.Same(t1, t4);
        Assert.Equal(["refill 1 h4"], f.Calls);
        Assert.Equal("h4", t4.Content);
        // the recycled hash is gone, the other one still a hit
        f.Calls.Clear();
        f.Get(2);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void While_the_reserve_has_room_a_miss_makes_a_new_texture_and_keeps_the_reserve()
    {
        using var f = new Fixture(maxUnused: 2);
        f.Get(1);
        f.Release(1);
        f.Calls.Clear();
        // One unused entry is below the limit of 2, so texture 1 is left alone and stays a hit.
        f.Get(2);
        Assert.Equal(["create h2"], f.Calls);
        f.Calls.Clear();
        f.Get(1);
        Assert.Empty(f.Calls);
    }

    [Fact]
    public void An_entry_judged_invalid_is_never_returned_again_but_is_recycled()
    {
        using var f = new Fixture(maxUnused: 1);
        Tex t1 = f.Get(1);
        f.UnusedAnswer = false;
        f.Release(1);
        Assert.Equal(-1, f.Cache.Entries[0].ReferenceCount);
        // An invalid entry still takes up room in the reserve.
        Assert.Equal(1, f.Cache.UnusedCount());

        f.Calls.Clear();
        // The hash matches but the entry is no hit. The reserve of 1 is full, so the same object
        // comes back with its content written anew.
        Tex again = f.Get(1);
        Assert.Same(t1, again);
        Assert.Equal(["refill 1 h1"], f.Calls);
        Assert.Equal(1, f.Cache.Entries[0].ReferenceCount);
    }

    [Fact]
    public void Flushing_invalidates_unused_entries_only_where_the_predicate_says_so()
    {
        using var f = new Fixture(maxUnused: 3);
        f.Get(1);
        f.Get(2);
        f.Get(3);
        f.Release(1);
        f.Release(2);
        // Entry 1 is refused by the predicate, entry 2 goes to -1, and entry 3 is still held and
        // keeps its count.
        f.Cache.FlushUnused(h => h == 2);
        Assert.Equal([0, -1, 1], f.Cache.Entries.Select(e => e.ReferenceCount));

        f.Cache.FlushUnused();
        Assert.Equal([-1, -1, 1], f.Cache.Entries.Select(e => e.ReferenceCount));
        // Flushing only marks entries; their textures stay available for recycling.
        Assert.DoesNotContain(f.Calls, c => c.StartsWith("free", StringComparison.Ordinal));

        f.Calls.Clear();
        f.Get(1);
        Assert.Equal(["create h1"], f.Calls); // reserve (2) below its limit (3): a new one
        // An explicit null selects the overload with a predicate, which rejects it.
        Assert.Throws<ArgumentNullException>(() => f.Cache.FlushUnused(null!));
    }

    [Fact]
    public void After_a_flush_with_a_full_reserve_the_same_hash_recycles_its_own_entry()
    {
        using var f = new Fixture(maxUnused: 1);
        Tex t1 = f.Get(1);
        f.Release(1);
        f.Cache.FlushUnused();
        f.Calls.Clear();
        Assert.Same(t1, f.Get(1));
        Assert.Equal(["refill 1 h1"], f.Calls);
    }

    [Fact]
    public void Releasing_an_unknown_or_unheld_hash_is_ignored()
    {
        using var f = new Fixture(maxUnused: 1);
        f.Get(1);
        f.Release(1);
        f.Calls.Clear();
        // The count must stop at 0, because going on to -1 would mark a good entry as invalid.
        f.Release(1);
        f.Release(99);
        Assert.Empty(f.Calls);
        Assert.Equal(0, f.Cache.Entries[0].ReferenceCount);
    }

    [Fact]
    public void A_removal_from_the_middle_reorders_so_equal_stamps_pick_the_new_first()
    {
        // all releases in one frame: equal stamps, the earliest in list order wins
        using var f = new Fixture(maxUnused: 2);
        f.Get(1);
        f.Get(2);
        f.Get(3);
        // These go straight to the cache, as the fixture's Release would step a frame and give
        // each a different stamp.
        f.Cache.Release(2);
        f.Cache.Release(3);
        f.Cache.Release(1); // over the limit: entry 1 leaves, entry 3 moves into slot 0
        Assert.Equal([3, 2], f.Cache.Entries.Select(e => e.Hash));
        f.Calls.Clear();
        // The reserve is full and both stamps are equal, so slot 0 wins: texture 3 is refilled
        // although 2 was released before it.
        f.Get(9);
        Assert.Equal(9, f.Cache.Entries[0].Hash);
        Assert.StartsWith("refill 3", f.Calls[0], StringComparison.Ordinal);
    }
}
