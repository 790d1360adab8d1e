/*
 * Checks which sprites a frame draws, in what order and where, by stepping a headless host and
 * reading back the recorded draws. The rendering tests make the host first, then a camera and
 * sprites, and call Step before reading RenderWorld.For(host).LastFrame. Sources and ObjectNames
 * turn the recorded draws into renderers and names, so order is compared as a sequence, which also
 * catches missing or extra draws. The sort key test needs no host and checks
 * DrawListBuilder.MakeKey directly against the written-out rule.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using static Engine.Tests.Rendering.RenderingFixtures;

namespace Engine.Tests.Rendering;

public class DrawOrderTests
{
    /// <summary>
    /// The first row sets order 100 against -100, so comparing order before layer would fail it.
    /// Depth comes from the position's z, where a larger z is farther from the camera: 3 is drawn
    /// before 1, and -1 before -2.
    /// </summary>
    public static TheoryData<string, (string Layer, int Order, float Z), (string Layer, int Order, float Z)> FirstDrawnCases => new()
    {
        // (the renderer that must be drawn first, the one drawn over it); both are created in the listed order
        { "a later layer wins over a higher order", ("Default", 100, 0f), ("DuckNormal", -100, 0f) },
        { "layers in their listed order", ("DuckHeld", 0, 0f), ("DuckHeldInLamp", 0, 0f) },
        { "falling is the front layer", ("DuckHeldInLamp", 5, 0f), ("DuckFalling", 0, 0f) },
        { "in one layer the higher order wins over depth", ("DuckNormal", 1, -5f), ("DuckNormal", 2, 5f) },
        { "same order: the farther one is drawn first", ("Default", 0, 3f), ("Default", 0, 1f) },
        { "negative depths sort too", ("Default", 0, -1f), ("Default", 0, -2f) },
        { "all equal: the older one is drawn first", ("Default", 0, 0f), ("Default", 0, 0f) },
    };

    /// <summary>
    /// Each row but the tie runs with the renderers created in either order. Creation breaks ties,
    /// so a single run could pass just because the expected renderer happened to be the older one.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstDrawnCases))]
    public void Sprites_draw_by_layer_then_order_then_distance_then_creation(string why,
        (string Layer, int Order, float Z) first, (string Layer, int Order, float Z) second)
    {
        foreach (bool createSecondFirst in new[] { false, true })
        {
            using var host = Headless();
            AddCamera();
            Sprite s = SolidSprite("s", White);
            // The tie row is recognised by the start of its description, so rewording that text
            // would let the reversed pass run and fail: the older renderer would then be the one
            // expected second.
            if (createSecondFirst && why.StartsWith("all equal", StringComparison.Ordinal))
                continue; // creation order is the rule under test there
            SpriteRenderer a, b;
            if (createSecondFirst)
            {
                b = AddSprite("second", s, new Vector3(0f, 0f, second.Z), second.Layer, second.Order);
                a = AddSprite("first", s, new Vector3(0f, 0f, first.Z), first.Layer, first.Order);
            }
            else
            {
                a = AddSprite("first", s, new Vector3(0f, 0f, first.Z), first.Layer, first.Order);
                b = AddSprite("second", s, new Vector3(0f, 0f, second.Z), second.Layer, second.Order);
            }
            host.Step();
            Assert.True(new[] { a, b }.SequenceEqual(Sources(host)), why + (createSecondFirst ? " (made in reverse)" : ""));
        }
    }

    /// <summary>
    /// All six share one position, so depth cannot decide. Falling is created first and must come
    /// out last, and default-1 must precede the older default-2 because of its lower order.
    /// </summary>
    [Fact]
    public void A_scene_of_every_duck_layer_draws_in_layer_order_whatever_the_creation_order()
    {
        using var host = Headless();
        AddCamera();
        Sprite s = SolidSprite("s", White);
        AddSprite("falling", s, Vector3.Zero, "DuckFalling");
        AddSprite("default-2", s, Vector3.Zero, "Default", 2);
        AddSprite("held", s, Vector3.Zero, "DuckHeld");
        AddSprite("normal", s, Vector3.Zero, "DuckNormal");
        AddSprite("default-1", s, Vector3.Zero, "Default", 1);
        AddSprite("lamp", s, Vector3.Zero, "DuckHeldInLamp");
        host.Step();

        Assert.Equal(new[] { "default-1", "default-2", "normal", "held", "lamp", "falling" }, ObjectNames(host));
    }

    [Fact]
    public void Only_enabled_renderers_of_active_objects_in_view_and_in_the_culling_mask_are_drawn()
    {
        using var host = Headless();
        Camera camera = AddCamera();
        Sprite s = SolidSprite("s", White);
        SpriteRenderer shown = AddSprite("shown", s, Vector3.Zero);
        SpriteRenderer disabled = AddSprite("disabled", s, Vector3.Zero);
        SpriteRenderer inactive = AddSprite("inactive", s, Vector3.Zero);
        AddSprite("far away", s, new Vector3(100f, 0f, 0f));
        SpriteRenderer otherLayer = AddSprite("object layer 3", s, Vector3.Zero);
        otherLayer.SceneObject.Layer = 3;
        SpriteRenderer destroyed = AddSprite("destroyed", s, Vector3.Zero);
        AddSprite("no sprite", s, Vector3.Zero).Sprite = null;
        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        // Clears bit 3 alone, which hides the object on layer 3; the -1 set later has all bits on.
        camera.CullingMask = ~(1 << 3);
        EngineObject.DestroyNow(destroyed.SceneObject);
        host.Step();
        Assert.Equal(new[] { "shown" }, ObjectNames(host));

        disabled.Enabled = true;
        inactive.SceneObject.SetActive(true);
        camera.CullingMask = -1;
        host.Step();
        // Switching renderers off and on does not move them: they still draw in creation order.
        Assert.Equal(new[] { "shown", "disabled", "inactive", "object layer 3" }, ObjectNames(host));
    }

    /// <summary>
    /// The world origin lands at (540, 960) and a unit is 100 pixels, with y up. Position (1, -2)
    /// gives the centre (640, 760), and the scale makes the quad 200 by 100, hence 540..740 by
    /// 710..810.
    /// </summary>
    [Fact]
    public void The_recorded_quad_is_where_the_camera_shows_the_sprite()
    {
        using var host = Headless();
        AddCamera();
        Sprite s = SolidSprite("s", White); // 100 px at 100 px per unit: one unit, pivot in the middle
        SpriteRenderer r = AddSprite("r", s, new Vector3(1f, -2f, 0f), scale: new Vector3(2f, 1f, 1f));
        r.Color = new Color(1f, 0.5f, 0.25f, 0.5f);
        host.Step();

        SpriteDraw d = Assert.Single(RenderWorld.For(host).LastFrame!.AllDraws);
        AssertNear(Rect.MinMax(540f, 710f, 740f, 810f), d.ScreenRect);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), d.Color);
        Assert.Equal(10f, d.Depth);
        Assert.Equal(new Vector2(0f, 0f), d.UVMin);
        Assert.Equal(new Vector2(1f, 1f), d.UVMax);
    }

    /// <summary>
    /// The screen rectangle keeps its minimum on the left, and UVMin.X being larger than UVMax.X
    /// carries the mirroring, so readers of the UVs must accept either order. Unflipped, the sprite
    /// would cover x 540..640; flipped about its left edge it covers 440..540.
    /// </summary>
    [Fact]
    public void Flips_mirror_about_the_pivot_by_swapping_texture_coordinates()
    {
        using var host = Headless();
        AddCamera();
        var texture = Solid(White, 100, 100);
        // pivot at the left edge: a flip in x mirrors the picture to the left of the position
        Sprite s = Sprite.Create(texture, new Rect(0, 0, 100, 100), new Vector2(0f, 0.5f), 100f);
        SpriteRenderer r = AddSprite("r", s, Vector3.Zero);
        r.FlipX = true;
        host.Step();

        SpriteDraw d = Assert.Single(RenderWorld.For(host).LastFrame!.AllDraws);
        AssertNear(Rect.MinMax(440f, 910f, 540f, 1010f), d.ScreenRect);
        Assert.Equal(new Vector2(1f, 0f), d.UVMin);
        Assert.Equal(new Vector2(0f, 1f), d.UVMax);
        Assert.Equal(d.ScreenRect.XMin, r.Bounds.Min.X * 100f + 540f, 3);
    }

    /// <summary>
    /// Corners are named after the sprite, not the screen. Around the centre (540, 960) the offset
    /// (-50, -50) turns to (50, -50), giving (590, 910), and (50, 50) turns to (-50, 50), giving
    /// (490, 1010).
    /// </summary>
    [Fact]
    public void A_rotated_sprite_turns_its_corners()
    {
        using var host = Headless();
        AddCamera();
        Sprite s = SolidSprite("s", White);
        SpriteRenderer r = AddSprite("r", s, Vector3.Zero);
        r.Transform.LocalAngle = 90f;
        host.Step();

        SpriteDraw d = Assert.Single(RenderWorld.For(host).LastFrame!.AllDraws);
        // a quarter turn anticlockwise puts the sprite's lower-left corner at the lower right
        Assert.True(Vector2.Distance(new Vector2(590f, 910f), d.BottomLeft) < 1e-2f, d.BottomLeft.ToString());
        Assert.True(Vector2.Distance(new Vector2(490f, 1010f), d.TopRight) < 1e-2f, d.TopRight.ToString());
    }

    /// <summary>
    /// The front camera is created first, so passes in creation order would fail. It clears
    /// nothing, recorded as a null Clear, which leaves the back camera's picture beneath it.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_each_into_its_own_pass()
    {
        using var host = Headless();
        Camera front = AddCamera("front", depth: 2f);
        front.ClearFlags = CameraClearFlags.Nothing;
        Camera back = AddCamera("back", depth: -1f);
        AddSprite("r", SolidSprite("s", White), Vector3.Zero);
        host.Step();

        IReadOnlyList<RecordedPass> passes = RenderWorld.For(host).LastFrame!.Passes;
        Assert.Equal(new object[] { back, front }, passes.Select(p => p.Pass.Camera!).ToArray());
        Assert.Equal(Color.Black, passes[0].Pass.Clear);
        Assert.Null(passes[1].Pass.Clear);
        Assert.All(passes, p => Assert.Single(p.Draws));
    }

    /// <summary>
    /// Neighbouring random items are compared by the rule and by their keys. Just the signs must
    /// agree, because CompareTo promises no particular magnitude.
    /// </summary>
    [Fact]
    public void The_sort_key_orders_like_the_rule_it_encodes()
    {
        const int seed = 777;
        var random = new Random(seed);
        // Orders reach beyond a short so that clamping can cause ties: 35000 and 39000 both become
        // 32767, and depth decides. A negative depth times 0f gives -0f, which the key must rank
        // equal to 0f.
        var items = Enumerable.Range(0, 2000).Select(_ => (
            Layer: random.Next(0, 6),
            Order: random.Next(-40000, 40000),
            Depth: (float)(random.NextDouble() * 200 - 100) * (random.Next(4) == 0 ? 0f : 1f))).ToArray();
        for (int i = 1; i < items.Length; i++)
        {
            var a = items[i - 1];
            var b = items[i];
            int expected = a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
                : Math.Clamp(a.Order, short.MinValue, short.MaxValue) != Math.Clamp(b.Order, short.MinValue, short.MaxValue)
                    ? Math.Clamp(a.Order, short.MinValue, short.MaxValue).CompareTo(Math.Clamp(b.Order, short.MinValue, short.MaxValue))
                    : b.Depth.CompareTo(a.Depth);
            int actual = DrawListBuilder.MakeKey(a.Layer, a.Order, a.Depth).CompareTo(DrawListBuilder.MakeKey(b.Layer, b.Order, b.Depth));
            Assert.True(Math.Sign(expected) == Math.Sign(actual), $"seed {seed} pair {i}: {a} vs {b}");
        }
    }

    private static void AssertNear(Rect expected, Rect actual) =>
        Assert.True(Vector2.Distance(expected.Min, actual.Min) < 1e-2f && Vector2.Distance(expected.Max, actual.Max) < 1e-2f,
            $"expected {expected}, got {actual}");

    /// <summary>
    /// With the shared value at 10, body draws at 10 and wing at 10 - 8 = 2, on either side of
    /// other at 5. At 0 they are at 0 and -8, both below it.
    /// </summary>
    [Fact]
    public void Renderers_following_a_shared_order_draw_at_its_value_plus_their_offsets_until_given_their_own()
    {
        using var host = Headless();
        AddCamera();
        Sprite s = SolidSprite("s", White);
        SpriteRenderer other = AddSprite("other", s, Vector3.Zero, "Default", 5);
        SpriteRenderer body = AddSprite("body", s, Vector3.Zero);
        SpriteRenderer wing = AddSprite("wing", s, Vector3.Zero);
        var shared = new SharedSortingOrder { Value = 10 };
        body.FollowSortingOrder(shared, 0);
        wing.FollowSortingOrder(shared, -8);
        host.Step();
        Assert.Equal(["wing", "other", "body"], ObjectNames(host));

        // one write moves both; the value read is kept within a short, like a set order
        shared.Value = 0;
        host.Step();
        Assert.Equal(["wing", "body", "other"], ObjectNames(host));
        // SortingOrder is up to date without a Step. The offset is added before the clamp: wing's
        // 40000 - 8 = 39992 becomes 32767, where clamping first would give 32759.
        shared.Value = 40000;
        Assert.Equal(short.MaxValue, body.SortingOrder);
        Assert.Equal(short.MaxValue, wing.SortingOrder);

        // an order of its own ends the following
        wing.SortingOrder = 6;
        shared.Value = 1;
        host.Step();
        Assert.Null(wing.FollowedSortingOrder);
        Assert.Same(shared, body.FollowedSortingOrder);
        Assert.Equal(["body", "other", "wing"], ObjectNames(host));
    }

    /// <summary>
    /// Call this after a Step, since LastFrame is taken as non-null. A draw whose Source is another
    /// kind of object would throw at the cast.
    /// </summary>
    private static IEnumerable<SpriteRenderer> Sources(Engine.Hosting.EngineHost host) =>
        RenderWorld.For(host).LastFrame!.AllDraws.Select(d => (SpriteRenderer)d.Source!);

    internal static string[] ObjectNames(Engine.Hosting.EngineHost host) => Sources(host).Select(r => r.SceneObject.Name).ToArray();
}
