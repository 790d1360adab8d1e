using System.Numerics;

namespace Engine.Rendering;

/// <summary>One camera's pass of a recorded frame: where it drew and what, in drawing order.</summary>
public sealed class RecordedPass
{
    internal readonly List<SpriteDraw> m_draws = new();

    public RenderPass Pass { get; internal set; }

    /// <summary>The sprites drawn, in order (first drawn first).</summary>
    public IReadOnlyList<SpriteDraw> Draws => m_draws;
}

/// <summary>The draw calls of one frame, pass by pass.</summary>
public sealed class RecordedFrame
{
    internal readonly List<RecordedPass> m_passes = new();
    internal int m_passCount;

    public int Frame { get; internal set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public IReadOnlyList<RecordedPass> Passes => m_passes.GetRange(0, m_passCount);

    /// <summary>Every sprite of the frame in drawing order, across passes.</summary>
    public IEnumerable<SpriteDraw> AllDraws
    {
        get
        {
            for (int i = 0; i < m_passCount; i++)
                foreach (SpriteDraw d in m_passes[i].m_draws)
                    yield return d;
        }
    }

    /// <summary>The names of the sprites drawn, in order: the quickest thing for a test to compare.</summary>
    public IReadOnlyList<string> SpriteNames => AllDraws.Select(d => d.Sprite.Name).ToArray();
}

/// <summary>
/// The headless drawing back end: keeps the current frame's passes and draw calls so tests can check
/// what would be drawn. Pixel reads (screenshots, render-texture reads) are answered by drawing the
/// recorded passes into memory on demand: point-sampled, alpha-blended quads, no shaders.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
    private readonly RecordedFrame m_frame = new();
    private RecordedPass? m_current;
    private Color32[]? m_screenPixels;
    private readonly Dictionary<object, int> m_resolvedUpTo = new(ReferenceEqualityComparer.Instance);
    private static readonly object s_screenKey = new();

    public bool IsGpu => false;

    /// <summary>The frame drawn last (or being drawn).</summary>
    public RecordedFrame LastFrame => m_frame;

    public void BeginFrame(int frame, int screenWidth, int screenHeight)
    {
        // render textures keep their pixels across frames: draw in what nobody read yet
        for (int i = 0; i < m_frame.m_passCount; i++)
        {
            RenderTexture? rt = m_frame.m_passes[i].Pass.Target;
            if (rt != null && !rt.IsDestroyed)
                Resolve(rt, rt.Width, rt.Height);
        }
        m_frame.Frame = frame;
        m_frame.ScreenWidth = screenWidth;
        m_frame.ScreenHeight = screenHeight;
        m_frame.m_passCount = 0;
        m_resolvedUpTo.Clear();
        m_current = null;
    }

    public void BeginPass(in RenderPass pass)
    {
        if (m_frame.m_passCount == m_frame.m_passes.Count)
            m_frame.m_passes.Add(new RecordedPass());
        m_current = m_frame.m_passes[m_frame.m_passCount++];
        m_current.Pass = pass;
        m_current.m_draws.Clear();
        pass.Target?.MarkCreated();
    }

    public void DrawSprites(ReadOnlySpan<SpriteDraw> draws)
    {
        if (m_current == null)
            throw new InvalidOperationException("DrawSprites outside a pass.");
        m_current.m_draws.AddRange(draws);
    }

    public void EndPass() => m_current = null;

