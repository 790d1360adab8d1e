/*
 * Checks tier material selection, a layout component that sizes a box to its children, and a
 * watchdog that reacts to low memory. Material tests fill a mapper's list, set the effect switch
 * on a game context and compare the returned object with shared materials. Layout tests use a
 * small rig that builds the box, marks it for rebuild and steps the host before reading its size.
 * The watchdog test posts the low memory signal through the host and reads the collection count
 * and logged errors.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.Data.Balancing;
using KIV;
using UI.Components;

namespace Game.Tests.Utils;

public class TierFitAndMemoryTests
{
    /// <summary>
    /// Each tier has its own object in each list, so a reference comparison shows both the tier
    /// chosen and whether the sprite or UI side was read.
    /// </summary>
    private static readonly Material[] s_sprite = [new(Shader.DefaultSprite), new(Shader.DefaultSprite)];
    private static readonly Material[] s_ui = [new(Shader.DefaultSprite), new(Shader.DefaultSprite)];

    public static TheoryData<string, int, bool?, bool, int, int?, string?> TierCases => new()
    {
        // case, tier, the player's effect (null: no set-tier manager), bypass, tiers authored, the tier whose material comes back, the warning
        { "effect off uses tier zero without a word", 3, false, false, 2, 0, null },
        { "no manager counts as off", 1, null, false, 2, 0, null },
        { "bypass uses the tier with the effect off", 1, false, true, 2, 1, null },
        { "effect on uses the tier", 1, true, false, 2, 1, null },
        { "past the end uses the last", 5, true, false, 2, 1, "Attempting to get material for tier 5, This is off the end of the list (count: 2), will use last tier" },
        { "negative uses tier zero", -1, true, false, 2, 0, "Attempting to get material for negative tier, returning tier zero" },
        { "an empty list gives none", 2, true, false, 0, null, "No tier materials are authored; tier 2 gets none" },
    };

    [Theory]
    [MemberData(nameof(TierCases))]
    public void A_tier_material_follows_the_effect_switch_and_is_kept_within_the_list(string name, int tier, bool? effect, bool bypass, int count, int? expected, string? warning)
    {
        _ = name;
        using var rig = new LogRig();
        var context = new SceneObject("Shell").Add<GameContext>();
        // A null effect leaves the context without a set-tier manager, which is a different case
        // from a manager with the effect off.
        if (effect is bool on)
        {
            context.SetTierManager = new SetTierManager(new DuckSetDatabase());
            context.SetTierManager.SetShinyEnabledState(on);
        }
        var mapper = new PartTierMaterialMapper();
        // The list length decides the clamping: tier 5 in a list of 2 gives index 1, tier -1 gives
        // index 0, and an empty list gives null.
        for (int i = 0; i < count; i++)
            mapper.m_material.Add(new PartTierMaterialMapper.MaterialData { Sprite = s_sprite[i], UI = s_ui[i] });

        Material? sprite = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.Sprite, bypass);
        Material? ui = mapper.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, bypass);

        Assert.Same(expected is int s ? s_sprite[s] : null, sprite);
        Assert.Same(expected is int u ? s_ui[u] : null, ui);
        // Each warning in the table contains the word "material", so this filter also catches an
        // unexpected one in the silent rows.
        string[] warnings = rig.Lines.Where(l => l.Contains("material", StringComparison.OrdinalIgnoreCase)).ToArray();
        if (warning is null)
            Assert.Empty(warnings);
        else
            Assert.Equal(2, warnings.Count(l => l.Contains(warning, StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unknown_material_type_gives_none_with_a_warning()
    {
        using var rig = new LogRig();
        var mapper = new PartTierMaterialMapper { m_material = [new PartTierMaterialMapper.MaterialData { Sprite = s_sprite[0], UI = s_ui[0] }] };
        // The list has a tier 0, so only the type, which lies outside the two used above, can make
        // this null.
        Assert.Null(mapper.GetMaterial(0, (PartTierMaterialMapper.MaterialType)7, false));
        Assert.Contains(rig.Lines, l => l.Contains("Invalid material type 7", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holds a 10 by 10 box under a canvas with four different paddings, so that mixing up two axes
    /// changes the result: 1 + 2 across and 3 + 4 down.
    /// </summary>
    private sealed class FitRig : IDisposable
    {
        public readonly LogRig Log = new();
        public readonly RectTransform Box;
        public readonly FitToChildren Fit;

        public FitRig(bool horizontal, bool vertical)
        {
            RectTransform canvas = RectTransform.Create("Canvas");
            canvas.SceneObject.Add<Canvas>();
            Box = Rect("Box", canvas, 0, 0, 10, 10);
            Fit = Box.SceneObject.Add<FitToChildren>();
            Fit.m_fitHorizontal = horizontal;
            Fit.m_fitVertical = vertical;
            Fit.m_paddingLeft = 1;
            Fit.m_paddingRight = 2;
            Fit.m_paddingTop = 3;
            Fit.m_paddingBottom = 4;
        }

        /// <summary>
        /// With the zero vectors passed here, x and y place the lower left corner and w and h give
        /// the size: (10, 20) with 30x40 covers x 10 to 40 and y 20 to 60.
        /// </summary>
        public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
        {
            RectTransform rt = RectTransform.Create(name, parent);
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            return rt;
        }

        /// <summary>
        /// Marking only queues the rebuild; the frame carries it out, so reading the size before
        /// the step would give the old one.
        /// </summary>
        public Vector2 Size()
        {
            LayoutRebuilder.MarkLayoutForRebuild(Box);
            Log.Host.Step();
            return Box.Rect.Size;
        }

        public void Dispose() => Log.Dispose();
    }

    /// <summary>
    /// An axis that is not fitted keeps the box's starting 10. A fitted one takes the width 40 -
    /// (-5) = 45 plus 3, or the height 60 plus 7.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float> FitCases => new()
    {
        // case, fit horizontally, fit vertically, the box's width and height after the pass
        // children: (10, 20) 30x40 and (-5, 0) 10x10, so the bounds are x -5..40, y 0..60
        { "both axes", true, true, 45 + 3, 60 + 7 },
        { "width only", true, false, 48, 10 },
        { "height only", false, true, 10, 67 },
        { "neither", false, false, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void The_box_takes_its_childrens_bounds_plus_padding_on_the_axes_it_fits(string name, bool horizontal, bool vertical, float width, float height)
    {
        _ = name;
        using var f = new FitRig(horizontal, vertical);
        FitRig.Rect("A", f.Box, 10, 20, 30, 40);
        FitRig.Rect("B", f.Box, -5, 0, 10, 10);
        Assert.Equal(new Vector2(width, height), f.Size());
    }

    [Fact]
    public void Inactive_stretched_and_ignored_children_are_left_out_and_no_children_leave_the_padding()
    {
        using var f = new FitRig(true, true);
        // Without children the bounds are empty and only the padding is left, not the earlier 10
        // by 10.
        Assert.Equal(new Vector2(3, 7), f.Size());

        FitRig.Rect("Kept", f.Box, 0, 0, 20, 20);
        RectTransform off = FitRig.Rect("Off", f.Box, 0, 0, 500, 500);
        off.SceneObject.SetActive(false);
        RectTransform wide = FitRig.Rect("Wide", f.Box, 0, 0, 0, 900);
        // Anchors at 0 and 1 stretch this child across the box's width, which would make the box's
        // size depend on itself. Its height of 900 is left out too, although only the width is
        // stretched.
        wide.AnchorMin = new Vector2(0, 0);
        wide.AnchorMax = new Vector2(1, 0);
        RectTransform ignored = FitRig.Rect("Ignored", f.Box, 0, 0, 700, 700);
        ignored.SceneObject.Add<LayoutElement>().IgnoreLayout = true;
        // Only the 20 by 20 child counts: 20 + 3 and 20 + 7. Each of the others is big enough to
        // show up if it slipped in.
        Assert.Equal(new Vector2(23, 27), f.Size());
    }

    [Fact]
    public void Low_memory_is_logged_and_reclaimed_until_the_watchdog_is_destroyed()
    {
        using var rig = new LogRig();
        KIVMemoryWatchdog dog = new SceneObject("Watchdog").Add<KIVMemoryWatchdog>();
        rig.Host.Step();
        // The watchdog logs at error level, so the line is announced to the rig before the signal
        // is posted.
        rig.Expect("Application_lowMemory, calling GC");
        rig.Host.PostLowMemory();
        // The posted signal is handled in the frame, not at the call.
        rig.Host.Step();
        Assert.Equal(1, dog.Collections);
        Assert.Single(rig.Errors, e => e.Contains("Application_lowMemory, calling GC", StringComparison.Ordinal));

        // After this, a second signal must reach no handler, so the error count stays at one.
        EngineObject.DestroyNow(dog.SceneObject);
        rig.Host.PostLowMemory();
        rig.Host.Step();
        Assert.Single(rig.Errors);
    }
}
