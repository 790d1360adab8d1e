/*
 * Checks the arithmetic and the caching of transforms: world values through parents, the inverse
 * matrix, reparenting, sibling order and change notices. Matrices are worked out when read and a
 * change only marks them dirty, so many tests alternate writes and reads on purpose. The reads
 * between the moves are part of the set-up: they decide which levels are clean when the next
 * change comes. A host is made first in each test, though most never step it, as no frame is
 * needed for a transform to follow.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Allows for float rounding: points less than 0.0001 apart count as the same. Checks that must
    /// match bit for bit use Assert.Equal instead.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + " but was " + actual);

    [Fact]
    public void World_values_come_through_the_parents()
    {
        using var host = Hosts.Headless(out _);
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalAngle = 90;
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1,0) scaled to (2,0), turned 90° to (0,2), moved by (10,0).
        Near(new Vector3(10, 2, 0), child.Transform.Position);
        Near(new Vector3(10, 2, 0), child.Transform.TransformPoint(Vector3.Zero));
        Near(new Vector3(1, 0, 0), child.Transform.Parent!.InverseTransformPoint(child.Transform.Position));
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 3);

        parent.Transform.LocalPosition = Vector3.Zero; // the child's cached matrix follows
        Near(new Vector3(0, 2, 0), child.Transform.Position);

        child.Transform.Position = new Vector3(0, 4, 0);
        // Setting the world position works back through the parent: (0,4) turned by -90° is (4,0),
        // and halved by the scale is (2,0).
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void The_world_to_local_inverse_follows_moves_of_the_object_and_its_parents()
    {
        using var host = Hosts.Headless(out _);
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        // Both transforms are still at identity, so the point comes back unchanged; the read also
        // fills the cached inverse that the later changes must drop.
        Near(new Vector3(3, 4, 0), child.Transform.InverseTransformPoint(new Vector3(3, 4, 0)));
        // each read after a change sees the change: the parent's move, the child's scale, the parent's turn
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        // Only the parent has moved: 3 - 10 = -7, and y stays 4.
        Near(new Vector3(-7, 4, 0), child.Transform.InverseTransformPoint(new Vector3(3, 4, 0)));
        child.Transform.LocalScale = new Vector3(2, 2, 1);
        // The child's own scale halves the result: (-7,4) becomes (-3.5,2).
        Near(new Vector3(-3.5f, 2, 0), child.Transform.InverseTransformPoint(new Vector3(3, 4, 0)));
        parent.Transform.LocalAngle = 90;
        // With the parent turned by 90°, the offset (-7,4) is turned back to (4,7) and then halved
        // to (2,3.5).
        Near(new Vector3(2, 3.5f, 0), child.Transform.InverseTransformPoint(new Vector3(3, 4, 0)));
        // a move back to an earlier pose is not mistaken for the last one
        parent.Transform.LocalAngle = 0;
        Near(new Vector3(-3.5f, 2, 0), child.Transform.InverseTransformPoint(new Vector3(3, 4, 0)));
        Assert.True(Matrix4x4.Invert(child.Transform.WorldMatrix, out Matrix4x4 inverse));
        // An exact comparison: the stored inverse has to be what Matrix4x4.Invert gives for the
        // current world matrix, not a near value built up in steps.
        Assert.Equal(inverse, child.Transform.WorldToLocal);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one_as_asked()
    {
        using var host = Hosts.Headless(out _);
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        a.Transform.LocalAngle = 30;
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(6, 5, 0);

        // Keeping the world pose is the default. The offset from a is (1,0), so the local position
        // becomes about (0.866,-0.5), turned back by a's 30°, and the local angle makes up for the
        // rest.
        b.Transform.SetParent(a.Transform);
        Near(new Vector3(6, 5, 0), b.Transform.Position);
        Assert.Equal(0f, b.Transform.EulerAngles.Z, 3);
        Assert.Same(a.Transform, b.Transform.Parent);
        // RootObjects lists only objects without a parent, so reparenting has to keep that list in
        // step both ways.
        Assert.DoesNotContain(b, host.Scenes.Active!.RootObjects);

        // The local values are kept and now count from the scene itself, so b jumps from (6,5) to
        // about (0.866,-0.5).
        b.Transform.SetParent(null, keepWorld: false);
        Near(b.Transform.LocalPosition, b.Transform.Position);
        Assert.Contains(b, host.Scenes.Active!.RootObjects);

        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(a.Transform));
        var grandchild = new SceneObject("g", new SceneObject("mid", a.Transform).Transform);
        // The new parent is two levels below a. The check has to look through all the ancestors,
        // or the tree would become a loop.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(grandchild.Transform));
        // The path starts at a's children and leaves out a's own name; a step that is not found
        // gives null rather than an exception.
        Assert.Same(grandchild.Transform, a.Transform.Find("mid/g"));
        Assert.Null(a.Transform.Find("mid/none"));
    }

    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var host = Hosts.Headless(out _);
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Angles are in degrees and come back in the form they were given: 270 must not return as
        // -90, though both are the same turn.
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var host = Hosts.Headless(out _);
        var p = new SceneObject("p").Transform;
        var c1 = new SceneObject("1", p).Transform;
        var c2 = new SceneObject("2", p).Transform;
        c2.SetAsFirstSibling();
        // Children lists the siblings in order, and SiblingIndex counts from 0, so the child
        // pushed back is now at 1.
        Assert.Equal(new[] { c2, c1 }, p.Children);
        Assert.Equal(1, c1.SiblingIndex);
    }

    [Fact]
    public void Children_follow_every_move_of_their_parent_even_without_a_read_between()
    {
        using var host = Hosts.Headless(out _);
        var parent = new SceneObject("p");
        var leaf = new SceneObject("leaf", parent.Transform);
        var branch = new SceneObject("branch", parent.Transform);
        var twig = new SceneObject("twig", branch.Transform);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        twig.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Reads the leaf alone. The moves below then start with a clean leaf while branch and twig
        // have not been read yet.
        Near(new Vector3(1, 0, 0), leaf.Transform.Position);

        // several moves with nothing read between them, then a read of every level
        for (int i = 1; i <= 3; i++)
            parent.Transform.LocalPosition = new Vector3(i, 0, 0);
        // Only the last of the three moves counts: 3 + 1 = 4.
        Near(new Vector3(4, 0, 0), leaf.Transform.Position);
        Near(new Vector3(3, 1, 0), twig.Transform.Position);

        // children already dirty, then the parent is scaled: the scale still reaches them
        parent.Transform.LocalPosition = Vector3.Zero;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The parent's scale also stretches the child's offset: 1 × 2 = 2.
        Near(new Vector3(2, 0, 0), leaf.Transform.Position);
        Near(new Vector3(0, 2, 0), twig.Transform.Position);
    }

    [Fact]
    public void The_world_matrix_is_scale_then_rotation_then_translation_through_moves_and_turns()
    {
        using var host = Hosts.Headless(out _);
        Transform t = new SceneObject("o").Transform;
        void Same()
        {
            // System.Numerics multiplies row vectors, so the leftmost factor is applied first:
            // scale, then turn, then move. The comparison is exact, so a shortcut that updates
            // only part of the matrix has to give the same floats.
            Matrix4x4 expected = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation)
                                 * Matrix4x4.CreateTranslation(t.LocalPosition);
            Assert.Equal(expected, t.WorldMatrix);
        }

        // A negative x mirrors the object, a sign that a later move or turn must not lose.
        t.LocalScale = new Vector3(-1.5f, 2f, 1f);
        t.LocalAngle = 30f;
        Same();
        t.LocalPosition = new Vector3(3f, -4f, 0f); // a move keeps the scale and the turn
        Same();
        t.LocalScale = new Vector3(1.5f, 2f, 1f); // a flip after a move
        Same();
        t.LocalScale = t.LocalScale; // the same scale again
        t.LocalPosition = new Vector3(-0f, 7f, 0f);
        Same();
        t.LocalAngle = -45f;
        Same();
        var other = new SceneObject("copy").Transform;
        other.LocalScale = new Vector3(5f, 5f, 1f);
        // A scale set on a fresh object, with no turn or move, must give the plain scale matrix.
        Assert.Equal(Matrix4x4.CreateScale(5f, 5f, 1f), other.WorldMatrix);
    }

    private sealed class CountingTransform : Transform
    {
        /// <summary>
        /// Counts calls since construction. Set-up may raise it too, so the test compares
        /// differences and not totals.
        /// </summary>
        public int Changes;

        protected override void OnChanged() => Changes++;
    }

    [Fact]
    public void Children_left_dirty_by_repeated_moves_still_follow_once_read_or_joined_by_new_children()
    {
        using var host = Hosts.Headless(out _);
        var parent = new SceneObject("p");
        var leaf = new SceneObject("leaf", parent.Transform);
        var branch = new SceneObject("branch", parent.Transform);
        var twig = new SceneObject("twig", branch.Transform);
        for (int i = 1; i <= 3; i++)
            parent.Transform.LocalPosition = new Vector3(i, 0, 0); // moves with nothing read between

        // a read deep down, then more moves: the read level and those above it follow again
        Near(new Vector3(3, 0, 0), twig.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalPosition = new Vector3(6, 0, 0);
        Near(new Vector3(6, 0, 0), twig.Transform.Position);
        Near(new Vector3(6, 0, 0), leaf.Transform.Position);
        Near(new Vector3(6, 0, 0), branch.Transform.Position);

        // a derived child added (made below, or moved in) under a parent whose children were all
        // left dirty hears of every later change
        parent.Transform.LocalPosition = new Vector3(7, 0, 0);
        var made = new CountingTransform();
        _ = new SceneObject("made", twig.Transform, made);
        var moved = new CountingTransform();
        _ = new SceneObject("moved", null, moved);
        // False keeps the local position at zero, so moved lands exactly on the leaf.
        moved.SetParent(leaf.Transform, false);
        (int madeBefore, int movedBefore) = (made.Changes, moved.Changes);
        parent.Transform.LocalPosition = new Vector3(8, 0, 0);
        parent.Transform.LocalPosition = new Vector3(9, 0, 0);
        // Two moves with no read between must give two calls each. Skipping children that are
        // already dirty would be enough for positions, but it would lose calls here.
        Assert.Equal((madeBefore + 2, movedBefore + 2), (made.Changes, moved.Changes));
        Near(new Vector3(9, 0, 0), made.Position);
        Near(new Vector3(9, 0, 0), moved.Position);
    }
}
