using System.Text;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Installs the canvas on a host (the engine module list calls it).</summary>
public static class CanvasModule
{
    /// <summary>The frame-system order of the canvas pass in <see cref="FramePhase.BeforeRender"/>.</summary>
    public const int PassOrder = FrameOrder.CanvasPass;

    public static CanvasSystem Install(EngineHost host) => CanvasSystem.Install(host);
}

/// <summary>
/// One host's canvases. Each frame, after LateUpdate: the scalers set their canvases' factors, root
/// canvases cover the screen, the before-draw event runs, the layout queue is rebuilt (parents
/// first, steps pre-layout, layout, post-layout), rect masks clip and cull, and the graphic queue is
/// rebuilt (pre-render, late pre-render). After the cameras the canvases draw by sort order (those of
/// a camera with a target texture into that texture, as the camera draws): each
/// object's renderer, then its children, then its pop materials; rect masks push scissors that
/// intersect on a stack. An exception in one element's rebuild is logged with its object's path and
/// the pass goes on.
/// </summary>
public sealed class CanvasSystem : IRenderOverlay
{
    private readonly EngineHost m_host;
    private readonly List<Canvas> m_canvases = new();
    private readonly List<CanvasScaler> m_scalers = new();
    private readonly List<RectMask2D> m_clippers = new();
    private readonly HashSet<Graphic> m_graphics = new(ReferenceEqualityComparer.Instance);
    private readonly IndexedSet<ICanvasElement> m_layoutQueue = new();
    private readonly IndexedSet<ICanvasElement> m_graphicQueue = new(graphicSlots: true);
    private int m_canvasSerial;
    /// <summary>Moves whenever something the draw walk reads changes beyond vertices (renderer
    /// materials, textures, tints, culling, pop materials, mesh kind; canvas groups; canvases).</summary>
    internal int m_drawStamp;
    /// <summary>Moves with every renderer whose new vertices are not in their batch place yet (or have other counts);
    /// a drawer that drew at another stamp looks at its parts again.</summary>
    internal int m_disturbStamp;
    private readonly Drawer m_screen;
    private readonly List<Drawer> m_targetDrawers = new();

    private CanvasSystem(EngineHost host)
    {
        m_host = host;
        m_screen = new Drawer(this, null);
    }

    internal StencilMaterial.Cache StencilCache { get; } = new();

    /// <summary>The vertex helper every graphic of this host builds its mesh in (one at a time, on the main thread).</summary>
    internal VertexHelper VertexHelper { get; } = new();

    /// <summary>The before-draw event (see <see cref="Canvas.WillRenderCanvases"/>).</summary>
    public event Action? WillRenderCanvases;

    public bool IsRebuildingLayout { get; private set; }

    public bool IsRebuildingGraphics { get; private set; }

    /// <summary>Graphics rebuilt in the last pass (vertices or material), for checks and benchmarks.</summary>
    public int LastRebuildCount { get; private set; }

    public IReadOnlyList<Canvas> Canvases => m_canvases;

    public int GraphicCount => m_graphics.Count;

    /// <summary>Elements waiting for this frame's layout step.</summary>
    public int LayoutQueueCount => m_layoutQueue.Count;

    public static CanvasSystem Current => For(EngineHost.Current);

