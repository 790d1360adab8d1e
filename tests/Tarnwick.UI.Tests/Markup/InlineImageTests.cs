/*
 * Checks records that place a sprite inside a line of text, the sets that look them up by key, and
 * the groups that merge several sets into one. Single records are measured first: advance width,
 * mesh rectangle, copying. A plain set is then probed for key lookup and for when it raises its
 * event. The group tests build small sets sharing the key "coin", add and remove run-time members,
 * and read the winner from the image of the merged record. The last tests count group events, so
 * the order of their calls matters: each expected count builds on the previous one.
 */
using System.Numerics;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.SmartText.AInlineImageSet;

namespace Tarnwick.UI.Tests.Markup;

public class InlineImageTests
{
    /// <summary>
    /// Width and height differ, so swapping the two divisors in a texture coordinate would show up
    /// in the mesh test.
    /// </summary>
    private static readonly Texture2D s_atlas = new(256, 128);

    private static Sprite Plain(float width, float height) => Sprite.Create(s_atlas, new Rect(0, 0, width, height), Vector2.Zero);

    /// <summary>
    /// Without a sprite argument each call creates a new one, so the identity of Image tells which
    /// record a merged copy was taken from, even when keys are equal.
    /// </summary>
    private static InlineImageInfo Info(string key, Sprite? sprite = null) => new() { Key = key, Image = sprite ?? Plain(8, 8) };

    [Theory]
    [InlineData(40, 10, 2, 20, 84f)]      // (40 + 2) x 20 / 10
    [InlineData(40, 10, 2, 10, 42f)]
    [InlineData(32, 32, 0, 16, 16f)]
    [InlineData(30, 20, 4, 25, 42.5f)]
    [InlineData(40, 0, 2, 20, 84f)]       // an authored height of 0 sizes as the default 10
    public void The_advance_is_the_sprite_width_and_offset_scaled_by_glyph_height(int width, int matching, int offset, float glyphHeight, float advance)
    {
        // The sprite is 12 high, unlike any of the authored heights, so scaling by the sprite's
        // own height would fail. For the fourth row: (30 + 4) x 25 / 20 = 42.5.
        var info = new InlineImageInfo { Key = "k", Image = Plain(width, 12), MatchingGlyphHeight = matching, AdvanceOffset = offset };
        Assert.Equal(advance, info.GetSpriteWidth(glyphHeight), 4);
    }

    [Fact]
    public void The_mesh_info_scales_the_packed_pixels_inside_the_full_rectangle()
    {
        // 40x30 picture of which 20x10 pixels at (6, 4) are stored at (100, 50) of the atlas
        Sprite packed = Sprite.CreatePacked(s_atlas, new Rect(100, 50, 20, 10), new Vector2(6, 4), new Vector2(40, 30), Vector2.Zero);
        var info = new InlineImageInfo { Key = "k", Image = packed, MatchingGlyphHeight = 10, InheritColour = true };

        // The scale is 20 / 10 = 2. The full 40x30 picture gives the returned size of 80x60, while
        // the mesh covers only the stored pixels: offset (6, 4) becomes (12, 8) and 20x10 becomes
        // 40x20.
        Vector2 size = info.GetSpriteMeshInfo(20f, out SpriteMeshInfo mesh);

        Assert.Equal(new Vector2(80, 60), size);
        Assert.Equal(new Vector2(12, 8), mesh.Offset);
        Assert.Equal(new Vector2(40, 20), mesh.Size);
        // Texture coordinates run from the minimum to the maximum corner, x divided by 256 and y
        // by 128. They come from the place in the atlas, not from the offset inside the picture.
        Assert.Equal(new Vector4(100f / 256, 50f / 128, 120f / 256, 60f / 128), mesh.UV);
        Assert.True(mesh.InheritColour);
        Assert.True(info.CanBePlaced);

        // With no image the mesh size is zero, yet the advance is still 4: the sprite counts as 0
        // wide and the default offset of 2 is scaled by 20 / 10.
        var empty = new InlineImageInfo { Key = "none" };
        Assert.Equal(Vector2.Zero, empty.GetSpriteMeshInfo(20f, out mesh));
        Assert.Equal(2f * 20 / 10, empty.GetSpriteWidth(20f));
        Assert.False(empty.CanBePlaced);
    }

    [Fact]
    public void A_tightly_packed_sprite_cannot_be_placed()
    {
        Sprite tight = Sprite.CreatePacked(s_atlas, new Rect(0, 0, 16, 16), Vector2.Zero, new Vector2(16, 16), Vector2.Zero, tight: true);
        Assert.False(new InlineImageInfo { Key = "t", Image = tight }.CanBePlaced);
    }

