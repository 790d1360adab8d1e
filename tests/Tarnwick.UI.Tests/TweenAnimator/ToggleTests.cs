/*
 * Checks transitions that switch scene objects, renderers and components on or off inside a tween
 * sequence. Toggles are built with target and state pairs, placed among gauge tweens in a layer,
 * and observed frame by frame through the fixture. They register with the animator's property
 * handler like tweened values, so a new play first restores the state found at creation. A frame
 * is 0.25 s, and the first after a play shows the start.
 */
using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.UI.TweenAnimator.Toggle;
using static Tarnwick.UI.Tests.TweenAnimator.AnimatorFixture;
using Animator = Tarnwick.UI.TweenAnimator.TweenAnimator;
using State = Tarnwick.UI.TweenAnimator.TweenAnimator.SequenceState;

namespace Tarnwick.UI.Tests.TweenAnimator;

public class ToggleTests
{
    /// <summary>
    /// Keeps the given order and accepts destroyed objects, which the missing-object test relies
    /// on.
    /// </summary>
    private static TweenSceneObjectToggle Objects(params (SceneObject Obj, bool On)[] pairs)
    {
        var t = new TweenSceneObjectToggle();
        foreach ((SceneObject obj, bool on) in pairs)
            t.m_toggleSet.Add(obj, on);
        return t;
    }

    [Fact]
    public void Toggles_switch_at_their_place_and_a_replay_restores_the_state_at_creation_first()
    {
        using var f = new AnimatorFixture();
        var glow = new SceneObject("Glow", f.Root.Transform);
        var deco = new SceneObject("Deco", f.Root.Transform);
        // Set before the animator is created, so inactive is the state that a replay restores for
        // this object.
        glow.SetActive(false);
        var child = new SceneObject("Sprite", f.Root.Transform);
        SpriteRenderer sprite = child.Add<SpriteRenderer>();
        Gauge part = child.Add<Gauge>();
        var renderers = new TweenRendererToggle();
        renderers.m_toggleSet.Add(sprite, false);
        var components = new TweenComponentToggle();
        components.m_toggleSet.Add(part, false);
        // Toggles take no time: the three after the 1 s tween switch together in the frame that
        // reaches 1 s.
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(Objects((deco, false)), f.Value(1f, 1f), Objects((glow, true)), renderers, components)));

        a.TryPlay();
        f.Run(1);
        Assert.False(deco.ActiveSelf);      // at the head: when the phase starts
        Assert.False(glow.ActiveSelf);
        f.Run(3);
        Assert.False(glow.ActiveSelf);      // 0.75 s
        f.Run(1);
        Assert.True(glow.ActiveSelf);       // 1 s
        Assert.False(sprite.Enabled);
        Assert.False(part.Enabled);

        a.TryPlay();
        // Read before any frame has run, so the restoring is done by TryPlay itself. One frame
        // later the toggle at the head switches the object off again.
        Assert.True(deco.ActiveSelf);
        Assert.False(glow.ActiveSelf);
        Assert.True(sprite.Enabled);
        Assert.True(part.Enabled);
        f.Run(1);
        Assert.False(deco.ActiveSelf);
    }

    [Fact]
    public void Missing_objects_are_skipped_and_a_toggle_of_only_missing_objects_is_not_empty()
    {
        using var f = new AnimatorFixture();
        var gone = new SceneObject("Gone", f.Root.Transform);
        var kept = new SceneObject("Kept", f.Root.Transform);
        // Destroyed before the animator is built, so the bindings are made with the object already
        // missing.
        EngineObject.DestroyNow(gone);
        TweenSceneObjectToggle onlyGone = Objects((gone, false));
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(onlyGone),
            Layer(Objects((gone, true), (kept, false)))));

        // Emptiness goes by the entries in the set, not by whether their objects still exist.
        Assert.False(onlyGone.IsEmpty);
        a.TryPlay();
        f.Run(2);
        Assert.False(kept.ActiveSelf);
        // Only the surviving object is bound; the missing one gets no binding from either toggle.
        Assert.Equal(1, a.PropertyHandler.Count);
    }

    [Fact]
    public void Two_toggles_of_one_object_bind_it_once_and_each_writes_its_own_state()
    {
        using var f = new AnimatorFixture();
        var glow = new SceneObject("Glow", f.Root.Transform);
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(Objects((glow, false)), f.Value(1f, 1f), Objects((glow, true)))));
        Assert.Equal(2, a.PropertyHandler.Count); // the gauge's value and the object once

        a.TryPlay();
        // 0.25 s in, only the first toggle has run; the second waits for the end of the 1 s tween.
        f.Run(2);
        Assert.False(glow.ActiveSelf);
        f.Run(4);
        Assert.True(glow.ActiveSelf);
    }

    [Fact]
    public void A_toggle_that_switches_off_the_animators_own_object_or_the_animator_stops_it()
    {
        using var f = new AnimatorFixture();
        Animator a = f.Animator(x => x.m_entrySequence = Phase(
            Layer(f.Value(1f, 1f), Objects((f.Root, false)), f.Value(1f, 5f))));
        a.TryPlay();
        // 1.25 s is past the toggle at 1 s. The gauge staying at 1 below shows that the tween to 5
        // behind it was stopped.
        f.Run(6);
        Assert.False(f.Root.ActiveSelf);
        Assert.Equal(State.None, a.ActiveSequence);
        f.Run(4);
        Assert.Equal(1f, f.Gauge.Value, 3);

        using var g = new AnimatorFixture();
        var self = new TweenComponentToggle();
        Animator b = g.Animator(x =>
        {
            // The toggle needs the animator as its target, so it can only be filled in this
            // callback, where the animator exists.
            self.m_toggleSet.Add(x, false);
            x.m_entrySequence = Phase(Layer(g.Value(0.5f, 1f), self, g.Value(1f, 5f)));
        });
        b.TryPlay();
        // 0.75 s, a quarter second past the toggle at 0.5 s.
        g.Run(4);
        Assert.False(b.Enabled);
        Assert.Equal(State.None, b.ActiveSequence);
        g.Run(4);
        Assert.Equal(1f, g.Gauge.Value, 3);
    }
}