    /// <summary>The host's canvas system, installed with the engine's modules.</summary>
    public static CanvasSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<CanvasSystem>() ?? throw EngineModules.NotInstalled(nameof(CanvasSystem));
    }

    /// <summary>Makes the host's canvas system: its pass before drawing and its drawing after the cameras (once).</summary>
    internal static CanvasSystem Install(EngineHost host)
    {
        CanvasSystem? system = host.GetService<CanvasSystem>();
        if (system != null)
            return system;
        ShaderLibrary.LoadFolder(Path.Combine(Engine.Assets.Resources.ContentRoot, "Shaders"));
        system = new CanvasSystem(host);
        host.SetService(system);
        host.AddSystem(FramePhase.BeforeRender, new Pass(system), CanvasModule.PassOrder);
        RenderWorld.For(host).AddOverlay(system);
        return system;
    }

    // ---- registries ----

    /// <summary>Something the draw walk reads changed: the next frame walks the canvases again.</summary>
    internal void DrawChanged() => m_drawStamp++;

    /// <summary>True when the last frame's screen draws came from the last frame's walk reused.</summary>
    internal bool LastWalkReused => m_screen.LastWalkReused;

    internal void AddCanvas(Canvas canvas)
    {
        m_drawStamp++;
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
            canvas.m_systemIndex = ++m_canvasSerial;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        m_drawStamp++;
        m_canvases.Remove(canvas);
    }

    internal void MarkCanvasDirty(Canvas canvas)
    {
        // a new scale factor changes the root rectangle: the pass applies it before layout
        canvas.UpdateRootRect();
    }

    internal void AddScaler(CanvasScaler scaler)
    {
        if (!m_scalers.Contains(scaler))
            m_scalers.Add(scaler);
    }

    internal void RemoveScaler(CanvasScaler scaler) => m_scalers.Remove(scaler);

    internal void AddClipper(RectMask2D clipper)
    {
        if (!m_clippers.Contains(clipper))
            m_clippers.Add(clipper);
    }

    internal void RemoveClipper(RectMask2D clipper) => m_clippers.Remove(clipper);

    internal void AddGraphic(Graphic graphic) => m_graphics.Add(graphic);

    internal void RemoveGraphic(Graphic graphic) => m_graphics.Remove(graphic);

    internal bool RegisterForLayoutRebuild(ICanvasElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingLayout)
            return m_layoutQueue.Contains(element);
        return m_layoutQueue.AddUnique(element);
    }

    internal bool RegisterForGraphicRebuild(ICanvasElement element, bool logWhenRebuilding)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (IsRebuildingGraphics)
        {
            if (logWhenRebuilding && !m_graphicQueue.Contains(element))
                EngineLog.Error("Trying to add " + element + " for graphic rebuild while we are already inside a graphic rebuild loop. This is not supported.");
            return m_graphicQueue.Contains(element);
        }
        return m_graphicQueue.AddUnique(element);
    }

    /// <summary>A graphic marked dirty queues itself (as <see cref="RegisterForGraphicRebuild"/> without logging).</summary>
    internal bool RegisterGraphicForRebuild(Graphic graphic)
    {
        if (IsRebuildingGraphics)
            return m_graphicQueue.Contains(graphic);
        return m_graphicQueue.AddUnique(graphic, graphic);
    }

    internal void Unregister(ICanvasElement element)
    {
        if (!IsRebuildingLayout)
            m_layoutQueue.Remove(element);
        if (!IsRebuildingGraphics)
            m_graphicQueue.Remove(element);
    }

    public bool IsQueuedForGraphicRebuild(ICanvasElement element) => m_graphicQueue.Contains(element);

    public bool IsQueuedForLayoutRebuild(ICanvasElement element) => m_layoutQueue.Contains(element);

    // ---- the pass ----

    /// <summary>The canvas pass: scalers, root rectangles, before-draw event, layout, clipping, graphics.</summary>
    public void RunUpdates()
    {
        for (int i = 0; i < m_scalers.Count; i++)
            Guard(m_scalers[i], static s => s.Handle());
        for (int i = 0; i < m_canvases.Count; i++)
        {
            Canvas c = m_canvases[i];
            if (c.IsAlive() && c.IsActiveAndEnabled)
                c.UpdateRootRect();
        }

        try
        {
            WillRenderCanvases?.Invoke();
        }
        catch (Exception e)
        {
            m_host.Log.Exception(e);
        }

        IsRebuildingLayout = true;
        try
        {
            m_layoutQueue.RemoveAll(static e => e.IsDestroyed());
            m_layoutQueue.Sort(static (a, b) => ParentCount(a.Transform).CompareTo(ParentCount(b.Transform)));
            for (int step = (int)CanvasUpdate.Prelayout; step <= (int)CanvasUpdate.PostLayout; step++)
            {
                for (int i = 0; i < m_layoutQueue.Count; i++)
                    RebuildGuarded(m_layoutQueue[i], (CanvasUpdate)step);
            }
            for (int i = 0; i < m_layoutQueue.Count; i++)
                m_layoutQueue[i].LayoutComplete();
            m_layoutQueue.Clear();
        }
        finally
        {
            IsRebuildingLayout = false;
        }

        for (int i = 0; i < m_clippers.Count; i++)
            Guard(m_clippers[i], static c => c.PerformClipping());

        IsRebuildingGraphics = true;
        int rebuilt = 0;
        try
        {
            // destroyed elements are passed over (and marked so the later steps pass them over too)
            int destroyed = RebuildAll(m_graphicQueue, CanvasUpdate.PreRender, skipPlainGraphics: false);
            // graphics that keep the base steps do nothing later: with only those queued, the later steps are skipped
            bool late = m_graphicQueue.MayHaveLateSteps;
            if (late)
            {
                for (int step = (int)CanvasUpdate.PreRender + 1; step < (int)CanvasUpdate.MaxUpdateValue; step++)
                    RebuildAll(m_graphicQueue, (CanvasUpdate)step, skipPlainGraphics: true);
            }
            rebuilt = m_graphicQueue.Count - destroyed;
            if (late)
            {
                for (int i = 0; i < m_graphicQueue.Count; i++)
                {
                    ref readonly IndexedSet<ICanvasElement>.Entry entry = ref m_graphicQueue.EntryAt(i);
                    if (!entry.Passed && entry.Item is not Graphic { OnlyPreRenders: true })
                        entry.Item.GraphicUpdateComplete();
                }
            }
            m_graphicQueue.Clear();
        }
        finally
        {
            IsRebuildingGraphics = false;
        }
        LastRebuildCount = rebuilt;
    }

    /// <summary>
    /// Every queued element at one step; one that throws is logged and the rest go on (one guard
    /// around the loop, entered again after a failure, not one per element). At the first step an
    /// element found destroyed is marked passed over, and every later step passes it over; the queue
    /// does not change during the pass. Returns how many elements are passed over.
    /// </summary>
    private int RebuildAll(IndexedSet<ICanvasElement> queue, CanvasUpdate step, bool skipPlainGraphics)
    {
        bool first = !skipPlainGraphics;
        int passed = 0;
        int i = 0;
        while (i < queue.Count)
        {
            try
            {
                for (; i < queue.Count; i++)
                {
                    ref IndexedSet<ICanvasElement>.Entry entry = ref queue.EntryRef(i);
                    if (entry.Passed)
                        continue;
                    Graphic? g = entry.Graphic;
                    if (g != null && g.OnlyPreRenders)
                    {
                        // the base steps, called as such (no interface and virtual dispatch)
                        if (first)
                        {
                            if (g.IsDestroyed())
                            {
                                entry.Passed = true;
                                passed++;
                                continue;
                            }
                            g.RebuildAsBase(step);
                        }
                        continue;
                    }
                    if (first && entry.Item.IsDestroyed())
                    {
                        entry.Passed = true;
                        passed++;
                        continue;
                    }
                    entry.Item.Rebuild(step);
                }
            }
            catch (Exception e)
            {
                LogRebuildFailure(queue[i], step, e);
                i++;
            }
        }
        return passed;
    }

    private void LogRebuildFailure(ICanvasElement element, CanvasUpdate step, Exception e)
    {
        string path = element.IsDestroyed() ? "(destroyed)" : PathOf(element.Transform.SceneObject);
        m_host.Log.Error("Rebuilding " + path + " (" + element.GetType().Name + ") at " + step + " failed: " + e.GetType().Name + ": " + e.Message, element);
    }

    private void RebuildGuarded(ICanvasElement element, CanvasUpdate step)
    {
        try
        {
            element.Rebuild(step);
        }
        catch (Exception e)
        {
            string path = element.IsDestroyed() ? "(destroyed)" : PathOf(element.Transform.SceneObject);
            m_host.Log.Error("Rebuilding " + path + " (" + element.GetType().Name + ") at " + step + " failed: " + e.GetType().Name + ": " + e.Message, element);
        }
    }

    private void Guard<T>(T item, Action<T> action) where T : Component
    {
        if (!item.IsAlive())
            return;
        try
        {
            action(item);
        }
        catch (Exception e)
        {
            m_host.Log.Error(PathOf(item.SceneObject) + " (" + item.GetType().Name + ") failed in the canvas pass: " + e.GetType().Name + ": " + e.Message, item);
        }
    }

    private static int ParentCount(Transform t)
    {
        int n = 0;
        for (Transform? p = t.Parent; p != null; p = p.Parent)
            n++;
        return n;
    }

    /// <summary>"Root/Child/Grandchild": an object's path, for messages.</summary>
    public static string PathOf(SceneObject obj)
    {
        var sb = new StringBuilder();
        Append(sb, obj.Transform);
        return sb.ToString();

        static void Append(StringBuilder sb, Transform t)
        {
            if (t.Parent != null)
            {
                Append(sb, t.Parent);
                sb.Append('/');
            }
            sb.Append(t.SceneObject.m_destroyed ? "(destroyed)" : t.SceneObject.Name);
        }
    }

    // ---- drawing ----

    void IRenderOverlay.Render(RenderWorld world) => Draw(world);

    void IRenderOverlay.RenderInto(RenderWorld world, Camera camera, in RenderPass pass) => DrawInto(world, camera, pass);

    /// <summary>Draws onto the screen every canvas that draws on its own, by sort order then creation,
    /// except those of cameras with a target texture (drawn there when their camera draws).</summary>
    public void Draw(RenderWorld world)
    {
        // drawers of cameras gone or no longer drawing into a texture let go of their renderers
        for (int i = m_targetDrawers.Count - 1; i >= 0; i--)
        {
            Camera camera = m_targetDrawers[i].Camera!;
            if (!camera.IsAlive() || camera.TargetTexture == null)
            {
                m_targetDrawers[i].Drop();
                m_targetDrawers.RemoveAt(i);
            }
        }
        int w = world.Screen.Width, h = world.Screen.Height;
        m_screen.Draw(world, m_canvases, new RenderPass(null, null, w, h, new Rect(0, 0, w, h), null));
    }

    /// <summary>Draws the camera-mode canvases of <paramref name="camera"/> into its target texture, over
    /// what the camera drew there (<paramref name="pass"/> names the texture).</summary>
    private void DrawInto(RenderWorld world, Camera camera, in RenderPass pass)
    {
        Drawer? drawer = null;
        for (int i = 0; i < m_targetDrawers.Count; i++)
        {
            if (ReferenceEquals(m_targetDrawers[i].Camera, camera))
            {
                drawer = m_targetDrawers[i];
                break;
            }
        }
        if (drawer == null)
        {
            if (!AnyCanvasOf(camera))
                return;
            drawer = new Drawer(this, camera);
            m_targetDrawers.Add(drawer);
        }
        drawer.Draw(world, m_canvases, pass);
    }

    private bool AnyCanvasOf(Camera camera)
    {
        for (int i = 0; i < m_canvases.Count; i++)
        {
            Canvas c = m_canvases[i];
            if (c.IsAlive() && c.IsActiveAndEnabled && ReferenceEquals(c.TargetCamera, camera))
                return true;
        }
        return false;
    }

    /// <summary>
    /// The drawing of one target: the screen, or the render texture of one camera. Each keeps its own
    /// draws, batches and the last walk it may reuse; the renderers it draws know their places in its
    /// batches. A canvas draws into the texture of its root's camera when that camera has one, else
    /// onto the screen.
    /// </summary>
    private sealed class Drawer
    {
        private readonly CanvasSystem m_system;
        private readonly List<Canvas> m_drawOrder = new();
        private readonly List<MeshDraw> m_draws = new();
        // this frame's draws one per graphic (a reused walk updates the last frame's in place)
        private Part[] m_parts = new Part[16];
        private int m_partCount;
        private readonly List<Batch> m_batches = new();
        private int m_batchCount;
        private readonly List<RectInt> m_scissors = new();
        // what the last walk depended on: when all of it is unchanged, its parts are reused
        private bool m_walkValid;
        /// <summary>True while <see cref="m_draws"/> is the list the last frame drew (its batches filled for its parts).</summary>
        private bool m_drawsValid;
        /// <summary>Set by a reused walk when the last frame's draw list stands as it is.</summary>
        private bool m_drawsStand;
        private int m_walkWorldStamp;
        private int m_walkDrawStamp;
        private int m_walkWidth;
        private int m_walkHeight;
        private readonly List<Canvas> m_walkCanvases = new();
        private readonly List<System.Numerics.Matrix4x4> m_walkToScreen = new();
        private readonly List<(RectMask2D Mask, Rect Local)> m_walkMasks = new();
        /// <summary>The system's disturb stamp at this drawer's last draw.</summary>
        private int m_disturbSeen = -1;

        public Drawer(CanvasSystem system, Camera? camera)
        {
            m_system = system;
            Camera = camera;
        }

        /// <summary>The camera whose target texture this draws into; null for the screen.</summary>
        public Camera? Camera { get; }

        /// <summary>True when the last draw came from the walk before it reused.</summary>
        public bool LastWalkReused { get; private set; }

        /// <summary>Lets go of the renderers the last draws held and frees the batches' GPU copies (the drawer is dropped).</summary>
        public void Drop()
        {
            ForgetParts();
            for (int b = 0; b < m_batches.Count; b++)
                m_batches[b].Mesh.Release();
            m_batches.Clear();
        }

        /// <summary>Draws the canvases of <paramref name="canvases"/> that belong to this drawer's target,
        /// by sort order then creation, in one pass.</summary>
        public void Draw(RenderWorld world, List<Canvas> canvases, in RenderPass pass)
        {
            m_drawOrder.Clear();
            for (int i = 0; i < canvases.Count; i++)
            {
                Canvas c = canvases[i];
                if (c.IsAlive() && c.IsActiveAndEnabled && c.DrawsOnItsOwn && ReferenceEquals(c.TargetCamera, Camera))
                    m_drawOrder.Add(c);
            }
            // insertion sort: stable, no allocation, few canvases
            for (int i = 1; i < m_drawOrder.Count; i++)
            {
                Canvas item = m_drawOrder[i];
                int j = i - 1;
                while (j >= 0 && Compare(m_drawOrder[j], item) > 0)
                {
                    m_drawOrder[j + 1] = m_drawOrder[j];
                    j--;
                }
                m_drawOrder[j + 1] = item;
            }
            if (m_drawOrder.Count == 0)
            {
                ForgetParts();
                return;
            }

            int w = pass.TargetWidth, h = pass.TargetHeight;
            int stale = m_partCount; // what the array held last frame
            LastWalkReused = ReuseWalk(w, h);
            if (!LastWalkReused)
            {
                m_partCount = 0;
                m_walkMasks.Clear();
                m_walkCanvases.Clear();
                m_walkToScreen.Clear();
                for (int i = 0; i < m_drawOrder.Count; i++)
                {
                    Canvas canvas = m_drawOrder[i];
                    m_scissors.Clear();
                    System.Numerics.Matrix4x4 toScreen = canvas.WorldToScreen();
                    m_walkCanvases.Add(canvas);
                    m_walkToScreen.Add(toScreen);
                    Collect(canvas.SceneObject, canvas, toScreen, 1f, true);
                }
                m_walkValid = true;
                m_walkWorldStamp = m_system.m_host.Runtime.ChangeStamp;
                m_walkDrawStamp = m_system.m_drawStamp;
                m_walkWidth = w;
                m_walkHeight = h;
            }
            if (stale > m_partCount)
                Array.Clear(m_parts, m_partCount, stale - m_partCount); // no hold on renderers drawn no more
            // a reused walk whose parts kept their counts and textures, and whose new vertices rebuilds
            // already wrote into their batches, draws the last frame's draw list as it is
            if (!(LastWalkReused && m_drawsStand))
                BuildBatches();
            m_drawsValid = true;
            m_drawsStand = false;
            m_disturbSeen = m_system.m_disturbStamp;
            world.DrawMeshes(pass, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_draws));
        }

        /// <summary>
        /// When nothing the walk reads has changed since the last one (no object moved, was switched or
        /// re-parented, no component came or went, no renderer changed its materials, textures, tint,
        /// culling or mesh kind, no group or canvas changed, rect masks kept their rectangles, the screen
        /// and the canvases' placement are the same), this frame's parts are the last frame's with each
        /// graphic's current vertex version and counts: the walk over the objects is skipped.
        /// </summary>
        private bool ReuseWalk(int w, int h)
        {
            if (!m_walkValid || m_walkWorldStamp != m_system.m_host.Runtime.ChangeStamp || m_walkDrawStamp != m_system.m_drawStamp
                || m_walkWidth != w || m_walkHeight != h || m_walkCanvases.Count != m_drawOrder.Count)
                return false;
            for (int i = 0; i < m_drawOrder.Count; i++)
            {
                if (!ReferenceEquals(m_walkCanvases[i], m_drawOrder[i]) || m_walkToScreen[i] != m_drawOrder[i].WorldToScreen())
                    return false;
            }
            for (int i = 0; i < m_walkMasks.Count; i++)
            {
                (RectMask2D mask, Rect local) = m_walkMasks[i];
                if (mask.m_destroyed || MaskRect(mask) != local)
                    return false;
            }
            int count = m_partCount;
            if (m_drawsValid && !(m_system.m_disturbStamp != m_disturbSeen))
            {
                // every renderer's new vertices, if any, went into their batch place: the parts need no visit
                return ReuseParts(count, out m_drawsStand);
            }
            bool same = m_drawsValid;
            for (int k = 0; k < count; k++)
            {
                ref Part p = ref m_parts[k];
                CanvasRenderer r = p.Renderer;
                if (r.m_destroyed)
                    return false;
                if (p.Batchable)
                {
                    if (!r.IsBatchable)
                        return false;
                    int vertices = r.StoreVertexCount, indices = r.StoreIndexCount;
                    if (vertices == 0 || indices == 0)
                        return false;
                    int version = r.m_contentVersion;
                    if (version != p.Version)
                    {
                        // new vertices: already in the batch only when a rebuild wrote them into their place
                        if (r.m_slotVersion != version || vertices != p.VertexCount || indices != p.IndexCount)
                            same = false;
                        p.Version = version;
                        p.VertexCount = vertices;
                        p.IndexCount = indices;
                    }
                }
                else if (r.IsBatchable || r.Mesh.Version != p.MeshVersion)
                {
                    return false;
                }
                // a material's own texture may have changed without its renderers knowing
                Texture? texture = TextureOf(r, p.Material, p.SubMesh, p.IsPop);
                if (!ReferenceEquals(texture, p.Texture))
                {
                    p.Texture = texture;
                    same = false;
                }
            }
            m_drawsStand = same;
            return true;
        }

        /// <summary>
        /// The parts of a reused walk where no renderer has vertices outside its batch place: only what a
        /// renderer is not told of is read again (a caller's mesh edited in place, a material's texture).
        /// <paramref name="same"/> false when a texture changed (the batches are made again); false when a
        /// caller's mesh changed (the walk goes again). Renderers destroyed, switched or changed in what
        /// they draw moved the stamps the reuse checked.
        /// </summary>
        private bool ReuseParts(int count, out bool same)
        {
            same = true;
            for (int k = 0; k < count; k++)
            {
                ref Part p = ref m_parts[k];
                if (!p.Batchable)
                {
                    CanvasRenderer r = p.Renderer;
                    if (r.IsBatchable || r.Mesh.Version != p.MeshVersion)
                        return false;
                }
                if (p.TextureFromRenderer)
                    continue;
                Texture? texture = TextureOf(p.Renderer, p.Material, p.SubMesh, p.IsPop);
                if (!ReferenceEquals(texture, p.Texture))
                {
                    p.Texture = texture;
                    same = false;
                }
            }
            return true;
        }

        private void Collect(SceneObject obj, Canvas drawing, in System.Numerics.Matrix4x4 toScreen, float parentAlpha, bool isCanvasRoot)
        {
            if (!obj.m_activeInHierarchy || obj.m_destroyed)
                return;
            List<Component> components = obj.m_components;
            CanvasRenderer? renderer = null;
            RectMask2D? rectMask = null;
            bool pushed = false;
            float alpha = parentAlpha;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c.m_destroyed)
                    continue;
                switch (c)
                {
                    case Canvas nested when !isCanvasRoot && nested.IsActiveAndEnabled && nested.OverrideSorting:
                        return; // drawn as a canvas of its own
                    case CanvasGroup group when group.IsActiveAndEnabled:
                        alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                        break;
                    case CanvasRenderer r when r.IsActiveAndEnabled:
                        renderer = r;
                        break;
                    case RectMask2D mask when rectMask == null && mask.IsActiveAndEnabled:
                        rectMask = mask;
                        break;
                }
            }
            if (rectMask != null)
            {
                PushScissor(rectMask, toScreen);
                pushed = true;
            }

            bool drawn = renderer != null && !renderer.Cull && renderer.HasMesh && renderer.MaterialCount > 0;
            if (drawn)
                Emit(renderer!, toScreen, alpha, pop: false);

            List<Transform> children = obj.m_transform.m_children;
            for (int i = 0; i < children.Count; i++)
                Collect(children[i].SceneObject, drawing, toScreen, alpha, false);

            if (drawn && renderer!.HasPopInstruction && renderer.PopMaterialCount > 0)
                Emit(renderer, toScreen, alpha, pop: true);
            if (pushed)
                m_scissors.RemoveAt(m_scissors.Count - 1);
        }

        private void Emit(CanvasRenderer r, in System.Numerics.Matrix4x4 toScreen, float alpha, bool pop)
        {
            System.Numerics.Matrix4x4 m = toScreen.IsIdentity ? r.Transform.WorldMatrix : r.Transform.WorldMatrix * toScreen;
            Color color = r.Color;
            color.A *= alpha;
            if (!pop && r.IsBatchable)
            {
                // the store's one sub-mesh: the mesh itself is not read (it is filled only when read)
                Material? first = r.GetMaterial(0);
                if (first == null || r.StoreIndexCount == 0)
                    return;
                AddPart(r, 0, first, TextureOf(r, first, 0, false), m, color, pop: false, batchable: true);
                return;
            }
            Mesh mesh = r.Mesh;
            if (pop)
            {
                for (int i = 0; i < r.PopMaterialCount; i++)
                {
                    Material? mat = r.GetPopMaterial(i);
                    if (mat != null && mesh.SubMeshCount > 0)
                        AddPart(r, 0, mat, TextureOf(r, mat, 0, true), m, color, pop: true, batchable: false);
                }
                return;
            }
            int count = Math.Min(mesh.SubMeshCount, r.MaterialCount);
            for (int i = 0; i < count; i++)
            {
                Material? mat = r.GetMaterial(i);
                if (mat == null || mesh.GetIndices(i).Length == 0)
                    continue;
                AddPart(r, i, mat, TextureOf(r, mat, i, false), m, color, pop: false, batchable: false);
            }
        }

        private void AddPart(CanvasRenderer r, int subMesh, Material material, Texture? texture, in System.Numerics.Matrix4x4 m, Color color, bool pop, bool batchable)
        {
            if (m_partCount == m_parts.Length)
                Array.Resize(ref m_parts, m_partCount * 2);
            // written field by field: no copy of a whole struct with references through the write barrier helper
            ref Part p = ref m_parts[m_partCount++];
            p.Renderer = r;
            p.Material = material;
            p.Texture = texture;
            // the renderer's own texture only changes with a notice (a material's may change without one)
            p.TextureFromRenderer = (pop || subMesh == 0) && r.Texture != null;
            p.LocalToScreen = m;
            p.Color = color;
            p.SubMesh = subMesh;
            p.Version = r.m_contentVersion;
            p.VertexCount = batchable ? r.StoreVertexCount : 0;
            p.IndexCount = batchable ? r.StoreIndexCount : 0;
            p.MeshVersion = batchable ? 0 : r.Mesh.Version;
            p.IsPop = pop;
            p.Batchable = batchable;
            p.HasScissor = m_scissors.Count > 0;
            p.Scissor = p.HasScissor ? m_scissors[^1] : default;
        }

        /// <summary>Nothing to draw: let go of the renderers the last frames drew.</summary>
        private void ForgetParts()
        {
            if (m_partCount == 0 && m_batchCount == 0)
                return;
            Array.Clear(m_parts, 0, m_partCount);
            m_partCount = 0;
            m_walkValid = false;
            m_walkCanvases.Clear();
            m_walkMasks.Clear();
            for (int b = 0; b < m_batchCount; b++)
            {
                m_batches[b].Parts = null;
                m_batches[b].FillSerial++;
            }
            m_batchCount = 0;
            m_draws.Clear();
            m_drawsValid = false;
        }

        /// <summary>
        /// Turns this frame's draws, one per graphic, into the draws handed to the back end: neighbours
        /// in drawing order with the same material, texture, tint and scissor whose vertices sit in their
        /// renderer's store become one draw of a shared mesh in target pixels (so drawing order, stencil
        /// and scissor states stay as they were); the rest, pop draws included, are drawn as they are.
        /// A batch whose graphics, vertices and placement are those of the last frame keeps its mesh
        /// (and the window does not upload it again); one where only some graphics changed rewrites those.
        /// </summary>
        private void BuildBatches()
        {
            m_draws.Clear();
            int used = 0;
            int i = 0;
            while (i < m_partCount)
            {
                int end = i + 1;
                ref readonly Part head = ref m_parts[i];
                if (head.Batchable)
                {
                    int vertices = head.VertexCount;
                    while (end < m_partCount && SameState(head, m_parts[end]))
                    {
                        int n = m_parts[end].VertexCount;
                        if (vertices + n >= Mesh.MaxVertices)
                            break;
                        vertices += n;
                        end++;
                    }
                }
                if (end - i == 1)
                {
                    m_draws.Add(head.ToDraw());
                    i = end;
                    continue;
                }
                if (used == m_batches.Count)
                    m_batches.Add(new Batch());
                Batch batch = m_batches[used];
                Refresh(batch, i, end);
                batch.Parts = m_parts;
                batch.Start = i;
                batch.Count = end - i;
                m_draws.Add(new MeshDraw(batch.Mesh, 0, head.Material, head.Texture, System.Numerics.Matrix4x4.Identity, head.Color,
                    head.HasScissor, head.Scissor, null, false) { Parts = batch });
                used++;
                i = end;
            }
            // batches not used this frame forget their last fill
            for (int b = used; b < m_batchCount; b++)
            {
                m_batches[b].Parts = null;
                m_batches[b].FillSerial++;
            }
            m_batchCount = used;
        }

        /// <summary>
        /// Brings the batch's mesh up to date with this frame's parts. When every part's renderer sits, with
        /// its vertex and index counts, at the place of the batch's current fill that this frame's order
        /// gives it, and the parts add up to the fill, each part stays where it is and is copied only if
        /// neither the last frame nor a rebuild since wrote it there for its current vertices and
        /// placement; else the mesh is filled whole.
        /// </summary>
        private void Refresh(Batch batch, int start, int end)
        {
            if (batch.Parts == null)
            {
                Fill(batch, start, end);
                return;
            }
            Mesh mesh = batch.Mesh;
            Streams streams = default;
            bool open = false;
            int v = 0, x = 0;
            for (int k = start; k < end; k++)
            {
                ref readonly Part now = ref m_parts[k];
                CanvasRenderer r = now.Renderer;
                if (!ReferenceEquals(r.m_slotBatch, batch) || r.m_slotFill != batch.FillSerial || r.m_slotVertex != v || r.m_slotIndex != x
                    || r.m_slotVertexCount != now.VertexCount || r.m_slotIndexCount != now.IndexCount)
                {
                    Fill(batch, start, end);
                    return;
                }
                if (r.m_slotVersion != now.Version || r.m_slotMatrix != now.LocalToScreen)
                {
                    if (!open)
                    {
                        streams = Streams.InPlace(mesh);
                        open = true;
                    }
                    batch.Place(now, v, x, streams);
                }
                v += now.VertexCount;
                x += now.IndexCount;
            }
            if (v != batch.FillVertexCount || x != batch.FillIndexCount)
            {
                // fewer parts than the fill held (the last ones left)
                Fill(batch, start, end);
                return;
            }
            // vertices written by rebuilds since the last frame already moved the mesh's version
            if (open)
                mesh.InvalidateBounds();
        }

        /// <summary>
        /// Copies the parts' vertices into the shared mesh, carried into target pixels, as a new fill of
        /// the batch. The batch carries the channels the back ends draw with (positions, colours, uv0, uv1,
        /// normals, tangents); its uv2 and uv3 stay zero (they are never written, and new vertices start at zero).
        /// </summary>
        private void Fill(Batch batch, int start, int end)
        {
            Mesh mesh = batch.Mesh;
            batch.FillSerial++;
            int vertexTotal = 0, indexTotal = 0;
            for (int k = start; k < end; k++)
            {
                vertexTotal += m_parts[k].VertexCount;
                indexTotal += m_parts[k].IndexCount;
            }
            mesh.SetVertexCount(vertexTotal, initialise: true);
            mesh.SubMeshCount = 1;
            batch.FillVertexCount = vertexTotal;
            batch.FillIndexCount = indexTotal;
            Streams streams = Streams.Of(mesh, indexTotal);
            int v = 0, x = 0;
            for (int k = start; k < end; k++)
            {
                ref readonly Part part = ref m_parts[k];
                batch.Place(part, v, x, streams);
                v += part.VertexCount;
                x += part.IndexCount;
            }
            mesh.InvalidateBounds();
        }

        private void PushScissor(RectMask2D mask, in System.Numerics.Matrix4x4 toScreen)
        {
            Rect local = MaskRect(mask);
            m_walkMasks.Add((mask, local));
            System.Numerics.Matrix4x4 m = mask.Transform.WorldMatrix * toScreen;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var corner = new System.Numerics.Vector3(i < 2 ? local.XMin : local.XMax, i % 2 == 0 ? local.YMin : local.YMax, 0f);
                System.Numerics.Vector3 p = System.Numerics.Vector3.Transform(corner, m);
                xMin = MathF.Min(xMin, p.X);
                yMin = MathF.Min(yMin, p.Y);
                xMax = MathF.Max(xMax, p.X);
                yMax = MathF.Max(yMax, p.Y);
            }
            int x0 = (int)MathF.Round(xMin), y0 = (int)MathF.Round(yMin), x1 = (int)MathF.Round(xMax), y1 = (int)MathF.Round(yMax);
            if (m_scissors.Count > 0)
            {
                RectInt top = m_scissors[^1];
                x0 = Math.Max(x0, top.X);
                y0 = Math.Max(y0, top.Y);
                x1 = Math.Min(x1, top.X + top.Width);
                y1 = Math.Min(y1, top.Y + top.Height);
            }
            m_scissors.Add(new RectInt(x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0)));
        }
    }


    private static Texture? TextureOf(CanvasRenderer r, Material material, int subMesh, bool pop) =>
        pop || subMesh == 0 ? r.Texture ?? material.MainTexture : material.MainTexture ?? r.Texture;

    private static int Compare(Canvas a, Canvas b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.m_systemIndex.CompareTo(b.m_systemIndex);
    }


    // ---- batching ----

    /// <summary>One graphic's draw as collected (a <see cref="MeshDraw"/> without the copies of references it does not need).</summary>
    internal struct Part
    {
        public CanvasRenderer Renderer;
        public Material Material;
        public Texture? Texture;
        /// <summary>The texture is the renderer's own (not its material's).</summary>
        public bool TextureFromRenderer;
        public System.Numerics.Matrix4x4 LocalToScreen;
        public Color Color;
        public RectInt Scissor;
        public int SubMesh;
        /// <summary>The renderer's store version and sizes when collected.</summary>
        public int Version;
        public int VertexCount;
        public int IndexCount;
        /// <summary>A caller's mesh's version when collected (its sub-meshes were read then).</summary>
        public int MeshVersion;
        public bool HasScissor;
        public bool IsPop;
        /// <summary>The vertices sit in the renderer's store: the part may join a batch.</summary>
        public bool Batchable;

        public readonly MeshDraw ToDraw() =>
            new(Renderer.Mesh, SubMesh, Material, Texture, LocalToScreen, Color, HasScissor, Scissor, Renderer, IsPop);
    }

    /// <summary>
    /// A pooled shared mesh, the parts it was last filled from, and the per-graphic view of them.
    /// Each renderer drawn through it knows its place (<see cref="CanvasRenderer.m_slotBatch"/>): a
    /// rebuild that keeps its vertex and index counts writes its new vertices there at once, carried
    /// through the placement they were last drawn with, so a frame of rebuilt graphics copies nothing
    /// more. The draw then checks each part: written for its current vertices and placement at its
    /// place in this fill, or copied again.
    /// </summary>
    internal sealed class Batch : IReadOnlyList<MeshDraw>
    {
        public readonly Mesh Mesh = new("Canvas Batch");
        public Part[]? Parts;
        public int Start;
        public int Count;
        /// <summary>Moves with every whole fill and when the batch is let go: places of earlier fills are void.</summary>
        public int FillSerial;
        /// <summary>The vertices and indices of the current fill.</summary>
        public int FillVertexCount;
        public int FillIndexCount;
        // the mesh's position, colour and uv0 arrays as fetched for rebuilds writing through, valid
        // while the mesh's version is the one this batch left (no other edit since)
        private System.Numerics.Vector3[]? m_wPositions;
        private Color32[]? m_wColors;
        private System.Numerics.Vector4[]? m_wUV0;
        private int m_wVersion;

        public MeshDraw this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                return Parts![Start + index].ToDraw();
            }
        }

        int IReadOnlyCollection<MeshDraw>.Count => Count;

        public IEnumerator<MeshDraw> GetEnumerator()
        {
            for (int i = 0; i < Count; i++)
                yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        /// <summary>The renderer's store written at its place of this fill (the caller checked the place and the counts).</summary>
        internal void WriteThrough(CanvasRenderer r)
        {
            if (r.m_storePlain && r.m_slotPlain && r.m_slotIndexVersion == r.m_indexVersion)
            {
                // plain vertices over plain ones, same indices: only positions, colours and uv0 change
                if (m_wPositions == null || Mesh.Version != m_wVersion)
                    Mesh.GetPlainArraysForWrite(out m_wPositions, out m_wColors, out m_wUV0);
                else
                    Mesh.MarkEdited();
                m_wVersion = Mesh.Version;
                ReadOnlySpan<PlainVertex> src = r.PlainStoreVertices;
                int v = r.m_slotVertex, n = src.Length;
                CopyPlain(src, r.m_slotMatrix, m_wPositions.AsSpan(v, n), m_wColors.AsSpan(v, n), m_wUV0.AsSpan(v, n));
                Mesh.InvalidateBounds();
                r.m_slotVersion = r.m_contentVersion;
                return;
            }
            WriteThroughWhole(r);
        }

        /// <summary>Every channel the batch carries, and the indices when they changed (kept apart: the plain case stays small).</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private void WriteThroughWhole(CanvasRenderer r)
        {
            Streams streams = Streams.InPlace(Mesh);
            bool plain = r.m_storePlain;
            CopyStore(r, r.m_slotMatrix, r.m_slotVertex, r.m_slotIndex, streams, constants: !(plain && r.m_slotPlain),
                indices: r.m_slotIndexVersion != r.m_indexVersion);
            Mesh.InvalidateBounds();
            r.m_slotVersion = r.m_contentVersion;
            r.m_slotIndexVersion = r.m_indexVersion;
            r.m_slotPlain = plain;
        }

        /// <summary>The part at <paramref name="v"/>, <paramref name="x"/> of this fill: copied unless a rebuild already wrote it there.</summary>
        internal void Place(in Part part, int v, int x, in Streams streams)
        {
            CanvasRenderer r = part.Renderer;
            bool sameSlot = ReferenceEquals(r.m_slotBatch, this) && r.m_slotFill == FillSerial && r.m_slotVertex == v && r.m_slotIndex == x
                && r.m_slotVertexCount == part.VertexCount && r.m_slotIndexCount == part.IndexCount;
            if (sameSlot && r.m_slotVersion == part.Version && r.m_slotMatrix == part.LocalToScreen)
                return;
            bool plain = r.m_storePlain;
            CopyStore(r, part.LocalToScreen, v, x, streams, constants: !(sameSlot && plain && r.m_slotPlain),
                indices: !sameSlot || r.m_slotIndexVersion != r.m_indexVersion);
            r.m_slotPlain = plain;
            r.m_slotIndexVersion = r.m_indexVersion;
            r.m_slotBatch = this;
            r.m_slotFill = FillSerial;
            r.m_slotVertex = v;
            r.m_slotIndex = x;
            r.m_slotVertexCount = part.VertexCount;
            r.m_slotIndexCount = part.IndexCount;
            r.m_slotVersion = part.Version;
            r.m_slotMatrix = part.LocalToScreen;
        }
    }


    private static bool SameState(in Part a, in Part b) =>
        b.Batchable && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Texture, b.Texture) && a.Color == b.Color
        && a.HasScissor == b.HasScissor && (!a.HasScissor || a.Scissor == b.Scissor);


    /// <summary>The shared mesh's channels a batch writes.</summary>
    internal readonly ref struct Streams
    {
        public readonly Span<System.Numerics.Vector3> Positions;
        public readonly Span<System.Numerics.Vector3> Normals;
        public readonly Span<Color32> Colors;
        public readonly Span<System.Numerics.Vector4> Tangents;
        public readonly Span<System.Numerics.Vector4> UV0;
        public readonly Span<System.Numerics.Vector4> UV1;
        public readonly Span<ushort> Indices;

        private Streams(Mesh mesh, int indexCount)
        {
            Positions = mesh.PositionsForWrite;
            Normals = mesh.NormalsForWrite;
            Colors = mesh.ColorsForWrite;
            Tangents = mesh.TangentsForWrite;
            UV0 = mesh.UVsForWrite(0);
            UV1 = mesh.UVsForWrite(1);
            Indices = mesh.IndicesForWrite(0, indexCount);
        }

        private Streams(Mesh mesh)
        {
            mesh.GetStreamsForWrite(out Positions, out Normals, out Colors, out Tangents, out UV0, out UV1, out Indices);
        }

        /// <summary>The mesh's channels as they stand, to rewrite parts in place.</summary>
        public static Streams InPlace(Mesh mesh) => new(mesh);

        public static Streams Of(Mesh mesh, int indexCount) => new(mesh, indexCount);
    }

    /// <summary>
    /// A renderer's store carried into target pixels at <paramref name="v"/>, its indices offset to
    /// them at <paramref name="x"/>. Of plain vertices only positions, colours and uv0 are read; their
    /// normals, tangents and uv1 are written as the defaults, or not at all when the place already
    /// holds them (<paramref name="constants"/> false).
    /// </summary>
    private static void CopyStore(CanvasRenderer r, in System.Numerics.Matrix4x4 matrix, int v, int x, in Streams to, bool constants, bool indices)
    {
        if (r.m_storePlain)
            CopyPlainVertices(r.PlainStoreVertices, matrix, v, to, constants);
        else
            CopyVertices(r.StoreVertices, matrix, v, to);
        // the place's indices only change with the store's (same offsets: the caller checked)
        if (indices)
            CopyIndices(r.StoreIndices, v, x, to);
    }

    private static void CopyVertices(ReadOnlySpan<UIVertex> src, in System.Numerics.Matrix4x4 matrix, int v, in Streams to)
    {
        System.Numerics.Matrix4x4 m = matrix;
        int n = src.Length;
        // each channel sliced once (one range check), then walked by reference
        ref System.Numerics.Vector3 pos = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(to.Positions.Slice(v, n));
        ref System.Numerics.Vector3 nor = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(to.Normals.Slice(v, n));
        ref Color32 col = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(to.Colors.Slice(v, n));
        ref System.Numerics.Vector4 tan = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(to.Tangents.Slice(v, n));
        ref System.Numerics.Vector4 uv0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(to.UV0.Slice(v, n));
        ref System.Numerics.Vector4 uv1 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(to.UV1.Slice(v, n));
        for (int j = 0; j < src.Length; j++)
        {
            ref readonly UIVertex sv = ref src[j];
            System.Runtime.CompilerServices.Unsafe.Add(ref pos, j) = System.Numerics.Vector3.Transform(sv.Position, m);
            System.Runtime.CompilerServices.Unsafe.Add(ref col, j) = sv.Color;
            System.Runtime.CompilerServices.Unsafe.Add(ref uv0, j) = sv.UV0;
            System.Runtime.CompilerServices.Unsafe.Add(ref uv1, j) = sv.UV1;
            System.Runtime.CompilerServices.Unsafe.Add(ref nor, j) = sv.Normal;
            System.Runtime.CompilerServices.Unsafe.Add(ref tan, j) = sv.Tangent;
        }
    }

    private static void CopyPlainVertices(ReadOnlySpan<PlainVertex> src, in System.Numerics.Matrix4x4 matrix, int v, in Streams to, bool constants)
    {
        int n = src.Length;
        CopyPlain(src, matrix, to.Positions.Slice(v, n), to.Colors.Slice(v, n), to.UV0.Slice(v, n));
        if (!constants)
            return;
        to.Normals.Slice(v, n).Fill(UIVertex.DefaultNormal);
        to.Tangents.Slice(v, n).Fill(UIVertex.DefaultTangent);
        to.UV1.Slice(v, n).Clear();
    }

    /// <summary>Plain vertices carried through <paramref name="matrix"/>: positions, colours and uv0 (the spans are as long as <paramref name="src"/>).</summary>
    private static void CopyPlain(ReadOnlySpan<PlainVertex> src, in System.Numerics.Matrix4x4 matrix, Span<System.Numerics.Vector3> positions,
        Span<Color32> colors, Span<System.Numerics.Vector4> uv0s)
    {
        System.Numerics.Matrix4x4 m = matrix;
        int n = src.Length;
        if (positions.Length != n || colors.Length != n || uv0s.Length != n)
            throw new ArgumentException("The channels are not as long as the vertices.");
        ref System.Numerics.Vector3 pos = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(positions);
        ref Color32 col = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(colors);
        ref System.Numerics.Vector4 uv0 = ref System.Runtime.InteropServices.MemoryMarshal.GetReference(uv0s);
        for (int j = 0; j < n; j++)
        {
            ref readonly PlainVertex sv = ref src[j];
            System.Runtime.CompilerServices.Unsafe.Add(ref pos, j) = System.Numerics.Vector3.Transform(sv.Position, m);
            System.Runtime.CompilerServices.Unsafe.Add(ref col, j) = sv.Color;
            System.Runtime.CompilerServices.Unsafe.Add(ref uv0, j) = sv.UV0;
        }
    }

    private static void CopyIndices(ReadOnlySpan<ushort> si, int v, int x, in Streams to)
    {
        Span<ushort> di = to.Indices.Slice(x, si.Length);
        ushort offset = (ushort)v;
        for (int j = 0; j < di.Length; j++)
            di[j] = (ushort)(si[j] + offset);
    }

    private static Rect MaskRect(RectMask2D mask)
    {
        Rect local = mask.RectTransform?.Rect ?? default;
        System.Numerics.Vector4 pad = mask.Padding;
        return Rect.MinMax(local.XMin + pad.X, local.YMin + pad.Y, local.XMax - pad.Z, local.YMax - pad.W);
    }


    private sealed class Pass : IFrameSystem
    {
        private readonly CanvasSystem m_system;

        public Pass(CanvasSystem system) => m_system = system;

        public void Run(EngineHost host) => m_system.RunUpdates();
    }
}
