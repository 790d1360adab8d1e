namespace Engine.Rendering;

/// <summary>What one camera draws into: its target, the clear and the pixel rectangle it covers.</summary>
public readonly struct RenderPass
{
    public RenderPass(object? camera, RenderTexture? target, int targetWidth, int targetHeight, Rect pixelRect, Color? clear)
    {
        Camera = camera;
        Target = target;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
        PixelRect = pixelRect;
        Clear = clear;
    }

    /// <summary>The camera drawing (a <c>Camera</c> component), or null for a direct draw.</summary>
    public object? Camera { get; }
    /// <summary>The render texture drawn into; null is the screen.</summary>
    public RenderTexture? Target { get; }
    public int TargetWidth { get; }
    public int TargetHeight { get; }
    /// <summary>The camera's rectangle in target pixels, origin lower left; drawing is clipped to it.</summary>
    public Rect PixelRect { get; }
    /// <summary>The colour the rectangle is cleared to first, or null to draw over what is there.</summary>
    public Color? Clear { get; }
}

/// <summary>
/// The drawing side of a host: the window's raylib renderer, or the headless recorder. The frame's
/// render step calls it in this order: <see cref="BeginFrame"/>, then per camera
/// <see cref="BeginPass"/>, <see cref="DrawSprites"/> (already culled and sorted), <see cref="EndPass"/>.
/// Pixel reads come after, at the end of the frame; the host then presents.
/// </summary>
public interface IRenderBackend
{
    /// <summary>True when draws reach a GPU (the window).</summary>
    bool IsGpu { get; }

    /// <summary>Start of the frame's drawing; the screen is the given size.</summary>
    void BeginFrame(int frame, int screenWidth, int screenHeight);

    void BeginPass(in RenderPass pass);

    /// <summary>Draws quads in target pixels (origin lower left) in the order given.</summary>
    void DrawSprites(ReadOnlySpan<SpriteDraw> draws);

    void EndPass();

    /// <summary>Draws interface meshes in the order given (inside a pass), each with its material's
    /// shader, stencil and colour-mask settings and its scissor.</summary>
    void DrawMeshes(ReadOnlySpan<MeshDraw> draws);

    /// <summary>The pixels of a rectangle of a target (null: the screen) as drawn so far, top row first.
    /// The rectangle is in target pixels, origin at the lower left; parts outside the target read as black.</summary>
    Color32[] ReadPixels(RenderTexture? target, RectInt rect);

    /// <summary>Frees the GPU (or memory) copy of a texture.</summary>
    void ReleaseTexture(Texture texture);
}
