using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The base of everything the canvas draws. A graphic builds its mesh in <see cref="OnPopulateMesh"/>
/// (then the object's <see cref="IMeshModifier"/> components change it, in component order) and
/// picks its material through the object's <see cref="IMaterialModifier"/> components, in component
/// order. Changes only mark it dirty; the canvas pass rebuilds it once, before drawing.
/// </summary>
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static Material? s_defaultGraphicMaterial;
    private static Texture2D? s_whiteTexture;
    [ThreadStatic] private static Mesh? t_workerMesh;

    private Material? m_material;
    private Color m_color = Color.White;
    private bool m_raycastTarget = true;
    [NonSerialized] private Canvas? m_canvas;
    [NonSerialized] private bool m_canvasKnown;
    [NonSerialized] private CanvasRenderer? m_canvasRenderer;
    [NonSerialized] private CanvasSystem? m_system;
    [NonSerialized] private bool m_vertsDirty;
    [NonSerialized] private bool m_materialDirty;
    /// <summary>The graphic's place in its host's graphic rebuild queue (-1: not queued).</summary>
    [NonSerialized] internal int m_queueSlot = -1;
    /// <summary>Whether the object had mesh modifiers when the scene's change stamp was <see cref="m_modifiersStamp"/>.</summary>
    [NonSerialized] private bool m_hasModifiers;
    [NonSerialized] private int m_modifiersStamp = -1;
    /// <summary>0 not yet known; 1 the graphic's type keeps the base <see cref="Rebuild"/> and
    /// <see cref="GraphicUpdateComplete"/> (nothing to do after the pre-render step); 2 it overrides one.</summary>
    [NonSerialized] private byte m_stepsKind;
    private Action? m_onDirtyLayout;
    private Action? m_onDirtyVertices;
    private Action? m_onDirtyMaterial;

    /// <summary>The material of graphics that set none: the "UI/Default" shader. Hosts on other
    /// threads may ask for it first at the same moment: one material is kept and every one gets it.</summary>
    public static Material DefaultGraphicMaterial => Volatile.Read(ref s_defaultGraphicMaterial) ?? MakeDefaultGraphicMaterial();

    private static Material MakeDefaultGraphicMaterial()
    {
        var made = new Material(ShaderLibrary.FindOrDefault(Shader.DefaultUIShaderName)) { Name = "Default UI Material" };
        return Interlocked.CompareExchange(ref s_defaultGraphicMaterial, made, null) ?? made;
    }

    /// <summary>A white texture for graphics without one (one for every host, as the material).</summary>
    public static Texture2D WhiteTexture
    {
        get
        {
            Texture2D? seen = Volatile.Read(ref s_whiteTexture);
            if (seen == null || seen.IsDestroyed)
            {
                var t = new Texture2D(4, 4) { Name = "White" };
                t.Fill(new Color32(255, 255, 255, 255));
                t.Apply();
                // a texture another thread put in place meanwhile stays
                Interlocked.CompareExchange(ref s_whiteTexture, t, seen);
                seen = Volatile.Read(ref s_whiteTexture)!;
            }
            return seen;
        }
    }

    /// <summary>The one mesh every graphic builds into before handing it to its renderer (per thread).</summary>
    protected static Mesh WorkerMesh => t_workerMesh ??= new Mesh("Shared UI Mesh");


    public virtual Color Color
    {
        get => m_color;
        set
        {
            if (m_color == value)
                return;
            m_color = value;
            SetVerticesDirty();
        }
    }

    public virtual bool RaycastTarget
    {
        get => m_raycastTarget;
        set
        {
            if (m_raycastTarget == value)
                return;
            m_raycastTarget = value;
            if (m_owner != null)
                m_owner.m_host.Runtime.ChangeStamp++;
        }
    }

    /// <summary>The material used when none is set.</summary>
    public virtual Material DefaultMaterial => DefaultGraphicMaterial;

    /// <summary>The material set on the graphic, else the default.</summary>
    public virtual Material Material
    {
        get => m_material != null && !m_material.IsDestroyed ? m_material : DefaultMaterial;
        set
        {
            if (ReferenceEquals(m_material, value))
                return;
            m_material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every material modifier of the object, in component order.</summary>
    public virtual Material MaterialForRendering
    {
        get
        {
            Material current = Material;
            List<Component> components = SceneObject.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                // each modifier decides itself whether it is active (a disabled mask hands the material back)
                if (components[i] is IMaterialModifier modifier && !components[i].m_destroyed)
                    current = modifier.GetModifiedMaterial(current);
            }
            return current;
        }
    }

    /// <summary>The texture drawn: white unless the graphic has one (images: the sprite's).</summary>
    public virtual Texture MainTexture => WhiteTexture;

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            if (!m_canvasKnown || (m_canvas != null && !m_canvas.IsAlive()))
            {
                m_canvas = Canvas.FindCanvasFor(SceneObject.Transform);
                m_canvasKnown = true;
            }
            return m_canvas;
        }
    }

    public CanvasRenderer CanvasRenderer
    {
        get
        {
            if (m_canvasRenderer == null || m_canvasRenderer.m_destroyed)
                m_canvasRenderer = SceneObject.Get<CanvasRenderer>() ?? SceneObject.Add<CanvasRenderer>();
            return m_canvasRenderer;
        }
    }

    /// <summary>Whether the vertices or the material wait for a rebuild.</summary>
    public bool IsVerticesDirty => m_vertsDirty;

    public bool IsMaterialDirty => m_materialDirty;

    Transform ICanvasElement.Transform => SceneObject.Transform;

    public bool IsDestroyed() => m_destroyed || (m_owner?.m_destroyed ?? true);

    public void RegisterDirtyLayoutCallback(Action action) => m_onDirtyLayout += action;
    public void UnregisterDirtyLayoutCallback(Action action) => m_onDirtyLayout -= action;
    public void RegisterDirtyVerticesCallback(Action action) => m_onDirtyVertices += action;
    public void UnregisterDirtyVerticesCallback(Action action) => m_onDirtyVertices -= action;
    public void RegisterDirtyMaterialCallback(Action action) => m_onDirtyMaterial += action;
    public void UnregisterDirtyMaterialCallback(Action action) => m_onDirtyMaterial -= action;

    /// <summary>Fades this graphic's renderer tint (its own colour stays as authored): the colour
    /// transitions of selectable controls come through here.</summary>
    public virtual void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
        => GraphicFades.FadeRendererColor(this, target, duration, ignoreTimeScale, useAlpha, useRGB);

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive())
            return;
        if (RectTransform is RectTransform rt)
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        m_onDirtyLayout?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
            return;
        m_vertsDirty = true;
        (m_system ??= CanvasSystem.For(Host)).RegisterGraphicForRebuild(this);
        m_onDirtyVertices?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
            return;
        m_materialDirty = true;
        (m_system ??= CanvasSystem.For(Host)).RegisterGraphicForRebuild(this);
        m_onDirtyMaterial?.Invoke();
    }

    public virtual void Rebuild(CanvasUpdate update) => RebuildAsBase(update);

    /// <summary>The base rebuild (the canvas pass calls it straight for graphics that keep it).</summary>
    internal void RebuildAsBase(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || CanvasRenderer.Cull)
            return;
        if (m_vertsDirty)
        {
            UpdateGeometry();
            m_vertsDirty = false;
        }
        if (m_materialDirty)
        {
            UpdateMaterial();
            m_materialDirty = false;
        }
    }

    public virtual void LayoutComplete() { }

    /// <summary>True when the graphic's type keeps the base rebuild steps and destroyed check: its late
    /// pre-render step and its update-complete call do nothing, so the canvas pass may skip them, and
    /// it may call the others as the base's.</summary>
    internal bool OnlyPreRenders => m_stepsKind == 1 || (m_stepsKind == 0 && FindStepsKind());

    private bool FindStepsKind()
    {
        Type type = GetType();
        bool plain = type.GetMethod(nameof(Rebuild), new[] { typeof(CanvasUpdate) })?.DeclaringType == typeof(Graphic)
            && type.GetMethod(nameof(GraphicUpdateComplete), Type.EmptyTypes)?.DeclaringType == typeof(Graphic);
        if (plain)
        {
            // a type that implements the element interface again, explicitly, is not plain either
            System.Reflection.InterfaceMapping map = type.GetInterfaceMap(typeof(ICanvasElement));
            for (int i = 0; i < map.TargetMethods.Length; i++)
            {
                System.Reflection.MethodInfo target = map.TargetMethods[i];
                if (map.InterfaceMethods[i].Name is nameof(Rebuild) or nameof(GraphicUpdateComplete) or nameof(IsDestroyed)
                    && target.DeclaringType != typeof(Graphic))
                    plain = false;
            }
        }
        m_stepsKind = plain ? (byte)1 : (byte)2;
        return plain;
    }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the mesh, lets the mesh modifiers change it and hands it to the renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        CanvasSystem system = m_system ??= CanvasSystem.For(Host);
        VertexHelper vh = system.VertexHelper;
        vh.Clear();
        RectTransform? rt = RectTransform;
        if (rt != null)
        {
            Rect rect = rt.Rect;
            if (rect.Width >= 0f && rect.Height >= 0f)
                OnPopulateMesh(vh);
        }
        // which components modify the mesh only changes with the scene's structure (components added,
        // removed, switched on or off), which moves its change stamp
        World world = m_owner!.m_host.Runtime;
        if (m_modifiersStamp != world.ChangeStamp || m_hasModifiers)
            RunMeshModifiers(vh, world);
        // the renderer keeps its own copy of the mesh: build it there at once, not through the worker mesh
        CanvasRenderer.SetMesh(vh);
    }

    /// <summary>Whether the object carries a mesh modifier (switched on or not). A graphic without one
    /// may hand its vertices straight to its renderer (<see cref="CanvasRenderer.SetQuadMesh"/>)
    /// instead of building them in the vertex helper.</summary>
    protected bool HasMeshModifiers
    {
        get
        {
            World world = m_owner!.m_host.Runtime;
            if (m_modifiersStamp != world.ChangeStamp)
                RunMeshModifiers(null, world);
            return m_hasModifiers;
        }
    }

    /// <summary>Finds the object's mesh modifiers and lets the switched-on ones change <paramref name="vh"/> (null: only finds them).</summary>
    private void RunMeshModifiers(VertexHelper? vh, World world)
    {
        bool any = false;
        List<Component> components = SceneObject.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier modifier && !components[i].m_destroyed)
            {
                any = true;
                if (vh == null)
                    break;
                if (components[i].IsActiveAndEnabled)
                    modifier.ModifyMesh(vh);
            }
        }
        m_hasModifiers = any;
        m_modifiersStamp = world.ChangeStamp;
    }

    /// <summary>Hands the material for rendering and the main texture to the renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        if (!IsActive())
            return;
        CanvasRenderer r = CanvasRenderer;
        r.MaterialCount = 1;
        r.SetMaterial(MaterialForRendering, 0);
        r.SetTexture(MainTexture);
    }

    /// <summary>The graphic's own mesh: its (pixel-adjusted) rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        Color32 c = Color.ToColor32();
        vh.Clear();
        vh.AddVert(new Vector3(r.XMin, r.YMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.XMin, r.YMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.XMax, r.YMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle aligned to whole screen pixels on pixel-perfect screen canvases, else the rectangle.</summary>
    public Rect GetPixelAdjustedRect()
    {
        RectTransform? rt = RectTransform;
        if (rt == null)
            return default;
        return GetPixelAdjustedRect(rt, rt.Rect);
    }

    /// <summary>The pixel-adjusted rectangle of the graphic's own rect transform, whose rectangle the caller read.</summary>
    internal Rect GetPixelAdjustedRect(RectTransform rt, Rect rect)
    {
        Canvas? canvas = Canvas;
        if (canvas == null || !canvas.SnapsToPixels)
            return rect;
        return PixelAdjustRect(rt, canvas);
    }

    /// <summary>A point of the rectangle's space moved onto the nearest whole screen pixel (pixel-perfect canvases only).</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        Canvas? canvas = Canvas;
        if (canvas == null || !canvas.SnapsToPixels)
            return point;
        return PixelAdjustPoint(point, SceneObject.Transform, canvas);
    }

    internal static Vector2 PixelAdjustPoint(Vector2 point, Transform t, Canvas canvas)
    {
        Matrix4x4 toScreen = t.WorldMatrix * canvas.WorldToScreen();
        Vector3 screen = Vector3.Transform(new Vector3(point, 0f), toScreen);
        var snapped = new Vector3(MathF.Round(screen.X), MathF.Round(screen.Y), screen.Z);
        if (!Matrix4x4.Invert(toScreen, out Matrix4x4 back))
            return point;
        Vector3 local = Vector3.Transform(snapped, back);
        return new Vector2(local.X, local.Y);
    }

    internal static Rect PixelAdjustRect(RectTransform rt, Canvas canvas)
    {
        Rect r = rt.Rect;
        Vector2 min = PixelAdjustPoint(r.Min, rt, canvas);
        Vector2 max = PixelAdjustPoint(r.Max, rt, canvas);
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Whether a screen point may hit the graphic (images refine it by alpha).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => true;

    protected override void OnEnable()
    {
        m_canvasKnown = false;
        CanvasSystem.For(Host).AddGraphic(this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasSystem system = CanvasSystem.For(Host);
        system.RemoveGraphic(this);
        system.Unregister(this);
        if (m_canvasRenderer != null && !m_canvasRenderer.m_destroyed)
            m_canvasRenderer.Clear();
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    protected internal override void OnTransformParentChanged()
    {
        m_canvasKnown = false;
        SetAllDirty();
    }

    protected internal override void OnCanvasHierarchyChanged() => m_canvasKnown = false;

    protected internal override void OnDidApplyAnimationProperties() => SetAllDirty();

    public override string ToString() => m_owner == null || m_owner.m_destroyed ? GetType().Name : CanvasSystem.PathOf(SceneObject) + " (" + GetType().Name + ")";
}