    [Fact]
    public void Copies_take_every_field_but_the_index()
    {
        // Each field gets a value of its own, so that one forgotten in copying is noticed. Index
        // is 7 so that a copied index could be told from the 0 of a new record and the 2 already
        // held by the target.
        var source = new InlineImageInfo { Key = "k", Image = Plain(4, 4), MatchingGlyphHeight = 12, Pivot = new Vector2(0, 0.5f), AdvanceOffset = 3, InheritColour = true, Index = 7 };
        var copy = new InlineImageInfo(source);
        var into = new InlineImageInfo { Index = 2 };
        into.CopyFrom(source);

        foreach (InlineImageInfo c in new[] { copy, into })
        {
            Assert.Equal(("k", source.Image, 12, new Vector2(0, 0.5f), 3, true), (c.Key, c.Image, c.MatchingGlyphHeight, c.Pivot, c.AdvanceOffset, c.InheritColour));
            Assert.Equal("k", c.ToString());
        }
        Assert.Equal(0, copy.Index);
        Assert.Equal(2, into.Index);
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_record_while_both_keep_their_index()
    {
        // Covers a repeated key, an empty key and a capitalised one; "timer" must not find
        // "Timer".
        InlineImageInfo first = Info("coin"), second = Info("coin"), unnamed = Info(""), clock = Info("Timer");
        var set = new InlineImageSet(first, second, unnamed, clock);

        Assert.Same(first, set.GetByKey("coin"));
        Assert.Same(clock, set.GetByKey("Timer"));
        Assert.Null(set.GetByKey("timer"));
        Assert.Null(set.GetByKey(""));
        Assert.Null(set.GetByKey(null));
        // The index is the position in the constructor's list, given even to records the
        // dictionary leaves out: the second "coin" has 1 and the unnamed one 2.
        Assert.Equal([0, 1, 2, 3], new[] { first, second, unnamed, clock }.Select(i => i.Index));
        Assert.Same(unnamed, set[2]);        // an unnamed record only by position
        Assert.Equal(4, set.Count);
        Assert.Equal(["coin", "Timer"], set.InlineImageDict.Keys);
        Assert.Equal(["InlineImageSet: the key \"coin\" is repeated; the first record is used."], set.FindKeyProblems());
    }

    [Fact]
    public void A_plain_set_raises_its_event_only_when_asked()
    {
        var set = new InlineImageSet(Info("a"));
        int raised = 0;
        // The handler is attached after construction, so only the two explicit rebuilds are
        // counted.
        set.OnImageSetChanged += () => raised++;

        set.RebuildDictionary(triggerEvent: false);
        Assert.Equal(0, raised);
        set.RebuildDictionary(triggerEvent: true);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// Returns the first record beside its set, so that a test can compare with it or edit it
    /// later. The second key is unique to the member and shows where that member lands in the
    /// merged order.
    /// </summary>
    private static (InlineImageSet Set, InlineImageInfo Record) Member(string key, string other)
    {
        var record = Info(key);
        return (new InlineImageSet(record, Info(other)), record);
    }

    [Fact]
    public void In_a_group_the_last_added_run_time_member_wins_then_run_time_members_then_the_last_authored_one()
    {
        (InlineImageSet a, InlineImageInfo fromA) = Member("coin", "a-only");
        (InlineImageSet b, InlineImageInfo fromB) = Member("coin", "b-only");
        (InlineImageSet r1, InlineImageInfo fromR1) = Member("coin", "r1-only");
        (InlineImageSet r2, InlineImageInfo fromR2) = Member("coin", "r2-only");
        // A null member is skipped and does not stop the sets around it from being merged.
        var group = new InlineImageSetGroup(a, null, b);

        Assert.Same(fromB.Image, group.GetByKey("coin")!.Image);
        // Members are merged from highest priority to lowest and a key already taken is passed
        // over: b supplies "coin" and "b-only", then a can add only "a-only".
        Assert.Equal(["coin", "b-only", "a-only"], Keys(group));

        group.AddRealtimeInlineImageSet(r1);
        Assert.Same(fromR1.Image, group.GetByKey("coin")!.Image);
        group.AddRealtimeInlineImageSet(r2);
        Assert.Same(fromR2.Image, group.GetByKey("coin")!.Image);
        Assert.Equal(["coin", "r2-only", "r1-only", "b-only", "a-only"], Keys(group));

        group.RemoveRealtimeInlineImageSet(r2);
        Assert.Same(fromR1.Image, group.GetByKey("coin")!.Image);
        group.RemoveRealtimeInlineImageSet(r1);
        Assert.Same(fromB.Image, group.GetByKey("coin")!.Image);
        Assert.Null(group.GetByKey("r1-only"));
        Assert.Equal(["coin", "b-only", "a-only"], Keys(group));
        Assert.NotSame(fromA, group.GetByKey("a-only"));   // the group's own copies

        static string[] Keys(InlineImageSetGroup g)
        {
            // A merged record's index is its position in the group, not the one it had in its own
            // set.
            Assert.All(Enumerable.Range(0, g.Count), i => Assert.Equal(i, g[i].Index));
            return Enumerable.Range(0, g.Count).Select(i => g[i].Key).ToArray();
        }
    }

    [Fact]
    public void Merged_records_are_reused_on_rebuild_and_the_list_is_cut_to_what_is_accepted()
    {
        (InlineImageSet a, _) = Member("x", "y");
        var runtime = new InlineImageSet(Info("z"), Info("w"));
        var group = new InlineImageSetGroup(a);
        group.AddRealtimeInlineImageSet(runtime);
        // Run-time records come first, so these four objects hold z, w, x and y in that order.
        // Holding on to them lets the test see which are reused after the removal.
        InlineImageInfo[] before = Enumerable.Range(0, group.Count).Select(i => group[i]).ToArray();

        group.RemoveRealtimeInlineImageSet(runtime);

        Assert.Equal(2, group.Count);
        Assert.Same(before[0], group[0]);          // the object that held "z" now holds "x"
        Assert.Same(before[1], group[1]);
        Assert.Equal(["x", "y"], new[] { group[0].Key, group[1].Key });
        Assert.Same(group[0], group.GetByKey("x"));
    }

    [Fact]
    public void A_bound_member_change_rebuilds_the_group_and_raises_its_event_once()
    {
        (InlineImageSet a, InlineImageInfo record) = Member("coin", "other");
        (InlineImageSet later, _) = Member("late", "later");
        var group = new InlineImageSetGroup(a);
        int raised = 0;
        group.OnImageSetChanged += () => raised++;

        Sprite replaced = Plain(20, 20);
        // The group holds copies, so this edit reaches it only when the member's event makes it
        // merge again.
        record.Image = replaced;
        a.RebuildDictionary(triggerEvent: true);
        Assert.Equal(1, raised);
        Assert.Same(replaced, group.GetByKey("coin")!.Image);

        // an authored member also added at run time is still heard once per change
        group.AddRealtimeInlineImageSet(a);
        // Adding a member raises the group's event by itself, hence 2 before a has changed again.
        Assert.Equal(2, raised);
        a.RebuildDictionary(triggerEvent: true);
        Assert.Equal(3, raised);
        group.RemoveRealtimeInlineImageSet(a);
        Assert.Equal(4, raised);
        // Removing the run-time entry must not cut the listening that a has as an authored member.
        a.RebuildDictionary(triggerEvent: true);
        Assert.Equal(5, raised);

        // after a rebind only the authored members are heard; run-time ones stay merged
        group.AddRealtimeInlineImageSet(later);
        Assert.Equal(6, raised);
        // Rebinding raises no event itself, and it drops the listener on the run-time member
        // without removing its records.
        group.RebindInlineImageSetChangedEvent();
        later.RebuildDictionary(triggerEvent: true);
        Assert.Equal(6, raised);
        Assert.NotNull(group.GetByKey("late"));
        a.RebuildDictionary(triggerEvent: true);
        Assert.Equal(7, raised);

        group.UnbindAll();
        a.RebuildDictionary(triggerEvent: true);
        Assert.Equal(7, raised);
    }

    [Fact]
    public void Removing_a_set_that_is_no_run_time_member_changes_nothing()
    {
        (InlineImageSet a, _) = Member("coin", "other");
        var group = new InlineImageSetGroup(a);
        int raised = 0;
        group.OnImageSetChanged += () => raised++;

        // Here a is an authored member only, so the call must neither raise the event nor stop the
        // group from listening to it.
        group.RemoveRealtimeInlineImageSet(a);
        group.RemoveRealtimeInlineImageSet(new InlineImageSet());

        Assert.Equal(0, raised);
        a.RebuildDictionary(triggerEvent: true);
        Assert.Equal(1, raised);   // still listened to
        Assert.Throws<ArgumentNullException>(() => group.AddRealtimeInlineImageSet(null!));
    }
}