    public Color32[] ReadPixels(RenderTexture? target, RectInt rect)
    {
        int w = target?.Width ?? m_frame.ScreenWidth, h = target?.Height ?? m_frame.ScreenHeight;
        Color32[] pixels = Resolve(target, w, h);
        var result = new Color32[Math.Max(rect.Width, 0) * Math.Max(rect.Height, 0)];
        var black = new Color32(0, 0, 0, 255);
        for (int row = 0; row < rect.Height; row++)
        {
            int y = rect.Y + rect.Height - 1 - row; // top row of the rectangle first
            for (int col = 0; col < rect.Width; col++)
            {
                int x = rect.X + col;
                result[row * rect.Width + col] = (uint)x < (uint)w && (uint)y < (uint)h ? pixels[(h - 1 - y) * w + x] : black;
            }
        }
        return result;
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture is RenderTexture rt)
            rt.CpuPixels = null;
    }

    /// <summary>The target's pixels with this frame's passes drawn in.</summary>
    private Color32[] Resolve(RenderTexture? target, int w, int h)
    {
        Color32[] pixels;
        if (target == null)
        {
            if (m_screenPixels == null || m_screenPixels.Length != w * h)
                m_screenPixels = new Color32[w * h];
            pixels = m_screenPixels;
        }
        else
        {
            if (target.CpuPixels == null || target.CpuPixels.Length != w * h)
                target.CpuPixels = new Color32[w * h];
            pixels = target.CpuPixels;
        }
        object key = target ?? s_screenKey;
        m_resolvedUpTo.TryGetValue(key, out int from);
        m_resolvedUpTo[key] = m_frame.m_passCount;
        for (int i = from; i < m_frame.m_passCount; i++)
        {
            RecordedPass pass = m_frame.m_passes[i];
            if (!ReferenceEquals(pass.Pass.Target, target))
                continue;
            Rect clip = Rect.MinMax(MathF.Max(pass.Pass.PixelRect.XMin, 0f), MathF.Max(pass.Pass.PixelRect.YMin, 0f),
                MathF.Min(pass.Pass.PixelRect.XMax, w), MathF.Min(pass.Pass.PixelRect.YMax, h));
            if (pass.Pass.Clear is Color clear)
                FillRect(pixels, w, h, clip, clear.ToColor32());
            foreach (SpriteDraw d in pass.m_draws)
                RasteriseQuad(pixels, w, h, clip, d);
        }
        return pixels;
    }

    private static void FillRect(Color32[] pixels, int w, int h, Rect clip, Color32 c)
    {
        int x0 = (int)MathF.Round(clip.XMin), x1 = (int)MathF.Round(clip.XMax);
        int y0 = (int)MathF.Round(clip.YMin), y1 = (int)MathF.Round(clip.YMax);
        for (int y = y0; y < y1; y++)
            pixels.AsSpan((h - 1 - y) * w + x0, Math.Max(x1 - x0, 0)).Fill(c);
    }

    private void RasteriseQuad(Color32[] pixels, int w, int h, Rect clip, in SpriteDraw d)
    {
        Texture texture = d.Texture;
        int tw = texture.Width, th = texture.Height;
        Color32[]? texels = texture switch
        {
            Texture2D t2 => t2.PixelsTopFirst,
            RenderTexture rt => Resolve(rt, rt.Width, rt.Height),
            _ => null,
        };
        if (texels == null)
            return;

        Rect box = d.ScreenRect;
        int x0 = Math.Max((int)MathF.Floor(MathF.Max(box.XMin, clip.XMin)), 0);
        int x1 = Math.Min((int)MathF.Ceiling(MathF.Min(box.XMax, clip.XMax)), w);
        int y0 = Math.Max((int)MathF.Floor(MathF.Max(box.YMin, clip.YMin)), 0);
        int y1 = Math.Min((int)MathF.Ceiling(MathF.Min(box.YMax, clip.YMax)), h);
        Vector2 u = d.BottomRight - d.BottomLeft, v = d.TopLeft - d.BottomLeft;
        float det = u.X * v.Y - u.Y * v.X;
        if (det == 0f)
            return;
        Vector4 tint = d.Color.ToVector4() * (d.Material?.Color.ToVector4() ?? Vector4.One);

        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Vector2 p = new Vector2(x + 0.5f, y + 0.5f) - d.BottomLeft;
                float a = (p.X * v.Y - p.Y * v.X) / det;
                float b = (u.X * p.Y - u.Y * p.X) / det;
                if (a < 0f || a >= 1f || b < 0f || b >= 1f)
                    continue;
                float s = d.UVMin.X + (d.UVMax.X - d.UVMin.X) * a;
                float t = d.UVMin.Y + (d.UVMax.Y - d.UVMin.Y) * b;
                int tx = Math.Clamp((int)(s * tw), 0, tw - 1);
                int ty = Math.Clamp((int)(t * th), 0, th - 1);
                Color32 texel = texels[(th - 1 - ty) * tw + tx];
                int index = (h - 1 - y) * w + x;
                pixels[index] = Blend(texel, tint, pixels[index]);
            }
        }
    }

    /// <summary>Raylib's default blending: source alpha over, the same factors for colour and alpha.</summary>
    private static Color32 Blend(Color32 texel, Vector4 tint, Color32 dst)
    {
        float sr = texel.R / 255f * tint.X, sg = texel.G / 255f * tint.Y, sb = texel.B / 255f * tint.Z, sa = texel.A / 255f * tint.W;
        float inv = 1f - sa;
        return new Color32(
            ToByte(sr * sa + dst.R / 255f * inv),
            ToByte(sg * sa + dst.G / 255f * inv),
            ToByte(sb * sa + dst.B / 255f * inv),
            ToByte(sa * sa + dst.A / 255f * inv));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
