/*
 * Exercises the canvas pass that host.Step() runs: layout steps, graphic rebuilds, then the draws.
 * Most tests build a small scene, step once to use up the rebuilds that adding graphics queued,
 * change something, step again and compare a trace, the rebuild count or the recorded draws. The
 * nested classes are probes plugged into that pass: queue elements and images that log their
 * steps, an image that throws, and components that alter the material or the mesh. Log-keeping
 * probes write to a list owned by the test, so entries from the first step must be cleared before
 * the step under test.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using static Engine.Tests.UI.CanvasFixtures;

namespace Engine.Tests.UI;

public class CanvasPassTests
{
    /// <summary>
    /// Pins the whole order of one pass. Every element finishes a step before the next step starts,
    /// layout completion comes before the first graphic step, and the draw is recorded last.
    /// </summary>
    [Fact]
    public void The_pass_runs_before_draw_then_layout_parents_first_then_graphics_then_draws()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var trace = new List<string>();
        RectTransform outer = AddRect("Outer", canvas.Transform, 0, 0, 100, 100);
        RectTransform inner = AddRect("Inner", outer, 0, 0, 50, 50);
        var innerElement = new Element(inner, trace);
        var outerElement = new Element(outer, trace);
        var image = AddGraphic<TracingImage>("Image", canvas.Transform, 0, 0, 10, 10);
        image.Trace = trace;
        host.Step();
        // The image already has its trace when the first step rebuilds it, so those entries are
        // dropped here.
        trace.Clear();

        // The event is static, so a handler left behind would also fire in other tests; the
        // finally block removes it even when the step throws.
        Canvas.WillRenderCanvases += OnBeforeDraw;
        try
        {
            // Inner is queued before Outer, and Outer twice, yet the expected trace has Outer
            // first and once per step. The layout queue must therefore order by depth and ignore a
            // duplicate.
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(innerElement);
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(outerElement);
            CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(outerElement);
            image.SetVerticesDirty();
            host.Step();
        }
        finally
        {
            Canvas.WillRenderCanvases -= OnBeforeDraw;
        }

        Assert.Equal(new[]
        {
            "before-draw",
            "Outer.Prelayout", "Inner.Prelayout", "Outer.Layout", "Inner.Layout", "Outer.PostLayout", "Inner.PostLayout",
            "Outer.complete", "Inner.complete",
            "Image.PreRender rebuilding=True", "Image.LatePreRender rebuilding=True",
        }, trace);
        Assert.Equal(new[] { "Image" }, DrawNames(host));
        host.AssertNoErrors();

        void OnBeforeDraw() => trace.Add("before-draw");
    }

    /// <summary>
    /// Covers two ways of hooking the later steps: LateImage overrides the virtual methods, while
    /// ReimplementingImage implements the interface again. Both must receive every step even though
    /// three plain images sit ahead of them in the queue.
    /// </summary>
    [Fact]
    public void Graphics_that_override_the_later_steps_get_them_beside_graphics_that_skip_them()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var trace = new List<string>();
        var plain = new List<Image>();
        for (int i = 0; i < 3; i++)
            plain.Add(AddGraphic<Image>("Plain" + i, canvas.Transform, i * 20, 0, 10, 10));
        var late = AddGraphic<LateImage>("Late", canvas.Transform, 100, 0, 10, 10);
        late.Trace = trace;
        var again = AddGraphic<ReimplementingImage>("Again", canvas.Transform, 120, 0, 10, 10);
        var againTrace = new List<string>();
        again.Trace = againTrace;
        host.Step();
        trace.Clear();
        againTrace.Clear();

        // plain graphics first in the queue: the ones that override or implement the steps again must
        // still get every step, in order
        foreach (Image image in plain)
            image.Color = Color.Red;
        late.Color = Color.Red;
        again.Color = Color.Red;
        host.Step();
        Assert.Equal(new[] { "PreRender", "LatePreRender", "complete" }, trace);
        Assert.Equal(new[] { "PreRender", "LatePreRender", "complete" }, againTrace);
        // Three plain images plus Late and Again make 5; an element counts once, however many
        // steps it receives.
        Assert.Equal(5, CanvasSystem.For(host).LastRebuildCount);
        Assert.All(plain, image => Assert.Equal(new Color32(255, 0, 0, 255), image.CanvasRenderer.Mesh.Colors[0]));

        host.AssertNoErrors();
    }

    /// <summary>A graphic-queue element that can be told it is gone, tracing every step it gets.</summary>
    private sealed class Fading : ICanvasElement
    {
        private readonly List<string> m_trace;

        public Fading(Transform t, List<string> trace)
        {
            Transform = t;
            m_trace = trace;
        }

        /// <summary>
        /// Read by IsDestroyed, so a test can make an element report itself destroyed after it has
        /// been queued.
        /// </summary>
        public bool Gone { get; set; }
        public Transform Transform { get; }
        public void Rebuild(CanvasUpdate executing) => m_trace.Add(Transform.SceneObject.Name + "." + executing);
        public void LayoutComplete() { }
        public void GraphicUpdateComplete() => m_trace.Add(Transform.SceneObject.Name + ".complete");
        public bool IsDestroyed() => Gone;
    }

    /// <summary>
    /// The graphic queue becomes I1, A, B, I0, C, and B is destroyed before the pass. Dropping B
    /// must not disturb the order of A and C in any step, nor keep the two images from rebuilding.
    /// </summary>
    [Fact]
    public void A_destroyed_element_in_the_graphic_queue_gets_no_step_and_the_others_keep_their_order()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var trace = new List<string>();
        var images = new List<Image>();
        for (int i = 0; i < 3; i++)
            images.Add(AddGraphic<Image>("I" + i, canvas.Transform, i * 20, 0, 10, 10));
        var first = new Fading(AddRect("A", canvas.Transform, 0, 50, 10, 10), trace);
        var gone = new Fading(AddRect("B", canvas.Transform, 0, 60, 10, 10), trace);
        var last = new Fading(AddRect("C", canvas.Transform, 0, 70, 10, 10), trace);
        host.Step();

        images[1].Color = Color.Red;
        CanvasSystem system = CanvasSystem.For(host);
        Assert.True(system.RegisterForGraphicRebuild(first, logWhenRebuilding: true));
        Assert.True(system.RegisterForGraphicRebuild(gone, logWhenRebuilding: true));
        images[0].Color = Color.Blue; // a plain graphic queued between the elements
        Assert.True(system.RegisterForGraphicRebuild(last, logWhenRebuilding: true));
        // Set after registration has succeeded, so it is the pass itself that has to skip B.
        gone.Gone = true;
        host.Step();

        Assert.Equal(new[] { "A.PreRender", "C.PreRender", "A.LatePreRender", "C.LatePreRender", "A.complete", "C.complete" }, trace);
        Assert.Equal(4, system.LastRebuildCount); // two images and two elements
        Assert.Equal(new Color32(255, 0, 0, 255), images[1].CanvasRenderer.Mesh.Colors[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), images[0].CanvasRenderer.Mesh.Colors[0]);
        // A skipped element must still leave the queue, or it would linger into later frames.
        Assert.False(system.IsQueuedForGraphicRebuild(gone));

        trace.Clear();
        host.Step(); // the queue was emptied: nothing is rebuilt again
        Assert.Empty(trace);
        Assert.Equal(0, system.LastRebuildCount);
        host.AssertNoErrors();
    }

    /// <summary>
    /// An exception from one graphic must be contained: Bad yields a single logged error carrying
    /// its path from the root canvas, while Good, queued after it, still gets a mesh and is drawn.
    /// </summary>
    [Fact]
    public void A_failing_rebuild_is_logged_with_its_path_and_the_others_still_rebuild()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas("Root");
        RectTransform panel = AddRect("Panel", canvas.Transform, 0, 0, 100, 100);
        var bad = AddGraphic<ThrowingImage>("Bad", panel, 0, 0, 10, 10);
        var good = AddGraphic<Image>("Good", panel, 20, 0, 10, 10);
        host.Step();

        LogMessage error = Assert.Single(host.Log.Errors);
        Assert.Contains("Root/Panel/Bad", error.Text);
        Assert.Contains("broken mesh", error.Text);
        Assert.True(good.CanvasRenderer.HasMesh);
        Assert.Contains("Good", DrawNames(host));
        host.Log.ClearRecorded();
    }

    /// <summary>
    /// Rebuild work must follow changes, not scene size: 20 images cost 20 rebuilds on the first
    /// frame, 0 on an idle one and 1 after a single colour change.
    /// </summary>
    [Fact]
    public void A_steady_frame_rebuilds_nothing_and_a_colour_change_rebuilds_one()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var images = new List<Image>();
        for (int i = 0; i < 20; i++)
            images.Add(AddGraphic<Image>("I" + i, canvas.Transform, i * 10, 0, 10, 10));
        host.Step();
        Assert.Equal(20, CanvasSystem.For(host).LastRebuildCount);
        host.Step();
        Assert.Equal(0, CanvasSystem.For(host).LastRebuildCount);
        var marks = new List<string>();
        // Colour is stored in the vertices, so setting it must raise the vertices callback and
        // leave the material callback silent.
        images[3].RegisterDirtyVerticesCallback(() => marks.Add("vertices"));
        images[3].RegisterDirtyMaterialCallback(() => marks.Add("material"));
        images[3].Color = Color.Red;
        images[3].Color = Color.Red; // unchanged: no second mark
        Assert.Equal(new[] { "vertices" }, marks);
        Assert.True(CanvasSystem.For(host).IsQueuedForGraphicRebuild(images[3]));
        host.Step();
        Assert.Equal(1, CanvasSystem.For(host).LastRebuildCount);
        Assert.Equal(new Color32(255, 0, 0, 255), images[3].CanvasRenderer.Mesh.Colors[0]);
        // The 19 images that were not rebuilt are still drawn, from the meshes they already have.
        Assert.Equal(20, MeshDraws(host).Length);
    }

    /// <summary>
    /// Canvases draw by ascending order: -1, 5, then 10. Popup sits under Back and before
    /// BackImage2 in the hierarchy, but its own order of 10 lifts PopupImage out of Back's run and
    /// past FrontImage.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sort_order_and_an_override_canvas_draws_at_its_own_order()
    {
        using EngineHost host = Host();
        Canvas front = AddCanvas("Front", order: 5);
        Canvas back = AddCanvas("Back", order: -1);
        AddGraphic<Image>("FrontImage", front.Transform, 0, 0, 10, 10);
        AddGraphic<Image>("BackImage", back.Transform, 0, 0, 10, 10);
        RectTransform popup = AddRect("Popup", back.Transform, 0, 0, 50, 50);
        Canvas nested = popup.SceneObject.Add<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 10;
        AddGraphic<Image>("PopupImage", popup, 0, 0, 10, 10);
        AddGraphic<Image>("BackImage2", back.Transform, 0, 0, 10, 10);
        host.Step();

        Assert.Equal(new[] { "BackImage", "BackImage2", "FrontImage", "PopupImage" }, DrawNames(host));
    }

    /// <summary>
    /// Group alphas multiply along the parent chain: B lies under both groups and gets 0.5 * 0.5 =
    /// 0.25, while A gets 0.5 from Outer alone. Once Inner ignores its parents, B is left with
    /// Inner's own 0.5.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_stops_at_a_group_ignoring_parents()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        RectTransform outer = AddRect("Outer", canvas.Transform, 0, 0, 100, 100);
        outer.SceneObject.Add<CanvasGroup>().Alpha = 0.5f;
        RectTransform inner = AddRect("Inner", outer, 0, 0, 100, 100);
        CanvasGroup innerGroup = inner.SceneObject.Add<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var a = AddGraphic<Image>("A", outer, 0, 0, 10, 10);
        var b = AddGraphic<Image>("B", inner, 0, 0, 10, 10);
        host.Step();
        Assert.Equal(new[] { 0.25f, 0.5f }, MeshDraws(host).Select(d => d.Draw.Color.A)); // Inner's B draws before A
        Assert.Equal(0.25f, b.CanvasRenderer.GetInheritedAlpha());

        innerGroup.IgnoreParentGroups = true;
        host.Step();
        Assert.Equal(new[] { 0.5f, 0.5f }, MeshDraws(host).Select(d => d.Draw.Color.A));
        // Alpha reaches the draw colour without touching the mesh, so changing a group must queue
        // no rebuild.
        Assert.Equal(0, CanvasSystem.For(host).LastRebuildCount);
        GC.KeepAlive(a);
    }

    /// <summary>
    /// Each modifier receives the material returned by the one before it, so the names and keywords
    /// pile up in the order the components were added.
    /// </summary>
    [Fact]
    public void Two_material_modifiers_apply_in_component_order()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var image = AddGraphic<Image>("Image", canvas.Transform, 0, 0, 10, 10);
        image.SceneObject.Add<KeywordModifier>().Keyword = "FIRST";
        image.SceneObject.Add<KeywordModifier>().Keyword = "SECOND";
        host.Step();

        Material m = image.CanvasRenderer.GetMaterial(0)!;
        Assert.Equal("Default UI Material+FIRST+SECOND", m.Name);
        Assert.Equal("FIRST SECOND", MeshDraws(host)[0].Keywords);
        Assert.Equal("", image.Material.KeywordKey);
    }

    /// <summary>
    /// The image's four vertices must exist before the effect runs. Doubler then appends four
    /// copies, giving 8, and vertex 4 is vertex 0 moved from the origin to (5, 5, 0).
    /// </summary>
    [Fact]
    public void Mesh_effects_run_after_the_graphics_own_mesh()
    {
        using EngineHost host = Host();
        Canvas canvas = AddCanvas();
        var image = AddGraphic<Image>("Image", canvas.Transform, 0, 0, 10, 10);
        image.SceneObject.Add<Doubler>();
        host.Step();
        Mesh mesh = image.CanvasRenderer.Mesh;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Equal(new Vector3(5, 5, 0), mesh.Positions[4]);
    }

    /// <summary>
    /// Checks both sides of the limit: 64999 vertices fill the mesh, and one more makes FillMesh
    /// throw. The mesh held 64999 vertices before the failed call, so the final zero shows that a
    /// refusal also clears old content.
    /// </summary>
    [Fact]
    public void A_mesh_of_65000_vertices_is_refused_and_left_empty()
    {
        var vh = new VertexHelper();
        for (int i = 0; i < 64999; i++)
            vh.AddVert(Vector3.Zero, new Color32(1, 2, 3, 4), Vector2.Zero);
        var mesh = new Mesh();
        vh.FillMesh(mesh);
        Assert.Equal(64999, mesh.VertexCount);
        vh.AddVert(Vector3.Zero, new Color32(1, 2, 3, 4), Vector2.Zero);
        var e = Assert.Throws<ArgumentException>(() => vh.FillMesh(mesh));
        Assert.Equal("Mesh can not have more than 65000 verticies", e.Message);
        Assert.Equal(0, mesh.VertexCount);
    }

    /// <summary>
    /// Probe for the layout queue. It logs only the layout completion, so a ".complete" entry from
    /// it marks the end of layout, not of the graphic steps.
    /// </summary>
    public sealed class Element : ICanvasElement
    {
        private readonly List<string> m_trace;

        public Element(Transform t, List<string> trace)
        {
            Transform = t;
            m_trace = trace;
        }

        public Transform Transform { get; }
        public void Rebuild(CanvasUpdate executing) => m_trace.Add(Transform.SceneObject.Name + "." + executing);
        public void LayoutComplete() => m_trace.Add(Transform.SceneObject.Name + ".complete");
        public void GraphicUpdateComplete() { }
        public bool IsDestroyed() => false;
    }

    public sealed class TracingImage : Image
    {
        /// <summary>
        /// Null until the test assigns it; rebuilds before that go unlogged.
        /// </summary>
        public List<string>? Trace;

        public override void Rebuild(CanvasUpdate update)
        {
            // Logged before the base call, together with whether the registry reports a graphic
            // rebuild in progress at that moment.
            Trace?.Add(SceneObject.Name + "." + update + " rebuilding=" + CanvasUpdateRegistry.IsRebuildingGraphics());
            base.Rebuild(update);
        }
    }

    public sealed class LateImage : Image
    {
        public List<string>? Trace;

        public override void Rebuild(CanvasUpdate update)
        {
            Trace?.Add(update.ToString());
            base.Rebuild(update);
        }

        /// <summary>
        /// Replaces the inherited step without calling the base, so the trace entry is its whole
        /// effect.
        /// </summary>
        public override void GraphicUpdateComplete() => Trace?.Add("complete");
    }

    /// <summary>Takes the element's later steps over by implementing the interface again.</summary>
    public sealed class ReimplementingImage : Image, ICanvasElement
    {
        public List<string>? Trace;

        /// <summary>
        /// Calls through ICanvasElement land here because the class lists the interface again. The
        /// inner call binds to the public Rebuild inherited from Image, since an explicit
        /// implementation cannot be reached by its simple name, so there is no recursion.
        /// </summary>
        void ICanvasElement.Rebuild(CanvasUpdate update)
        {
            Trace?.Add(update.ToString());
            Rebuild(update);
        }

        void ICanvasElement.GraphicUpdateComplete() => Trace?.Add("complete");
    }

    public sealed class ThrowingImage : Image
    {
        /// <summary>
        /// Throws while the vertices are being generated, so the failure arises inside the pass
        /// rather than when the graphic is added.
        /// </summary>
        protected override void OnPopulateMesh(VertexHelper vh) => throw new InvalidOperationException("broken mesh");
    }

    public sealed class KeywordModifier : Engine.Scenes.Component, IMaterialModifier
    {
        public string Keyword = "";
        /// <summary>
        /// One derived material per base material, so repeated calls return the same instance
        /// instead of making a new one each time.
        /// </summary>
        private readonly Dictionary<Material, Material> m_made = new();

        /// <summary>
        /// Keyword is read only when a base is first seen. Set it before the first step, because a
        /// later change does not reach copies already made. The keyword goes on the copy, leaving
        /// the base as it was.
        /// </summary>
        public Material GetModifiedMaterial(Material baseMaterial)
        {
            if (!m_made.TryGetValue(baseMaterial, out Material? m))
            {
                m = new Material(baseMaterial) { Name = baseMaterial.Name + "+" + Keyword };
                m.EnableKeyword(Keyword);
                m_made[baseMaterial] = m;
            }
            return m;
        }
    }

    public sealed class Doubler : Engine.Scenes.Component, IMeshModifier
    {
        public void ModifyMesh(VertexHelper vh)
        {
            // The count is taken before the loop because AddVert raises it; testing the live count
            // would never end.
            int n = vh.CurrentVertCount;
            var v = new UIVertex();
            for (int i = 0; i < n; i++)
            {
                vh.PopulateUIVertex(ref v, i);
                v.Position += new Vector3(5, 5, 0);
                vh.AddVert(v);
            }
            // The copies start at index n, so with four source vertices this joins 4, 5 and 6. At
            // least three source vertices are needed for these indices to exist.
            vh.AddTriangle(n, n + 1, n + 2);
        }
    }
}
