/*
 * Pins what SceneObject.Clone copies, shares, remaps and leaves out. The Linked component has
 * fields of the kinds that are treated differently, and the first test fills them on a small tree,
 * clones it and checks each result. References inside the tree must lead to the copies, and those
 * leading out of it stay as they are. The second test clones by way of a component and expects the
 * copy's matching component back.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class CloneTests
{
    private sealed class Linked : Component
    {
        public Linked? Partner;
        public Transform? Target;
        public SceneObject? Outside;
        public List<Linked> Friends = new();
        public int[] Numbers = { 1, 2 };
        public int Hp = 5;
        public string Label = "x";
        public Action? Callback;
        [NonSerialized]
        public int Scratch = 1;
        /// <summary>
        /// Left out of the copy, so a clone counts its own wakes from 0. If it were copied, the
        /// root's count of 1 would become 2.
        /// </summary>
        [NonSerialized]
        public int Awakened;
        /// <summary>
        /// The source woke on Add, when Hp was still 5. A 9 here on the clone can only come from
        /// its own Awake running after Hp was copied.
        /// </summary>
        public int HpSeenInAwake;

        protected override void Awake()
        {
            Awakened++;
            HpSeenInAwake = Hp;
        }
    }

    [Fact]
    public void A_clone_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        using var host = Hosts.Headless(out _);
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        var child = new SceneObject("child", root.Transform);
        // Made inactive before its component is added, so neither that component nor its copy
        // wakes.
        child.SetActive(false);
        var a = root.Add<Linked>();
        var b = child.Add<Linked>();
        // Together with b.Partner below this forms a cycle, which cloning must resolve without
        // following it for ever.
        a.Partner = b;
        a.Target = child.Transform;
        a.Outside = outside;
        a.Friends.Add(b);
        a.Hp = 9;
        a.Label = "hero";
        a.Callback = () => { };
        a.Scratch = 42;
        b.Partner = a;

        // The given position replaces the source's (1, 2, 0).
        SceneObject copy = SceneObject.Clone(root, null, new Vector3(10, 0, 0));
        var ca = copy.Get<Linked>()!;
        var cb = copy.Transform.GetChild(0).SceneObject.Get<Linked>(); // inactive child still has its component
        Assert.NotNull(cb);

        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Partner);
        Assert.Same(ca, cb!.Partner);
        Assert.Same(copy.Transform.GetChild(0), ca.Target);
        Assert.Same(outside, ca.Outside);          // outside references are shared
        Assert.NotSame(a.Friends, ca.Friends);     // lists are copied ...
        Assert.Same(cb, ca.Friends.Single());      // ... with their items remapped
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(9, ca.Hp);
        Assert.Equal("hero", ca.Label);
        Assert.Null(ca.Callback);                  // delegates are not copied
        Assert.Equal(1, ca.Scratch);               // [NonSerialized] keeps the new component's value
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);

        // Copies wake at once (the inactive child waits for activation); ids are new.
        Assert.Equal(1, ca.Awakened);
        Assert.Equal(9, ca.HpSeenInAwake); // fields are copied before the copy wakes
        Assert.Equal(0, cb.Awakened);
        Assert.NotEqual(a.InstanceId, ca.InstanceId);
        // Ids grow in order of creation, so a copy's id is above those of its sources.
        Assert.True(ca.InstanceId > b.InstanceId);
    }

    [Fact]
    public void Cloning_a_component_returns_the_matching_component_of_the_copy_under_a_parent()
    {
        using var host = Hosts.Headless(out _);
        var holder = new SceneObject("holder");
        var template = new SceneObject("template");
        // A second component ahead of Linked makes sure that the copy is matched to the one passed
        // in, not just to the first on the object.
        template.Add<Probe>();
        var linked = template.Add<Linked>();
        Linked copy = SceneObject.Clone(linked, holder.Transform);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        // The copy keeps the name without a suffix.
        Assert.Equal("template", copy.Name);
        Assert.NotSame(linked, copy);
    }
}
