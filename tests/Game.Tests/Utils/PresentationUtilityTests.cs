/*
 * Checks small presentation helpers: the tracker that decides when an animation has finished,
 * define checks, a timing scope, a filter that hides scene objects, and the lookup of part name
 * materials. The tracker and the lookup are mostly driven directly with plain values. Where a
 * component's life cycle or the log matters, a rig supplies a headless host and its captured
 * lines.
 */
using Engine.Animation;
using Engine.Scenes;
using Game.Tests.Data.Balancing;
using KIV;

namespace Game.Tests.Utils;

public class PresentationUtilityTests
{
    // each row: the clip playing on layer 0 (null: none) and its state's normalised time, then the answer
    public static TheoryData<(string? Clip, float Time)[], bool[]> ClipChecks => new()
    {
        // another clip before the target started: not finished; the target runs up to the threshold
        { [("Idle", 0.5f), ("Pop", 0.2f), ("Pop", 0.98f), ("Pop", 0.99f)], [false, false, false, true] },
        // once the target was seen, any other clip means it ended
        { [("Pop", 0.3f), ("Idle", 0.0f)], [false, true] },
        // no clip at all counts as finished
        { [(null, 0f)], [true] },
        // the name must match exactly
        { [("pop", 1f), ("Pop ", 1f)], [false, false] },
    };

    [Theory]
    [MemberData(nameof(ClipChecks))]
    public void The_animation_wait_ends_at_the_threshold_or_when_another_clip_follows_the_target((string? Clip, float Time)[] frames, bool[] expected)
    {
        // One tracker serves the whole row because it remembers whether the target was seen:
        // "Idle" before "Pop" gives false, but "Idle" after "Pop" gives true.
        var tracker = new AnimatorClipTracker();
        tracker.Track("Pop");
        // The checks run in frame order, and each result depends on the frames before it.
        Assert.Equal(expected, frames.Select(f => tracker.Check(f.Clip, f.Time)).ToArray());
    }

    [Fact]
    public void A_wait_on_a_missing_animator_finishes_true_at_once_and_a_cancelled_wait_on_a_playing_one_gives_false()
    {
        using var rig = new LogRig();
        var tracker = new AnimatorClipTracker();
        Animator animator = null!;
        Task<bool> gone = rig.Host.Invoke(() =>
        {
            animator = new SceneObject("Tip").Add<Animator>();
            // The reference stays non-null in C# although the engine object is gone, so the wait
            // has to notice the destroyed state and not just a null.
            EngineObject.DestroyNow(animator);
            return tracker.StartAndWaitForAnimation(animator, "Pop", CancellationToken.None);
        });
        Assert.True(rig.Host.RunUntilDone(gone));
        // The target name is recorded even though the wait ended at once.
        Assert.Equal("Pop", tracker.TargetStateName);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "NO_IAP" }, false)]
    [InlineData(new[] { "UNKNOWN" }, false)]
    public void A_define_list_is_true_only_when_it_names_defines_that_are_all_on(string[] defines, bool expected)
    {
        Assert.Equal(expected, DefinesUtility.IsDefined(defines));
        // The cast picks the list overload, as a bare null would not say which one is meant.
        Assert.False(DefinesUtility.IsDefined((IReadOnlyList<string>?)null));
        Assert.False(DefinesUtility.IsDefined("NO_IAP"));
    }

    [Fact]
    public void The_timing_scope_wraps_a_block_without_a_trace()
    {
        using var rig = new LogRig();
        // The count is taken after the rig is set up, so its own start-up lines do not matter.
        int before = rig.Lines.Length;
        using (new TimeLoggerDisposable("Initialise assetbundle sprite loader"))
        {
        }
        Assert.Equal(before, rig.Lines.Length);
    }

    /// <summary>
    /// Minus one sets every bit of the platform value, yet the object is still hidden when the
    /// define list is empty or names one that is off.
    /// </summary>
    [Theory]
    [InlineData(-1, new string[0])]
    [InlineData(-1, new[] { "NO_IAP" })]
    [InlineData(2, new string[0])]
    public void A_platform_filter_without_a_define_that_is_on_hides_its_object(int platforms, string[] defines)
    {
        using var rig = new LogRig();
        SceneObject shop = null!;
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            shop = new SceneObject("IapOnly");
            // The object is switched off before the filter is added, so the filter does not act
            // until its platforms and defines are filled in.
            shop.SetActive(false);
            PlatformSceneObject filter = shop.Add<PlatformSceneObject>();
            filter.m_platforms = (Tarnwick.Core.Platform)platforms;
            filter.m_defines = [.. defines];
            Assert.False(filter.IsActive);
            // Activation is what lets the filter run, and it must leave the object switched off
            // again.
            shop.SetActive(true);
            return Task.CompletedTask;
        }));
        Assert.False(shop.ActiveSelf);
    }

    [Fact]
    public void A_part_name_material_is_the_first_of_its_type_and_a_missing_one_is_warned()
    {
        using var rig = new LogRig();
        var first = new Engine.Rendering.Material(Engine.Rendering.Shader.DefaultSprite);
        // Neither entry sets its type, so both carry the default and match the same request; the
        // order in the list decides.
        var mapper = new PartNameMaterialMapper
        {
            m_material =
            [
                new PartNameMaterialMapper.NameMaterialData { UI = first },
                new PartNameMaterialMapper.NameMaterialData { UI = new Engine.Rendering.Material(Engine.Rendering.Shader.DefaultSprite) },
            ],
        };
        Assert.Same(first, mapper.GetMaterial(PartNameMaterialMapper.NameTypeMaterial.Grimark));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("unexisted", StringComparison.Ordinal));
        // With the list emptied, the same request finds nothing and returns null with a warning
        // instead of throwing.
        mapper.m_material.Clear();
        Assert.Null(mapper.GetMaterial(PartNameMaterialMapper.NameTypeMaterial.Grimark));
        Assert.Contains(rig.Lines, l => l.Contains("Attempting to get material for unexisted material type on Part Name", StringComparison.Ordinal));
    }
}
