/*
 * Checks that a raycast answers for the UI as it stands now although the raycaster reuses a list
 * of targets, and counts how often that list is built. Each test makes a small canvas scene, asks
 * for the hits at a point as a comma-separated string of names, then changes something or steps
 * frames and asks again. The build count is read only after a first raycast, since that one may
 * itself build the list. In the table-driven test the second raycast follows the change with no
 * frame between.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The raycaster keeps its list of targets between events; every change that decides what is under
/// the pointer must reach the next raycast, whether or not a frame ran in between.
/// </summary>
public class RaycastTargetListTests
{
    /// <summary>
    /// Back spans x 0 to 400 and is created first, so it lies behind the rest. A fills Holder at x
    /// 0 to 100 and B stands apart at x 200 to 300. A hangs under Holder so that a change to its
    /// parent can be tried as well as a change to A itself.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly EventFixture F = new();
        public readonly Image Back;
        public readonly RectTransform Holder;
        public readonly Image A;
        public readonly Image B;

        public Scene()
        {
            Back = F.Image("Back", null, 0, 0, 400, 100);
            Holder = CanvasFixtures.AddRect("Holder", F.Canvas.Transform, 0, 0, 100, 100);
            A = F.Image("A", Holder, 0, 0, 100, 100);
            B = F.Image("B", null, 200, 0, 100, 100);
            F.Host.Step();
        }

        /// <summary>The objects hit at the point, front first.</summary>
        public string Hits(float x, float y)
        {
            var data = new PointerEventData(F.EventSystem) { Position = new Vector2(x, y) };
            var results = new List<RaycastResult>();
            // Queries at once without stepping the host, so no frame can refresh the targets
            // first. No hits give an empty string.
            F.EventSystem.RaycastAll(data, results);
            return string.Join(",", results.Select(r => r.SceneObject!.Name));
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The first string of each row is also a case label in the test's switch, and the two must
    /// match letter for letter.
    /// </summary>
    public static TheoryData<string, string> Changes => new()
    {
        // change made after a first raycast at (60, 40), the hits at that point afterwards
        { "nothing", "A,Back" },
        { "A moved away", "Back" },
        { "A's parent moved away", "Back" },
        { "A shrunk", "Back" },
        { "A's object switched off", "Back" },
        { "A's parent switched off", "Back" },
        { "A's graphic disabled", "Back" },
        { "A no longer a target", "Back" },
        { "A destroyed", "Back" },
        { "A sent behind the back", "Back,A" },
        { "A moved out of the canvas", "Back" },
        { "B moved under the point", "B,A,Back" },
        { "a new image over A", "New,A,Back" },
        { "the canvas scaled by half", "" },
        { "A's parent turned a quarter in the plane", "Back" },
        { "A turned to face away", "Back" },
        { "A culled by a mask", "Back" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_raycasts_is_seen_by_the_second(string change, string expected)
    {
        using var s = new Scene();
        Assert.Equal("A,Back", s.Hits(60, 40));
        GraphicRaycaster raycaster = s.F.Canvas.SceneObject.Get<GraphicRaycaster>()!;
        int builds = raycaster.TargetListBuilds;

        switch (change)
        {
            case "nothing":
                break;
            case "A moved away":
                // A is placed by its left edge and now spans x 120 to 220, clear of x = 60.
                s.A.RectTransform!.AnchoredPosition = new Vector2(120, 0);
                break;
            case "A's parent moved away":
                s.Holder.AnchoredPosition = new Vector2(120, 0);
                break;
            case "A shrunk":
                // The left edge stays put, so A spans x 0 to 40 and the point at x = 60 misses it.
                s.A.RectTransform!.SizeDelta = new Vector2(40, 100);
                break;
            case "A's object switched off":
                s.A.SceneObject.SetActive(false);
                break;
            case "A's parent switched off":
                s.Holder.SceneObject.SetActive(false);
                break;
            case "A's graphic disabled":
                s.A.Enabled = false;
                break;
            case "A no longer a target":
                s.A.RaycastTarget = false;
                break;
            case "A destroyed":
                EngineObject.DestroyNow(s.A.SceneObject);
                break;
            case "A sent behind the back":
                // Sibling order decides depth: Holder takes A with it below Back, so both are
                // still hit but in the opposite order.
                s.Holder.SetAsFirstSibling();
                break;
            case "A moved out of the canvas":
                s.Holder.SetParent(null);
                break;
            case "B moved under the point":
                // B now spans x 20 to 120 and, as the last sibling, comes in front of A.
                s.B.RectTransform!.AnchoredPosition = new Vector2(20, 0);
                break;
            case "a new image over A":
                s.F.Image("New", null, 50, 0, 20, 100);
                break;
            case "the canvas scaled by half":
                // the canvas shrinks towards its centre, away from the screen's corner
                s.F.Canvas.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                break;
            case "A's parent turned a quarter in the plane":
                // Holder turns about its lower left corner, which swings A from x 0 to 100 over to
                // x -100 to 0.
                s.Holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case "A turned to face away":
                s.A.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                break;
            case "A culled by a mask":
                s.A.CanvasRenderer.Cull = true;
                break;
            default:
                // A row without a matching case fails here instead of passing as if nothing had
                // changed.
                throw new ArgumentException(change);
        }

        Assert.Equal(expected, s.Hits(60, 40));
        // Culling changes the hits without a new list, so it has to be read at each raycast. Each
        // of the other changes costs exactly one build, made by the second raycast.
        Assert.Equal(change == "nothing" || change == "A culled by a mask" ? builds : builds + 1, raycaster.TargetListBuilds);
    }

    [Fact]
    public void Steady_raycasts_over_many_targets_give_the_same_hits_as_the_first()
    {
        using var s = new Scene();
        // Lays out 10x10 tiles in ten columns and five rows from (300, 0). Tile 11 falls in column
        // 1 of row 1, so it starts at (310, 10) and is the one under (315, 15).
        for (int i = 0; i < 50; i++)
            s.F.Image("T" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), null, 300 + i % 10 * 10, i / 10 * 10, 10, 10);
        s.F.Host.Step();
        string first = s.Hits(305, 5);
        Assert.Equal("T0,Back", first);
        GraphicRaycaster raycaster = s.F.Canvas.SceneObject.Get<GraphicRaycaster>()!;
        int builds = raycaster.TargetListBuilds;
        for (int i = 0; i < 3; i++)
        {
            s.F.Host.Step();
            Assert.Equal(first, s.Hits(305, 5));
        }
        // nothing changed: the frames and raycasts reused the list
        Assert.Equal(builds, raycaster.TargetListBuilds);
        Assert.Equal("T11,Back", s.Hits(315, 15));
        // This point lies right of Back's edge at x = 400, so nothing is hit.
        Assert.Equal("", s.Hits(500, 50));
    }

    [Fact]
    public void A_target_turned_out_of_its_plane_is_still_tested_exactly()
    {
        using var s = new Scene();
        s.A.RaycastTarget = false;
        // a quarter turn about X folds the image out of the plane: the bounds are left out and the
        // exact test answers (it looks straight through along the image's own depth axis)
        s.B.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
        s.B.RaycastTarget = true;
        string hits = s.Hits(250, 10);
        Assert.StartsWith("B", hits);
    }
}
