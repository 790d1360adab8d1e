using System.Numerics;

namespace Engine.Rendering;

/// <summary>One camera's pass of a recorded frame: where it drew and what, in drawing order.</summary>
public sealed class RecordedPass
{
    internal readonly List<SpriteDraw> m_draws = new();
    private readonly List<RecordedMeshDraw> m_meshDraws = new();
    internal readonly List<RecordedMeshDraw> m_gpuDraws = new();
    private bool m_meshDrawsStale;

    /// <summary>The interface meshes drawn, in order, after the sprites of the pass: one per graphic
    /// (a batch is shown as the graphics it stands for). Made on first read, from the batches' views
    /// of the frame (which the next frame's drawing reuses, when this pass is recorded again).</summary>
    public IReadOnlyList<RecordedMeshDraw> MeshDraws
    {
        get
        {
            if (m_meshDrawsStale)
                Expand();
            return m_meshDraws;
        }
    }

    internal void Reset()
    {
        m_draws.Clear();
        m_gpuDraws.Clear();
        m_meshDraws.Clear();
        m_meshDrawsStale = false;
    }

    internal void MarkMeshDrawsStale() => m_meshDrawsStale = true;

    private void Expand()
    {
        m_meshDrawsStale = false;
        m_meshDraws.Clear();
        foreach (RecordedMeshDraw call in m_gpuDraws)
        {
            IReadOnlyList<MeshDraw>? parts = call.Draw.Parts;
            if (parts == null)
            {
                m_meshDraws.Add(call);
                continue;
            }
            for (int k = 0; k < parts.Count; k++)
                m_meshDraws.Add(new RecordedMeshDraw(parts[k], call));
        }
    }

    /// <summary>The interface draw calls as the back end received them: batches as one draw each.</summary>
    public IReadOnlyList<RecordedMeshDraw> DrawCalls => m_gpuDraws;

    public RenderPass Pass { get; internal set; }

    /// <summary>The sprites drawn, in order (first drawn first).</summary>
    public IReadOnlyList<SpriteDraw> Draws => m_draws;
}

/// <summary>One interface mesh draw as recorded: the draw and the state it ran with.</summary>
public readonly struct RecordedMeshDraw
{
    public RecordedMeshDraw(in MeshDraw draw)
    {
        Draw = draw;
        Keywords = draw.Material.KeywordKey;
        Stencil = StencilState.Of(draw.Material);
        ColorMask = StencilState.ColorMaskOf(draw.Material);
    }

    /// <summary>A part of a batch: the batch's material, so its state is read once.</summary>
    internal RecordedMeshDraw(in MeshDraw draw, in RecordedMeshDraw batch)
    {
        Draw = draw;
        Keywords = batch.Keywords;
        Stencil = batch.Stencil;
        ColorMask = batch.ColorMask;
    }

    public MeshDraw Draw { get; }
    public Mesh Mesh => Draw.Mesh;
    public int SubMesh => Draw.SubMesh;
    public Material Material => Draw.Material;
    /// <summary>The material's keywords at the time of the draw, space-separated in ordinal order.</summary>
    public string Keywords { get; }
    public StencilState Stencil { get; }
    public ColorWriteMask ColorMask { get; }
    /// <summary>The scissor in target pixels, or null without one.</summary>
    public RectInt? Scissor => Draw.HasScissor ? Draw.Scissor : null;

    public override string ToString() => (Draw.Owner?.ToString() ?? Mesh.Name) + "#" + SubMesh.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Material.Name;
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

    /// <summary>Every interface draw call of the frame (batches as one) in drawing order, across passes.</summary>
    public IEnumerable<RecordedMeshDraw> AllDrawCalls
    {
        get
        {
            for (int i = 0; i < m_passCount; i++)
                foreach (RecordedMeshDraw d in m_passes[i].m_gpuDraws)
                    yield return d;
        }
    }

    /// <summary>Every interface mesh draw of the frame in drawing order, across passes (one per graphic).</summary>
    public IEnumerable<RecordedMeshDraw> AllMeshDraws
    {
        get
        {
            for (int i = 0; i < m_passCount; i++)
                foreach (RecordedMeshDraw d in m_passes[i].MeshDraws)
                    yield return d;
        }
    }

    /// <summary>The names of the sprites drawn, in order: the quickest thing for a test to compare.</summary>
    public IReadOnlyList<string> SpriteNames => AllDraws.Select(d => d.Sprite.Name).ToArray();
}

