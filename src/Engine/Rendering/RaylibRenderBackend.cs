using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// The window's drawing back end over raylib. The game's screen is a render texture of the screen
/// size (the design resolution, 1080x1920 unless capped); the window shows it letterboxed at
/// present time. Quads go through rlgl with raylib's default shader, in the order given, one batch
/// per run of the same texture. Coordinates arrive in target pixels with the origin at the lower
/// left and are turned into raylib's top-left space here, once.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private static int s_generation;

    private readonly int m_generation;
    private RenderTexture2D m_screen;
    private int m_screenWidth;
    private int m_screenHeight;
    private bool m_inPass;
    private int m_passHeight;
    private bool m_scissor;
    private readonly List<Texture> m_uploaded = new();

    private sealed class GpuTexture
    {
        public int Generation;
        public RlTexture Texture;
        public int Version;
        public FilterMode Filter;
    }

    private sealed class GpuTarget
    {
        public int Generation;
        public RenderTexture2D Target;
    }

    /// <summary>Call once the window (and its GL context) exists.</summary>
    public RaylibRenderBackend()
    {
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The raylib renderer needs an open window.");
        m_generation = Interlocked.Increment(ref s_generation);
        GlStencil.NewWindow();
    }

    public bool IsGpu => true;

    /// <summary>The render texture holding the drawn screen (valid after the first frame).</summary>
    internal RenderTexture2D ScreenTarget => m_screen;

    public int ScreenWidth => m_screenWidth;
    public int ScreenHeight => m_screenHeight;

    public void BeginFrame(int frame, int screenWidth, int screenHeight)
    {
        EnsureScreen(screenWidth, screenHeight);
        ReleaseDroppedMeshes();
    }

    /// <summary>Makes the screen's render texture the given size (again after a resolution change).</summary>
    public void EnsureScreen(int width, int height)
    {
        if (m_screen.Id != 0 && m_screenWidth == width && m_screenHeight == height)
            return;
        if (m_screen.Id != 0)
            Raylib.UnloadRenderTexture(m_screen);
        m_screen = Raylib.LoadRenderTexture(width, height);
        GlStencil.AttachDepthStencil(ref m_screen); // interface masks draw through the stencil
        Raylib.SetTextureFilter(m_screen.Texture, TextureFilter.Bilinear);
        m_screenWidth = width;
        m_screenHeight = height;
        Raylib.BeginTextureMode(m_screen);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.EndTextureMode();
    }

    public void BeginPass(in RenderPass pass)
    {
        if (m_inPass)
            EndPass();
        RenderTexture2D target = pass.Target == null ? m_screen : GetTarget(pass.Target);
        int w = pass.Target?.Width ?? m_screenWidth, h = pass.Target?.Height ?? m_screenHeight;
        Raylib.BeginTextureMode(target);
        m_inPass = true;
        m_passHeight = h;

        Rect r = pass.PixelRect;
        int x0 = Math.Clamp((int)MathF.Round(r.XMin), 0, w), x1 = Math.Clamp((int)MathF.Round(r.XMax), 0, w);
        int y0 = Math.Clamp((int)MathF.Round(r.YMin), 0, h), y1 = Math.Clamp((int)MathF.Round(r.YMax), 0, h);
        m_scissor = x0 > 0 || y0 > 0 || x1 < w || y1 < h;
        if (m_scissor)
            Raylib.BeginScissorMode(x0, h - y1, x1 - x0, y1 - y0);
        if (pass.Clear is Color clear)
            Raylib.ClearBackground(ToRaylib(clear.ToColor32()));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawSprites(ReadOnlySpan<SpriteDraw> draws)
    {
        if (!m_inPass)
            throw new InvalidOperationException("DrawSprites outside a pass.");
        float h = m_passHeight;
        uint bound = uint.MaxValue;
        bool flippedSource = false;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly SpriteDraw d = ref draws[i];
            Texture texture = d.Texture;
            uint id;
            if (texture is Texture2D t2)
            {
                id = GetTexture(t2).Id;
                flippedSource = false;
            }
            else if (texture is RenderTexture rt)
            {
                id = GetTarget(rt).Texture.Id;
                flippedSource = true; // render textures are stored bottom row first
            }
            else
                continue;
            if (id == 0)
                continue;

            Color32 c = TintOf(d);
            float v0 = flippedSource ? d.UVMin.Y : 1f - d.UVMin.Y;
            float v1 = flippedSource ? d.UVMax.Y : 1f - d.UVMax.Y;

            Rlgl.CheckRenderBatchLimit(4);
            if (id != bound)
            {
                Rlgl.SetTexture(id);
                bound = id;
            }
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            Rlgl.TexCoord2f(d.UVMin.X, v1);
            Rlgl.Vertex2f(d.TopLeft.X, h - d.TopLeft.Y);
            Rlgl.TexCoord2f(d.UVMin.X, v0);
            Rlgl.Vertex2f(d.BottomLeft.X, h - d.BottomLeft.Y);
            Rlgl.TexCoord2f(d.UVMax.X, v0);
            Rlgl.Vertex2f(d.BottomRight.X, h - d.BottomRight.Y);
            Rlgl.TexCoord2f(d.UVMax.X, v1);
            Rlgl.Vertex2f(d.TopRight.X, h - d.TopRight.Y);
            Rlgl.End();
        }
        if (bound != uint.MaxValue)
            Rlgl.SetTexture(0);
    }

    public void EndPass()
    {
        if (!m_inPass)
            return;
        // draw the batch while culling is still off: a sprite mirrored by a negative scale winds the other way
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (m_scissor)
            Raylib.EndScissorMode();
        Raylib.EndTextureMode();
        m_inPass = false;
        m_scissor = false;
    }

    public Color32[] ReadPixels(RenderTexture? target, RectInt rect)
    {
        if (m_inPass)
            EndPass();
        RenderTexture2D rt = target == null ? m_screen : GetTarget(target);
        var result = new Color32[Math.Max(rect.Width, 0) * Math.Max(rect.Height, 0)];
        if (rt.Id == 0 || result.Length == 0)
            return result;
        Image image = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var src = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height);
            int w = image.Width, h = image.Height;
            var black = new Color32(0, 0, 0, 255);
            for (int row = 0; row < rect.Height; row++)
            {
                int y = rect.Y + rect.Height - 1 - row;
                for (int col = 0; col < rect.Width; col++)
                {
                    int x = rect.X + col;
                    // a render texture reads back bottom row first: image row y is screen row y
                    result[row * rect.Width + col] = (uint)x < (uint)w && (uint)y < (uint)h ? src[y * w + x] : black;
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return result;
    }

    public void ReleaseTexture(Texture texture)
    {
        switch (texture.BackendData)
        {
            case GpuTexture g when g.Generation == m_generation && Raylib.IsWindowReady():
                Raylib.UnloadTexture(g.Texture);
                break;
            case GpuTarget t when t.Generation == m_generation && Raylib.IsWindowReady():
                Raylib.UnloadRenderTexture(t.Target);
                break;
        }
        texture.BackendData = null;
        m_uploaded.Remove(texture);
    }

    /// <summary>Draws the screen texture into the window, letterboxed, and clears the bars.</summary>
    public void PresentToWindow(in Letterbox box)
    {
        if (m_inPass)
            EndPass();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        if (m_screen.Id != 0 && !box.IsEmpty)
        {
            var source = new Rectangle(0, 0, m_screenWidth, -m_screenHeight);
            var dest = new Rectangle(box.OffsetX, box.OffsetY, box.PictureWidth, box.PictureHeight);
            Raylib.DrawTexturePro(m_screen.Texture, source, dest, Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        }
        Raylib.EndDrawing();
    }

    /// <summary>Frees every GPU object this back end made; call before the window closes.</summary>
    public void Dispose()
    {
        if (m_inPass)
            EndPass();
        bool ready = Raylib.IsWindowReady();
        foreach (Texture t in m_uploaded.ToArray())
        {
            if (ready)
                ReleaseTexture(t);
            else
                t.BackendData = null;
        }
        m_uploaded.Clear();
        DisposeMeshResources(ready);
        if (m_screen.Id != 0 && ready)
            Raylib.UnloadRenderTexture(m_screen);
        m_screen = default;
    }

    private RlTexture GetTexture(Texture2D texture)
    {
        if (texture.IsDestroyed)
            return default;
        if (texture.BackendData is GpuTexture g && g.Generation == m_generation)
        {
            if (g.Version != texture.Version && texture.PixelsTopFirst is Color32[] changed)
            {
                fixed (Color32* p = changed)
                    Raylib.UpdateTexture(g.Texture, p);
                g.Version = texture.Version;
                texture.ReleaseMemoryCopyIfUnreadable();
            }
            if (g.Filter != texture.FilterMode)
            {
                Raylib.SetTextureFilter(g.Texture, ToRaylib(texture.FilterMode));
                g.Filter = texture.FilterMode;
            }
            return g.Texture;
        }
        Color32[]? pixels = texture.PixelsTopFirst;
        if (pixels == null)
            return default;
        RlTexture gpu;
        fixed (Color32* p = pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, ToRaylib(texture.FilterMode));
        texture.BackendData = new GpuTexture { Generation = m_generation, Texture = gpu, Version = texture.Version, Filter = texture.FilterMode };
        m_uploaded.Add(texture);
        texture.ReleaseMemoryCopyIfUnreadable();
        return gpu;
    }

    private RenderTexture2D GetTarget(RenderTexture texture)
    {
        if (texture.BackendData is GpuTarget t && t.Generation == m_generation)
            return t.Target;
        RenderTexture2D rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        if (texture.UseStencil)
            GlStencil.AttachDepthStencil(ref rt);
        Raylib.SetTextureFilter(rt.Texture, ToRaylib(texture.FilterMode));
        if (!m_inPass)
        {
            // a new texture starts transparent; inside a pass (sampled before anything drew into it)
            // switching targets would end the pass, so it stays as the driver made it
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            Raylib.EndTextureMode();
        }
        texture.BackendData = new GpuTarget { Generation = m_generation, Target = rt };
        texture.MarkCreated();
        m_uploaded.Add(texture);
        return rt;
    }

    private static Color32 TintOf(in SpriteDraw d)
    {
        if (d.Material == null)
            return d.Color.ToColor32();
        return (d.Color * d.Material.Color).ToColor32();
    }

    private static RlColor ToRaylib(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static TextureFilter ToRaylib(FilterMode mode) => mode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
}
