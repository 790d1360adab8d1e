using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>
/// The window's drawing back end over raylib. The game's screen (the design resolution, 1080x1920
/// unless capped) is drawn into a render texture no larger than the window shows it: a 540x960
/// window gets a 540x960 texture, so the rasteriser fills no pixel the player cannot see. The game
/// keeps drawing and reading in screen pixels; the texture's scale is applied to every draw of a
/// screen pass, and reads map screen pixels onto the texture. The window shows it letterboxed at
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
    private int m_textureWidth;
    private int m_textureHeight;
    private bool m_inPass;
    private int m_passHeight;
    // target pixels to texture pixels in the current pass (below 1 for a screen texture smaller than the screen)
    private float m_passScaleX = 1f, m_passScaleY = 1f;
    private bool m_scissor;
    // the pass's own scissor box in texture pixels, GL's bottom-left origin
    private RectInt m_passScissor;
    private readonly List<Texture> m_uploaded = new();

    private sealed class GpuTexture
    {
        public int Generation;
        public RlTexture Texture;
        public int Version;
        public FilterMode Filter;
        /// <summary>Which texels of what was last uploaded are opaque (made anew with each upload).</summary>
        public OpacityMap? Opacity;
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

    /// <summary>The size of the game's screen, in the screen pixels the game draws in.</summary>
    public int ScreenWidth => m_screenWidth;
    public int ScreenHeight => m_screenHeight;

    /// <summary>The size of the texture the screen is drawn into (at most the screen's size).</summary>
    internal int TextureWidth => m_textureWidth;
    internal int TextureHeight => m_textureHeight;

    public void BeginFrame(int frame, int screenWidth, int screenHeight)
    {
        EnsureScreen(screenWidth, screenHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        ReleaseDroppedMeshes();
        LastFill = m_fill;
        m_fill = default;
    }

    /// <summary>
    /// Makes the screen's render texture fit a screen of the given size shown in a window of the
    /// given size (again after a resolution change or a resize). A window with no room (minimised)
    /// keeps the texture it has.
    /// </summary>
    public void EnsureScreen(int width, int height, int windowWidth, int windowHeight)
    {
        (int texW, int texH) = m_screen.Id != 0 && m_screenWidth == width && m_screenHeight == height
            && new Letterbox(width, height, windowWidth, windowHeight).IsEmpty
            ? (m_textureWidth, m_textureHeight)
            : Letterbox.DrawnSize(width, height, windowWidth, windowHeight);
        if (m_screen.Id != 0 && m_screenWidth == width && m_screenHeight == height && m_textureWidth == texW && m_textureHeight == texH)
            return;
        if (m_inPass)
            EndPass();
        if (m_screen.Id != 0)
            Raylib.UnloadRenderTexture(m_screen);
        m_screen = Raylib.LoadRenderTexture(texW, texH);
        GlStencil.AttachDepthStencil(ref m_screen); // interface masks draw through the stencil
        Raylib.SetTextureFilter(m_screen.Texture, TextureFilter.Bilinear);
        m_screenWidth = width;
        m_screenHeight = height;
        m_textureWidth = texW;
        m_textureHeight = texH;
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
        // draws come in target pixels; the screen's texture may be smaller than the screen
        int texW = pass.Target?.Width ?? m_textureWidth, texH = pass.Target?.Height ?? m_textureHeight;
        float sx = texW / (float)w, sy = texH / (float)h;
        Raylib.BeginTextureMode(target);
        m_inPass = true;
        m_passHeight = h;
        m_passScaleX = sx;
        m_passScaleY = sy;
        if (texW != w || texH != h)
            Rlgl.Scalef(sx, sy, 1f);

        Rect r = pass.PixelRect;
        int x0 = Math.Clamp((int)MathF.Round(r.XMin * sx), 0, texW), x1 = Math.Clamp((int)MathF.Round(r.XMax * sx), 0, texW);
        int y0 = Math.Clamp((int)MathF.Round(r.YMin * sy), 0, texH), y1 = Math.Clamp((int)MathF.Round(r.YMax * sy), 0, texH);
        m_scissor = x0 > 0 || y0 > 0 || x1 < texW || y1 < texH;
        m_passScissor = new RectInt(x0, y0, x1 - x0, y1 - y0);
        if (m_scissor)
            Raylib.BeginScissorMode(x0, texH - y1, x1 - x0, y1 - y0);
        if (pass.Clear is Color clear)
            Raylib.ClearBackground(ToRaylib(clear.ToColor32()));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>What the frame drawn last asked of the rasteriser for its sprites (the frame harness reports it).</summary>
    internal SpriteFill LastFill { get; private set; }

    private SpriteFill m_fill;

    /// <summary>Sprites drawn, blended or not, skipped (nothing shows), and the pixels they cover (of the screen's texture).</summary>
    internal readonly record struct SpriteFill(int Blended, int Opaque, int Skipped, double BlendedPixels, double OpaquePixels);

    /// <summary>Draws sprites without their clear margins (on unless a test compares the two).</summary>
    internal bool CutClearMargins { get; set; } = true;

    public void DrawSprites(ReadOnlySpan<SpriteDraw> draws)
    {
        if (!m_inPass)
            throw new InvalidOperationException("DrawSprites outside a pass.");
        float h = m_passHeight;
        uint bound = uint.MaxValue;
        bool flippedSource = false;
        // quads whose texels are all opaque go without blending (the same picture, and a software
        // rasteriser fills them without reading the target back); a change of state draws the batch
        bool blendOff = false;
        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly SpriteDraw d = ref draws[i];
            Texture texture = d.Texture;
            uint id;
            bool opaque = false;
            Quad q = new(d);
            if (texture is Texture2D t2)
            {
                id = GetTexture(t2).Id;
                flippedSource = false;
                if (!Note(d, t2, out opaque, out Rect shown) && CutClearMargins)
                {
                    m_fill = m_fill with { Skipped = m_fill.Skipped + 1 };
                    continue; // nothing of it shows
                }
                // its clear margins change no pixel: the rasteriser fills only the part that shows
                if (CutClearMargins)
                    q = q.Cut(shown);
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
            float v0 = flippedSource ? q.UVMin.Y : 1f - q.UVMin.Y;
            float v1 = flippedSource ? q.UVMax.Y : 1f - q.UVMax.Y;

            opaque &= c.A == 255;
            double area = MathF.Abs(Cross(q.BottomRight - q.BottomLeft, q.TopLeft - q.BottomLeft)) * m_passScaleX * m_passScaleY;
            m_fill = opaque
                ? m_fill with { Opaque = m_fill.Opaque + 1, OpaquePixels = m_fill.OpaquePixels + area }
                : m_fill with { Blended = m_fill.Blended + 1, BlendedPixels = m_fill.BlendedPixels + area };
            if (opaque != blendOff)
            {
                Rlgl.DrawRenderBatchActive();
                if (opaque)
                    Rlgl.DisableColorBlend();
                else
                    Rlgl.EnableColorBlend();
                blendOff = opaque;
                bound = uint.MaxValue; // a drawn batch starts again on the default texture
            }
            Rlgl.CheckRenderBatchLimit(4);
            if (id != bound)
            {
                Rlgl.SetTexture(id);
                bound = id;
            }
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0f, 0f, 1f);
            Rlgl.TexCoord2f(q.UVMin.X, v1);
            Rlgl.Vertex2f(q.TopLeft.X, h - q.TopLeft.Y);
            Rlgl.TexCoord2f(q.UVMin.X, v0);
            Rlgl.Vertex2f(q.BottomLeft.X, h - q.BottomLeft.Y);
            Rlgl.TexCoord2f(q.UVMax.X, v0);
            Rlgl.Vertex2f(q.BottomRight.X, h - q.BottomRight.Y);
            Rlgl.TexCoord2f(q.UVMax.X, v1);
            Rlgl.Vertex2f(q.TopRight.X, h - q.TopRight.Y);
            Rlgl.End();
        }
        if (bound != uint.MaxValue)
            Rlgl.SetTexture(0);
        if (blendOff)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// What the quad samples of what the texture last uploaded, noted on the sprite until the texture
    /// is uploaded again or the coordinates change: whether all of it is opaque, and the part of it
    /// that shows. False when nothing of it shows (a texture with no map is drawn whole, with blending).
    /// </summary>
    private static bool Note(in SpriteDraw d, Texture2D texture, out bool opaque, out Rect shown)
    {
        opaque = false;
        shown = new Rect(0f, 0f, 1f, 1f);
        if (texture.BackendData is not GpuTexture { Opacity: OpacityMap map } || d.Sprite is not Sprite sprite)
            return true;
        ref Sprite.OpaqueNote note = ref sprite.Opacity;
        // a mirrored quad samples the same texels: noted once for both ways round
        Vector2 min = Vector2.Min(d.UVMin, d.UVMax), max = Vector2.Max(d.UVMin, d.UVMax);
        if (!ReferenceEquals(note.Upload, map) || note.UVMin != min || note.UVMax != max)
        {
            note.Upload = map;
            note.UVMin = min;
            note.UVMax = max;
            note.Opaque = map.IsOpaque(min, max);
            note.Cut = map.VisibleTexels(min, max, out note.Shown);
        }
        opaque = note.Opaque;
        if (!note.Cut)
            return true;
        shown = Quad.Fractions(d.UVMin, d.UVMax, note.Shown, texture.Width, texture.Height);
        return shown.Width > 0f && shown.Height > 0f;
    }

    /// <summary>A sprite's quad as drawn: its corners (target pixels, origin lower left) and texture coordinates.</summary>
    private readonly struct Quad
    {
        public readonly Vector2 BottomLeft, BottomRight, TopRight, TopLeft, UVMin, UVMax;

        public Quad(in SpriteDraw d)
            : this(d.BottomLeft, d.BottomRight, d.TopRight, d.TopLeft, d.UVMin, d.UVMax)
        {
        }

        private Quad(Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Vector2 uvMin, Vector2 uvMax)
        {
            BottomLeft = bl;
            BottomRight = br;
            TopRight = tr;
            TopLeft = tl;
            UVMin = uvMin;
            UVMax = uvMax;
        }

        /// <summary>The part of a quad with these coordinates that samples <paramref name="texels"/>,
        /// as fractions of the quad (0 at its lower-left corner, 1 at its upper right).</summary>
        public static Rect Fractions(Vector2 uvMin, Vector2 uvMax, RectInt texels, int width, int height)
        {
            if (texels.Width <= 0 || texels.Height <= 0)
                return new Rect(0f, 0f, 0f, 0f);
            (float x0, float x1) = Span(uvMin.X, uvMax.X, texels.X / (float)width, (texels.X + texels.Width) / (float)width);
            (float y0, float y1) = Span(uvMin.Y, uvMax.Y, texels.Y / (float)height, (texels.Y + texels.Height) / (float)height);
            return Rect.MinMax(x0, y0, x1, y1);
        }

        private static (float From, float To) Span(float at0, float at1, float a, float b)
        {
            float length = at1 - at0;
            if (MathF.Abs(length) < 1e-9f)
                return (0f, 1f);
            float fa = Math.Clamp((a - at0) / length, 0f, 1f), fb = Math.Clamp((b - at0) / length, 0f, 1f);
            return fa <= fb ? (fa, fb) : (fb, fa);
        }

        /// <summary>The part of this quad the fractions cover (the whole quad keeps its own numbers).</summary>
        public Quad Cut(in Rect f)
        {
            if (f.XMin <= 0f && f.YMin <= 0f && f.XMax >= 1f && f.YMax >= 1f)
                return this;
            return new Quad(At(f.XMin, f.YMin), At(f.XMax, f.YMin), At(f.XMax, f.YMax), At(f.XMin, f.YMax),
                UVMin + (UVMax - UVMin) * new Vector2(f.XMin, f.YMin),
                UVMin + (UVMax - UVMin) * new Vector2(f.XMax, f.YMax));
        }

        private Vector2 At(float fx, float fy) =>
            Vector2.Lerp(Vector2.Lerp(BottomLeft, BottomRight, fx), Vector2.Lerp(TopLeft, TopRight, fx), fy);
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
            // the rectangle is in target pixels: the screen's may be more than its texture holds,
            // each showing the texture pixel it was drawn into, as the window shows it
            int targetW = target?.Width ?? m_screenWidth, targetH = target?.Height ?? m_screenHeight;
            var black = new Color32(0, 0, 0, 255);
            for (int row = 0; row < rect.Height; row++)
            {
                int y = rect.Y + rect.Height - 1 - row;
                // a render texture reads back bottom row first: image row y is screen row y
                int ty = (uint)y < (uint)targetH ? (int)((long)y * h / targetH) : -1;
                for (int col = 0; col < rect.Width; col++)
                {
                    int x = rect.X + col;
                    int tx = (uint)x < (uint)targetW ? (int)((long)x * w / targetW) : -1;
                    result[row * rect.Width + col] = tx >= 0 && ty >= 0 ? src[ty * w + tx] : black;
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

    /// <summary>Puts the screen texture into the window, letterboxed, and clears the bars; gives the
    /// time (a stopwatch timestamp) the frame was drawn, before raylib's wait for the next frame. With
    /// <paramref name="finishFirst"/> that is once the GL has finished drawing it.</summary>
    public long PresentToWindow(in Letterbox box, bool finishFirst = false)
    {
        long drawn = PresentFrame(box, finishFirst);
        Raylib.EndDrawing();
        return drawn;
    }

    private long PresentFrame(in Letterbox box, bool finishFirst)
    {
        if (m_inPass)
            EndPass();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        if (m_screen.Id != 0 && !box.IsEmpty)
        {
            // pixel for pixel (the texture is the picture's size) is a copy of the rows; a window
            // larger than the screen stretches it smoothly
            bool oneToOne = MathF.Abs(box.PictureWidth - m_textureWidth) < 1f && MathF.Abs(box.PictureHeight - m_textureHeight) < 1f;
            if (oneToOne && GlStencil.Resolve())
            {
                int left = (int)MathF.Round(box.OffsetX), top = (int)MathF.Round(box.OffsetY);
                GlStencil.CopyToWindow(m_screen.Id, m_textureWidth, m_textureHeight, left, box.WindowHeight - top - m_textureHeight);
                return Drawn(finishFirst);
            }
            var source = new Rectangle(0, 0, m_textureWidth, -m_textureHeight);
            var dest = new Rectangle(box.OffsetX, box.OffsetY, box.PictureWidth, box.PictureHeight);
            // the screen is opaque: copied over, not blended (a software rasteriser reads every
            // pixel back to blend it)
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(m_screen.Texture, source, dest, Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        return Drawn(finishFirst);
    }

    private static long Drawn(bool finish)
    {
        if (finish)
        {
            Rlgl.DrawRenderBatchActive();
            GlStencil.Finish();
        }
        return System.Diagnostics.Stopwatch.GetTimestamp();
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
                g.Opacity = OpacityMap.FromTopFirst(changed, texture.Width, texture.Height);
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
        texture.BackendData = new GpuTexture
        {
            Generation = m_generation,
            Texture = gpu,
            Version = texture.Version,
            Filter = texture.FilterMode,
            Opacity = OpacityMap.FromTopFirst(pixels, texture.Width, texture.Height),
        };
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
