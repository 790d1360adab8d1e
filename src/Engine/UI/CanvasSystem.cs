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
/// rebuilt (pre-render, late pre-render). After the cameras the canvases draw by sort order: each
/// object's renderer, then its children, then its pop materials; rect masks push scissors that
/// intersect on a stack. An exception in one element's rebuild is logged with its object's path and
/// the pass goes on.
/// </summary>
public sealed class CanvasSystem : IRenderOverlay
{
    private readonly EngineHost m_host;
    private readonly List<Canvas> m_canvases = new();
    private readonly List<Canvas> m_drawOrder = new();
    private readonly List<CanvasScaler> m_scalers = new();
    private readonly List<RectMask2D> m_clippers = new();
    private readonly HashSet<Graphic> m_graphics = new(ReferenceEqualityComparer.Instance);
    private readonly IndexedSet<ICanvasElement> m_layoutQueue = new();
    private readonly IndexedSet<ICanvasElement> m_graphicQueue = new();
    private readonly List<MeshDraw> m_draws = new();
    private readonly List<RectInt> m_scissors = new();
    private int m_canvasSerial;

    private CanvasSystem(EngineHost host) => m_host = host;

    internal StencilMaterial.Cache StencilCache { get; } = new();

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

    internal void AddCanvas(Canvas canvas)
    {
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
            canvas.m_systemIndex = ++m_canvasSerial;
        }
    }

    internal void RemoveCanvas(Canvas canvas) => m_canvases.Remove(canvas);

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
            m_graphicQueue.RemoveAll(static e => e.IsDestroyed());
            for (int step = (int)CanvasUpdate.PreRender; step < (int)CanvasUpdate.MaxUpdateValue; step++)
            {
                for (int i = 0; i < m_graphicQueue.Count; i++)
                    RebuildGuarded(m_graphicQueue[i], (CanvasUpdate)step);
            }
            rebuilt = m_graphicQueue.Count;
            for (int i = 0; i < m_graphicQueue.Count; i++)
                m_graphicQueue[i].GraphicUpdateComplete();
            m_graphicQueue.Clear();
        }
        finally
        {
            IsRebuildingGraphics = false;
        }
        LastRebuildCount = rebuilt;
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

    /// <summary>Draws every canvas that draws on its own, by sort order then creation.</summary>
    public void Draw(RenderWorld world)
    {
        m_drawOrder.Clear();
        for (int i = 0; i < m_canvases.Count; i++)
        {
            Canvas c = m_canvases[i];
            if (c.IsAlive() && c.IsActiveAndEnabled && c.DrawsOnItsOwn)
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
            return;

        m_draws.Clear();
        for (int i = 0; i < m_drawOrder.Count; i++)
        {
            Canvas canvas = m_drawOrder[i];
            m_scissors.Clear();
            System.Numerics.Matrix4x4 toScreen = canvas.WorldToScreen();
            Collect(canvas.SceneObject, canvas, toScreen, 1f, true);
        }
        int w = world.Screen.Width, h = world.Screen.Height;
        var pass = new RenderPass(null, null, w, h, new Rect(0, 0, w, h), null);
        world.DrawMeshes(pass, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_draws));
    }

    private static int Compare(Canvas a, Canvas b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.m_systemIndex.CompareTo(b.m_systemIndex);
    }

    private void Collect(SceneObject obj, Canvas drawing, in System.Numerics.Matrix4x4 toScreen, float parentAlpha, bool isCanvasRoot)
    {
        if (!obj.m_activeInHierarchy || obj.m_destroyed)
            return;
        List<Component> components = obj.m_components;
        CanvasRenderer? renderer = null;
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
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectMask2D mask && mask.IsActiveAndEnabled && !components[i].m_destroyed)
            {
                PushScissor(mask, toScreen);
                pushed = true;
                break;
            }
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
        Mesh mesh = r.Mesh;
        System.Numerics.Matrix4x4 m = toScreen.IsIdentity ? r.Transform.WorldMatrix : r.Transform.WorldMatrix * toScreen;
        Color color = r.Color;
        color.A *= alpha;
        bool hasScissor = m_scissors.Count > 0;
        RectInt scissor = hasScissor ? m_scissors[^1] : default;
        if (pop)
        {
            for (int i = 0; i < r.PopMaterialCount; i++)
            {
                Material? mat = r.GetPopMaterial(i);
                if (mat != null && mesh.SubMeshCount > 0)
                    m_draws.Add(new MeshDraw(mesh, 0, mat, r.Texture ?? mat.MainTexture, m, color, hasScissor, scissor, r, true));
            }
            return;
        }
        int count = Math.Min(mesh.SubMeshCount, r.MaterialCount);
        for (int i = 0; i < count; i++)
        {
            Material? mat = r.GetMaterial(i);
            if (mat == null || mesh.GetIndices(i).Length == 0)
                continue;
            Texture? texture = i == 0 ? r.Texture ?? mat.MainTexture : mat.MainTexture ?? r.Texture;
            m_draws.Add(new MeshDraw(mesh, i, mat, texture, m, color, hasScissor, scissor, r, false));
        }
    }

    private void PushScissor(RectMask2D mask, in System.Numerics.Matrix4x4 toScreen)
    {
        Rect local = mask.RectTransform?.Rect ?? default;
        System.Numerics.Vector4 pad = mask.Padding;
        local = Rect.MinMax(local.XMin + pad.X, local.YMin + pad.Y, local.XMax - pad.Z, local.YMax - pad.W);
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

    private sealed class Pass : IFrameSystem
    {
        private readonly CanvasSystem m_system;

        public Pass(CanvasSystem system) => m_system = system;

        public void Run(EngineHost host) => m_system.RunUpdates();
    }
}
