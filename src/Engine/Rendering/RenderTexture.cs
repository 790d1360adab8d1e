namespace Engine.Rendering;

/// <summary>
/// A texture that cameras draw into: RGBA, 8 bits a channel, with an optional depth buffer, a stencil
/// buffer when asked, and no multisampling. Its GPU copy is made when it is first drawn into. Temporaries are
/// pooled by size and depth; <see cref="Active"/> is the target that <see cref="Texture2D.ReadPixels"/>
/// reads (none: the screen).
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.RGBA32)
        : base(width, height)
    {
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits are 0, 16, 24 or 32.");
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }

    /// <summary>Asks for a stencil buffer (interface masks drawn into the texture); set before first use.</summary>
    public bool UseStencil { get; set; }

    public TextureFormat Format { get; }

    /// <summary>True once drawn into or created, until released.</summary>
    public bool IsCreated { get; private set; }

    internal bool IsTemporary { get; set; }

    /// <summary>The memory copy of the pixels that the headless back end draws into (top row first).</summary>
    internal Color32[]? CpuPixels { get; set; }

    /// <summary>The target that pixel reads use; null is the screen. Per host.</summary>
    public static RenderTexture? Active
    {
        get => RenderWorld.Current.ActiveTarget;
        set => RenderWorld.Current.ActiveTarget = value;
    }

    /// <summary>Makes sure the texture exists (the back end builds it at once when it can).</summary>
    public bool Create()
    {
        if (IsDestroyed)
            return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the texture's memory; it is made again when next drawn into.</summary>
    public void Release()
    {
        if (!IsCreated)
            return;
        IsCreated = false;
        Graphics.Backend.ReleaseTexture(this);
        CpuPixels = null;
    }

    internal void MarkCreated() => IsCreated = true;

    /// <summary>A pooled render texture of that size and depth; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0) =>
        RenderWorld.Current.GetTemporary(width, height, depthBits);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture != null)
            RenderWorld.Current.ReleaseTemporary(texture);
    }

    protected override void OnDestroyed()
    {
        IsCreated = false;
        CpuPixels = null;
    }
}
