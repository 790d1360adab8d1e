using System.Numerics;

namespace Engine.Rendering;

/// <summary>How a stencil test compares (ref &amp; read mask) with (stencil &amp; read mask).</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}

/// <summary>What a passing stencil test writes.</summary>
public enum StencilOp
{
    Keep = 0,
    Zero = 1,
    Replace = 2,
    IncrementSaturate = 3,
    DecrementSaturate = 4,
    Invert = 5,
    IncrementWrap = 6,
    DecrementWrap = 7,
}

/// <summary>The colour channels a draw writes (bit set).</summary>
[Flags]
public enum ColorWriteMask
{
    None = 0,
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}

/// <summary>The stencil settings a material asks for ("_Stencil", "_StencilComp", ...).</summary>
public readonly record struct StencilState(int Ref, StencilOp Op, CompareFunction Comp, int ReadMask, int WriteMask)
{
    public static readonly int StencilId = Shader.PropertyToID("_Stencil");
    public static readonly int StencilOpId = Shader.PropertyToID("_StencilOp");
    public static readonly int StencilCompId = Shader.PropertyToID("_StencilComp");
    public static readonly int StencilReadMaskId = Shader.PropertyToID("_StencilReadMask");
    public static readonly int StencilWriteMaskId = Shader.PropertyToID("_StencilWriteMask");
    public static readonly int ColorMaskId = Shader.PropertyToID("_ColorMask");

    /// <summary>No test and no writes: the stencil buffer is left alone.</summary>
    public static StencilState Off => new(0, StencilOp.Keep, CompareFunction.Always, 255, 255);

    /// <summary>True when the state neither tests nor writes.</summary>
    public bool IsOff => (Comp is CompareFunction.Always or CompareFunction.Disabled) && (Op == StencilOp.Keep || WriteMask == 0);

    /// <summary>The stencil settings of a material (a material without them reads as off).</summary>
    public static StencilState Of(Material? material) => material?.Stencil ?? Off;

    /// <summary>The colour channels a material writes (all without "_ColorMask").</summary>
    public static ColorWriteMask ColorMaskOf(Material? material) => material?.ColorMask ?? ColorWriteMask.All;

    internal static StencilState Read(Material? material)
    {
        if (material == null || !material.HasProperty(StencilCompId))
            return Off;
        return new StencilState(material.GetInt(StencilId), (StencilOp)material.GetInt(StencilOpId),
            (CompareFunction)material.GetInt(StencilCompId), material.GetInt(StencilReadMaskId), material.GetInt(StencilWriteMaskId));
    }

    internal static ColorWriteMask ReadColorMask(Material? material) =>
        material != null && material.HasProperty(ColorMaskId) ? (ColorWriteMask)(material.GetInt(ColorMaskId) & 15) : ColorWriteMask.All;

    /// <summary>Whether the stencil test passes for a stored stencil value.</summary>
    public bool Passes(int stored)
    {
        int r = Ref & ReadMask, s = stored & ReadMask;
        return Comp switch
        {
            CompareFunction.Never => false,
            CompareFunction.Less => r < s,
            CompareFunction.Equal => r == s,
            CompareFunction.LessEqual => r <= s,
            CompareFunction.Greater => r > s,
            CompareFunction.NotEqual => r != s,
            CompareFunction.GreaterEqual => r >= s,
            _ => true,
        };
    }

    /// <summary>The stored value after a passing draw.</summary>
    public int Apply(int stored)
    {
        int written = Op switch
        {
            StencilOp.Zero => 0,
            StencilOp.Replace => Ref,
            StencilOp.IncrementSaturate => Math.Min(stored + 1, 255),
            StencilOp.DecrementSaturate => Math.Max(stored - 1, 0),
            StencilOp.Invert => ~stored & 255,
            StencilOp.IncrementWrap => (stored + 1) & 255,
            StencilOp.DecrementWrap => (stored - 1) & 255,
            _ => stored,
        };
        return (stored & ~WriteMask | written & WriteMask) & 255;
    }
}

/// <summary>
/// One sub-mesh drawn with a material: the interface's draw call. Vertices are carried by
/// <see cref="LocalToScreen"/> into target pixels (origin lower left); colours are multiplied by
/// <see cref="Color"/>; drawing is clipped to <see cref="Scissor"/> when <see cref="HasScissor"/>.
/// </summary>
public readonly struct MeshDraw
{
    public MeshDraw(Mesh mesh, int subMesh, Material material, Texture? texture, in Matrix4x4 localToScreen, Color color,
        bool hasScissor, RectInt scissor, object? owner, bool isPop)
    {
        Mesh = mesh;
        SubMesh = subMesh;
        Material = material;
        Texture = texture;
        LocalToScreen = localToScreen;
        Color = color;
        HasScissor = hasScissor;
        Scissor = scissor;
        Owner = owner;
        IsPop = isPop;
    }

    public Mesh Mesh { get; }
    public int SubMesh { get; }
    public Material Material { get; }
    /// <summary>The texture sampled as "_MainTex" (null: plain white).</summary>
    public Texture? Texture { get; }
    public Matrix4x4 LocalToScreen { get; }
    public Color Color { get; }
    public bool HasScissor { get; }
    /// <summary>The clip rectangle in target pixels, origin lower left.</summary>
    public RectInt Scissor { get; }
    /// <summary>Who drew (the canvas renderer), for records and messages.</summary>
    public object? Owner { get; }
    /// <summary>True for the draw that undoes a mask after its children.</summary>
    public bool IsPop { get; }

    /// <summary>
    /// For a batch (many graphics' quads in one shared mesh, already in target pixels): the draws it
    /// stands for, one per graphic, in drawing order. Null for a draw of one graphic.
    /// </summary>
    /// <remarks>The view belongs to the frame that drew it: it is reused by the next frame's drawing.</remarks>
    public IReadOnlyList<MeshDraw>? Parts { get; init; }

    /// <summary>True when the draw is a batch of several graphics (see <see cref="Parts"/>).</summary>
    public bool IsBatch => Parts != null;
}
