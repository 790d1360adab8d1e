/*
 * Checks the crumb burst of a toast: how many crumbs it shows, how they fade, fall and spin, and
 * how they return to the pool. Effect builds an inactive card with a template, a spawn area and
 * the tween, then activates it, and a scripted random source makes the outcome predictable. Tests
 * start bursts through the TweenRig and run its clock forward. The fade follows real time while
 * the movement follows game time, so stopping game time separates the two.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using KIV;

namespace Game.Tests.UI;

public class ToastCrumbTweenTests
{
    /// <summary>Counts from a script; looks at the middle of every range.</summary>
    private sealed class ScriptedCounts(params int[] counts) : IRandomSource
    {
        private int m_next;
        public List<(int Min, int Max)> CountRanges { get; } = [];
        public int Range(int minInclusive, int maxExclusive)
        {
            // Every request is noted, so a test can check the bounds asked for and not just the
            // number handed back.
            CountRanges.Add((minInclusive, maxExclusive));
            // The script starts over when it runs out, and an empty script gives the minimum. The
            // value is returned as written, even outside the range asked for.
            return counts.Length == 0 ? minInclusive : counts[m_next++ % counts.Length];
        }
        public float Range(float minInclusive, float maxInclusive) => (minInclusive + maxInclusive) / 2f;
        public float Value => 0.5f;
        public void InitState(int seed) { }
    }

    private static (ToastCrumbTween Crumbs, Transform Parent) Effect(TweenRig rig, IRandomSource random, float tweenTime = 1f)
    {
        // The card stays inactive until its fields are set, because activating it starts the
        // component, which has to find its template and area by then.
        SceneObject card = TweenRig.Inactive("Card");
        SceneObject template = new("Crumb", card.Transform);
        template.Add<RawImage>();
        template.SetActive(false);
        KIVCanvasArea area = new SceneObject("Area", card.Transform).Add<KIVCanvasArea>();
        area.SetBounds(10f, 10f, 10f, 10f);
        // The area and the tween share one source, so a whole number asked for by either would use
        // up the script.
        area.Random = random;
        ToastCrumbTween crumbs = card.Add<ToastCrumbTween>();
        crumbs.m_particleTemplate = template.Get<RawImage>();
        crumbs.m_particleSpawnArea = area;
        crumbs.m_tweenTime = tweenTime;
        crumbs.m_minCrumbs = 3;
        crumbs.m_maxCrumbs = 6;
        crumbs.m_minAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        crumbs.m_maxAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        // Equal bounds fix the fall and the spin, so the expected distances can be worked out from
        // the time alone.
        crumbs.m_minGravity = crumbs.m_maxGravity = 30f;
        crumbs.m_minRotationSpeed = crumbs.m_maxRotationSpeed = 90f;
        crumbs.Random = random;
        rig.Activate(card);
        rig.Steps(1); // started
        return (crumbs, card.Transform);
    }

    private static List<RawImage> All(Transform parent)
    {
        var all = new List<RawImage>();
        parent.SceneObject.GetAllInChildren(all, includeInactive: true);
        return all;
    }

    private static List<RawImage> Shown(Transform parent) => All(parent).Where(i => i.SceneObject.ActiveSelf).ToList();

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_burst_asks_for_a_count_from_the_minimum_below_the_maximum_and_shows_that_many_crumbs(int count)
    {
        using var rig = new TweenRig();
        var random = new ScriptedCounts(count);
        (ToastCrumbTween crumbs, Transform parent) = Effect(rig, random);
        rig.Run(crumbs.StartBurst);
        // The upper bound is exclusive: a range of (3, 6) gives 3, 4 or 5 crumbs.
        Assert.Equal([(3, 6)], random.CountRanges);
        List<RawImage> shown = Shown(parent);
        Assert.Equal(count, shown.Count);
        Assert.All(shown, c => Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), c.Transform.LocalScale));
        // Longer than the tween time of 1 second, so the burst is over and its crumbs are hidden.
        rig.RunFor(1.2f);
        Assert.Empty(Shown(parent));
    }

    [Fact]
    public void With_game_time_stopped_crumbs_fade_over_real_time_without_falling_or_spinning()
    {
        using var rig = new TweenRig();
        (ToastCrumbTween crumbs, Transform parent) = Effect(rig, new ScriptedCounts(3));
        rig.Run(() => rig.Host.Time.Scale = 0f);
        // RunBurst hands back a task, unlike the StartBurst of the other tests, so the end of the
        // burst can be checked as well as its look.
        Task burst = rig.Make(crumbs.RunBurst);
        RawImage crumb = Shown(parent)[0];
        Vector3 placed = crumb.Transform.Position;
        rig.RunFor(0.5f);
        Assert.Equal(placed, crumb.Transform.Position);
        Assert.Equal(0f, crumb.Transform.LocalEulerAngles.Z, 3);
        // Half a second into a fade from 1 to 0 over one second leaves about 0.5; the range allows
        // for frame steps.
        Assert.InRange(crumb.Color.A, 0.3f, 0.7f);
        rig.RunFor(0.7f);
        Assert.True(burst.IsCompletedSuccessfully);
        Assert.False(crumb.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Crumbs_fall_and_spin_on_game_time()
    {
        using var rig = new TweenRig();
        (ToastCrumbTween crumbs, Transform parent) = Effect(rig, new ScriptedCounts(3));
        rig.Run(crumbs.StartBurst);
        RawImage crumb = Shown(parent)[0];
        float y = crumb.Transform.Position.Y;
        rig.RunFor(0.5f);
        // The fall is steady: 30 units a second for 0.5 seconds is 15. Treated as an acceleration
        // it would be 30 * 0.25 / 2 = 3.75, well outside the range.
        Assert.InRange(y - crumb.Transform.Position.Y, 12f, 18f);
        // 90 degrees a second for half a second is 45.
        Assert.InRange(crumb.Transform.LocalEulerAngles.Z, 40f, 50f);
    }

    [Fact]
    public void Two_bursts_at_once_take_their_own_crumbs_and_the_pool_keeps_no_more_than_its_limit()
    {
        using var rig = new TweenRig();
        (ToastCrumbTween crumbs, Transform parent) = Effect(rig, new ScriptedCounts(5, 4));
        Assert.Equal(6, crumbs.IdleLimit);
        Assert.Equal(1, crumbs.IdleCount);
        rig.Run(crumbs.StartBurst);
        // A few frames keep the first burst well within its second, so the next one has to find
        // other crumbs: 5 + 4 = 9 on show.
        rig.Steps(3);
        rig.Run(crumbs.StartBurst);
        Assert.Equal(9, Shown(parent).Count);
        rig.RunFor(1.5f);
        Assert.Empty(Shown(parent));
        // Nine crumbs come back, but the pool keeps no more than six; the other three are gone
        // from the card, as the count below shows.
        Assert.Equal(6, crumbs.IdleCount);
        // the template plus the six kept
        Assert.Equal(7, All(parent).Count);
    }
}