/// <summary>
/// The headless drawing back end: keeps the current frame's passes and draw calls so tests can check
/// what would be drawn. Pixel reads (screenshots, render-texture reads) are answered by drawing the
/// recorded passes into memory on demand: point-sampled, alpha-blended quads, and interface meshes
/// as the default interface shader draws them (with stencil, colour mask and scissor); no other shaders.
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
        m_current.Reset();
        pass.Target?.MarkCreated();
    }

    public void DrawSprites(ReadOnlySpan<SpriteDraw> draws)
    {
        if (m_current == null)
            throw new InvalidOperationException("DrawSprites outside a pass.");
        m_current.m_draws.AddRange(draws);
    }

    public void EndPass()
    {
        RecordedPass? pass = m_current;
        m_current = null;
        // meshes drawn into a texture are drawn in now: they may change before anybody reads the texture
        if (pass != null && pass.m_gpuDraws.Count > 0 && pass.Pass.Target is RenderTexture rt && !rt.IsDestroyed)
            Resolve(rt, rt.Width, rt.Height);
    }

    public void DrawMeshes(ReadOnlySpan<MeshDraw> draws)
    {
        if (m_current == null)
            throw new InvalidOperationException("DrawMeshes outside a pass.");
        List<RecordedMeshDraw> calls = m_current.m_gpuDraws;
        if (calls.Capacity < calls.Count + draws.Length)
            calls.Capacity = Math.Max(calls.Count + draws.Length, calls.Capacity * 2);
        for (int i = 0; i < draws.Length; i++)
            calls.Add(new RecordedMeshDraw(draws[i]));
        m_current.MarkMeshDrawsStale();
    }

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
            if (pass.m_gpuDraws.Count > 0)
            {
                // like the window: the stencil starts clear for each pass of interface meshes; the
                // draw calls as the window gets them (batches drawn from their shared meshes)
                byte[] stencil = StencilFor(key, w * h);
                Array.Clear(stencil);
                foreach (RecordedMeshDraw d in pass.m_gpuDraws)
                    RasteriseMesh(pixels, stencil, w, h, clip, d);
            }
        }
        return pixels;
    }

    private readonly Dictionary<object, byte[]> m_stencils = new(ReferenceEqualityComparer.Instance);

    private byte[] StencilFor(object key, int size)
    {
        if (!m_stencils.TryGetValue(key, out byte[]? s) || s.Length != size)
        {
            s = new byte[size];
            m_stencils[key] = s;
        }
        return s;
    }

    /// <summary>Draws one interface sub-mesh into memory the way the default interface shader does:
    /// texture (point-sampled) times vertex colour times tint, alpha clip with its keyword, then the
    /// stencil test and write, the colour mask and the scissor. Other shader programs are not run.</summary>
    private void RasteriseMesh(Color32[] pixels, byte[] stencil, int w, int h, Rect clip, in RecordedMeshDraw rd)
    {
        MeshDraw d = rd.Draw;
        Mesh mesh = d.Mesh;
        if (d.SubMesh >= mesh.SubMeshCount)
            return;
        Texture? texture = d.Texture;
        Color32[]? texels = texture switch
        {
            Texture2D t2 => t2.PixelsTopFirst,
            RenderTexture rt => Resolve(rt, rt.Width, rt.Height),
            _ => null,
        };
        int tw = texture?.Width ?? 1, th = texture?.Height ?? 1;
        Vector4 tint = d.Color.ToVector4() * d.Material.Color.ToVector4();
        bool alphaClip = d.Material.IsKeywordEnabled("UI_ALPHACLIP");
        StencilState st = rd.Stencil;
        bool stencilOn = !st.IsOff;
        ColorWriteMask mask = rd.ColorMask;
        float cx0 = MathF.Max(clip.XMin, 0f), cy0 = MathF.Max(clip.YMin, 0f), cx1 = MathF.Min(clip.XMax, w), cy1 = MathF.Min(clip.YMax, h);
        if (d.HasScissor)
        {
            cx0 = MathF.Max(cx0, d.Scissor.X);
            cy0 = MathF.Max(cy0, d.Scissor.Y);
            cx1 = MathF.Min(cx1, d.Scissor.X + d.Scissor.Width);
            cy1 = MathF.Min(cy1, d.Scissor.Y + d.Scissor.Height);
        }
        ReadOnlySpan<ushort> idx = mesh.GetIndices(d.SubMesh);
        ReadOnlySpan<Vector3> pos = mesh.Positions;
        ReadOnlySpan<Vector4> uv = mesh.GetUVs(0);
        ReadOnlySpan<Color32> col = mesh.Colors;
        Matrix4x4 m = d.LocalToScreen;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int i0 = idx[t], i1 = idx[t + 1], i2 = idx[t + 2];
            Vector3 a3 = Vector3.Transform(pos[i0], m), b3 = Vector3.Transform(pos[i1], m), c3 = Vector3.Transform(pos[i2], m);
            var a = new Vector2(a3.X, a3.Y);
            var b = new Vector2(b3.X, b3.Y);
            var c = new Vector2(c3.X, c3.Y);
            float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            if (area == 0f)
                continue;
            bool counterClockwise = area > 0f;
            int x0 = Math.Max((int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), (int)MathF.Floor(cx0));
            int x1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))), (int)MathF.Ceiling(cx1));
            int y0 = Math.Max((int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), (int)MathF.Floor(cy0));
            int y1 = Math.Min((int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), (int)MathF.Ceiling(cy1));
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    if (p.X < cx0 || p.X >= cx1 || p.Y < cy0 || p.Y >= cy1)
                        continue;
                    // a pixel centre on an edge two triangles share belongs to one of them only (as on the GPU)
                    float eab = Edge(a, b, p), ebc = Edge(b, c, p), eca = Edge(c, a, p);
                    bool inside = counterClockwise
                        ? Covers(eab, a, b) && Covers(ebc, b, c) && Covers(eca, c, a)
                        : Covers(-eab, b, a) && Covers(-ebc, c, b) && Covers(-eca, a, c);
                    if (!inside)
                        continue;
                    float w0 = ((b.X - p.X) * (c.Y - p.Y) - (c.X - p.X) * (b.Y - p.Y)) / area;
                    float w1 = ((c.X - p.X) * (a.Y - p.Y) - (a.X - p.X) * (c.Y - p.Y)) / area;
                    float w2 = 1f - w0 - w1;
                    Vector4 tex = Vector4.One;
                    if (texels != null)
                    {
                        float s = uv[i0].X * w0 + uv[i1].X * w1 + uv[i2].X * w2;
                        float v = uv[i0].Y * w0 + uv[i1].Y * w1 + uv[i2].Y * w2;
                        int tx = Math.Clamp((int)(s * tw), 0, tw - 1), ty = Math.Clamp((int)(v * th), 0, th - 1);
                        Color32 k = texels[(th - 1 - ty) * tw + tx];
                        tex = new Vector4(k.R, k.G, k.B, k.A) / 255f;
                    }
                    Vector4 vc = (new Vector4(col[i0].R, col[i0].G, col[i0].B, col[i0].A) * w0
                        + new Vector4(col[i1].R, col[i1].G, col[i1].B, col[i1].A) * w1
                        + new Vector4(col[i2].R, col[i2].G, col[i2].B, col[i2].A) * w2) / 255f;
                    Vector4 src = tex * vc * tint;
                    if (alphaClip && src.W < 0.001f)
                        continue;
                    int index = (h - 1 - y) * w + x;
                    if (stencilOn)
                    {
                        int stored = stencil[index];
                        if (!st.Passes(stored))
                            continue;
                        stencil[index] = (byte)st.Apply(stored);
                    }
                    if (mask == ColorWriteMask.None)
                        continue;
                    Color32 dst = pixels[index];
                    Color32 blended = BlendSource(src, dst);
                    if ((mask & ColorWriteMask.Red) != 0) dst.R = blended.R;
                    if ((mask & ColorWriteMask.Green) != 0) dst.G = blended.G;
                    if ((mask & ColorWriteMask.Blue) != 0) dst.B = blended.B;
                    if ((mask & ColorWriteMask.Alpha) != 0) dst.A = blended.A;
                    pixels[index] = dst;
                }
            }
        }
    }

    /// <summary>Twice the signed area of (u, v, p): positive with p left of the edge from u to v. Worked
    /// out from the edge's lower end whichever way it runs, so the two triangles sharing an edge get
    /// exactly opposite values.</summary>
    private static float Edge(Vector2 u, Vector2 v, Vector2 p)
    {
        bool reversed = u.Y > v.Y || (u.Y == v.Y && u.X > v.X);
        Vector2 lo = reversed ? v : u, hi = reversed ? u : v;
        float e = (hi.X - lo.X) * (p.Y - lo.Y) - (hi.Y - lo.Y) * (p.X - lo.X);
        return reversed ? -e : e;
    }

    /// <summary>Whether a pixel centre at edge value <paramref name="e"/> (positive inside) is covered by
    /// the edge from u to v of a counter-clockwise triangle: on the edge itself only for left edges
    /// (running down) and top edges (running left), so a shared edge's centres are drawn once.</summary>
    private static bool Covers(float e, Vector2 u, Vector2 v)
    {
        if (e != 0f)
            return e > 0f;
        float dy = v.Y - u.Y;
        return dy < 0f || (dy == 0f && v.X < u.X);
    }

    private static Color32 BlendSource(Vector4 s, Color32 dst)
    {
        float inv = 1f - s.W;
        return new Color32(
            ToByte(s.X * s.W + dst.R / 255f * inv),
            ToByte(s.Y * s.W + dst.G / 255f * inv),
            ToByte(s.Z * s.W + dst.B / 255f * inv),
            ToByte(s.W * s.W + dst.A / 255f * inv));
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
