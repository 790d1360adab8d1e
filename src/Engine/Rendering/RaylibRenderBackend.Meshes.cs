/*
 * Draws lists of interface meshes with raylib, keeping the GPU copies and compiled shader programs
 * those draws need. For each draw, DrawMeshes picks a texture, brings the mesh's GPU copy up to
 * date, moves GL state to what the material asks for, then finds the shader variant, sends its
 * uniforms and draws. Meshes and variants are cached and checked by version number, so unchanged
 * ones cost only a lookup. One raylib material is shared by the draws and rewritten for each.
 * DrawMeshes needs an open pass, whose height, scale and scissor it reads; ReleaseDroppedMeshes
 * and DisposeMeshResources give the GPU memory back.
 */
using System.Numerics;
using Engine.Hosting;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;

namespace Engine.Rendering;

/// <summary>
/// Interface meshes in the window: one raylib mesh per sub-mesh (uploaded again when the mesh
/// changes), drawn with the material's shader variant for its keyword set. Channels: texcoords =
/// uv0.xy, texcoords2 = (uv1.x, uv0.w), normals, tangents, colours. Stencil, colour mask and scissor
/// are set per draw, after flushing raylib's batch.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// An entry is good only while its SourceVersion equals the shader's; a lookup that finds an
    /// older one compiles again and overwrites it. Fallbacks are stored here too, under the shader
    /// that asked for them, so a shader that fails to compile is not retried until its source
    /// version changes.
    /// </summary>
    private readonly Dictionary<(Shader Shader, string Keywords), Variant> m_variants = new();
    /// <summary>
    /// Meshes that hold a GpuMesh made here. A mesh gets on the list when its record is created,
    /// and the two release methods find what to free by walking it.
    /// </summary>
    private readonly List<Mesh> m_uploadedMeshes = new();
    private RlMaterial m_material;
    private bool m_materialMade;
    private bool m_warnedNoDefault;
    /// <summary>
    /// The stencil state last sent to GL, and below it the colour mask. DrawMeshes compares each
    /// draw with them to skip needless flushes, so GL changes made inside its loop must keep them
    /// in step.
    /// </summary>
    private StencilState m_stencilSet = StencilState.Off;
    private ColorWriteMask m_colorMaskSet = ColorWriteMask.All;

    /// <summary>
    /// A program as used for one shader and keyword set. Several variants can hold the same raylib
    /// program, because a borrowed one copies the handle.
    /// </summary>
    private sealed class Variant
    {
        public RlShader Shader;
        /// <summary>The shader whose program this is (a fallback's is "UI/Default"); null for raylib's own.</summary>
        public Shader? Program;
        /// <summary>
        /// True only for the variant that compiled the program. Unloading is limited to owners, so
        /// a borrowed program is not freed twice and raylib's default is left alone.
        /// </summary>
        public bool Owned;
        public int SourceVersion;
        /// <summary>
        /// Property id to uniform location, with -1 kept for names the program lacks. Locations
        /// belong to one program, so a recompiled shader starts with a new, empty table.
        /// </summary>
        public readonly Dictionary<int, int> Locations = new();
    }

    /// <summary>
    /// What is on the GPU for one mesh, stored in the mesh's BackendData. Version and FlipV say
    /// which contents were uploaded; VertexCount and Indices (the index count of each sub-mesh) say
    /// how large the buffers are, which decides whether they can be refilled in place.
    /// </summary>
    private sealed class GpuMesh
    {
        public int Generation;
        public int Version = -1;
        /// <summary>
        /// Whether v was turned over in the uploaded texcoords. Only one orientation is held, so a
        /// mesh drawn in turn with a Texture2D and a RenderTexture is uploaded again at each
        /// switch.
        /// </summary>
        public bool FlipV;
        public RlMesh[] SubMeshes = Array.Empty<RlMesh>();
        public int[] Indices = Array.Empty<int>();
        public int VertexCount = -1;
    }

    public void DrawMeshes(ReadOnlySpan<MeshDraw> draws)
    {
        if (!m_inPass)
            throw new InvalidOperationException("DrawMeshes outside a pass.");
        if (draws.Length == 0)
            return;
        EnsureMaterial();
        // Shapes already waiting in raylib's batch are drawn now, so they land under these meshes
        // and with the state they were queued for.
        Rlgl.DrawRenderBatchActive();
        // The flip below mirrors y, which reverses the winding of every triangle, and a negative
        // scale in LocalToScreen reverses it again; with culling on, one of the two windings would
        // vanish.
        Rlgl.DisableBackfaceCulling();
        bool stencil = GlStencil.Resolve();
        if (stencil)
            GlStencil.ClearStencil();
        // The loop starts from known values here, and the colour mask is put back to All at the
        // end, so the comparison for the first draw holds.
        m_stencilSet = StencilState.Off;
        m_colorMaskSet = ColorWriteMask.All;
        bool scissorOn = false;
        RectInt scissorSet = default;
        float h = m_passHeight;
        // Turns y over within the pass height and puts everything at z = -0.5. With h = 600, a
        // point at y = 0 goes to 600 and one at y = 450 to 150. The scale of 0 on z discards mesh
        // depth, so the order of the draws alone decides what is on top.
        Matrix4x4 flip = Matrix4x4.CreateScale(1f, -1f, 0f) * Matrix4x4.CreateTranslation(0f, h, -0.5f);

        for (int i = 0; i < draws.Length; i++)
        {
            ref readonly MeshDraw d = ref draws[i];
            Texture? texture = d.Texture;
            uint textureId;
            bool flipV;
            if (texture is RenderTexture rt)
            {
                textureId = GetTarget(rt).Texture.Id;
                flipV = false;
            }
            else
            {
                Texture2D t2 = texture as Texture2D ?? WhiteFallback();
                textureId = GetTexture(t2).Id;
                flipV = true;
            }
            // Draws without a texture id or a usable mesh are dropped before any state is touched,
            // so the tracked stencil, mask and scissor still describe GL for the next draw.
            if (textureId == 0)
                continue;
            if (!TryGetGpuMesh(d.Mesh, d.SubMesh, flipV, out RlMesh mesh))
                continue;

            // state changes go to GL directly: raylib's pending batch is drawn first
            StencilState s = StencilState.Of(d.Material);
            if (stencil && s != m_stencilSet)
            {
                Rlgl.DrawRenderBatchActive();
                GlStencil.Apply(s);
                m_stencilSet = s;
            }
            ColorWriteMask mask = StencilState.ColorMaskOf(d.Material);
            if (mask != m_colorMaskSet)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask((mask & ColorWriteMask.Red) != 0, (mask & ColorWriteMask.Green) != 0, (mask & ColorWriteMask.Blue) != 0, (mask & ColorWriteMask.Alpha) != 0);
                m_colorMaskSet = mask;
            }
            if (d.HasScissor != scissorOn || (d.HasScissor && d.Scissor != scissorSet))
            {
                Rlgl.DrawRenderBatchActive();
                if (d.HasScissor)
                {
                    // target pixels to the texture's (the screen's texture can be smaller than the screen)
                    int x0 = (int)MathF.Round(d.Scissor.X * m_passScaleX), y0 = (int)MathF.Round(d.Scissor.Y * m_passScaleY);
                    // The far edges are rounded, not the sizes, so neighbouring rectangles still
                    // meet after scaling. At scale 0.5, X = 3 with Width = 3 gives edges 2 and 3,
                    // and a neighbour starting at X = 6 begins at 3; a rounded width of 2 would
                    // overlap it by one pixel. A negative width or height counts as 0.
                    int x1 = (int)MathF.Round((d.Scissor.X + Math.Max(d.Scissor.Width, 0)) * m_passScaleX);
                    int y1 = (int)MathF.Round((d.Scissor.Y + Math.Max(d.Scissor.Height, 0)) * m_passScaleY);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
                }
                else
                {
                    Rlgl.DisableScissorTest();
                }
                scissorOn = d.HasScissor;
                scissorSet = d.Scissor;
            }

            Variant variant = GetVariant(d.Material);
            // Uniform values stay in the program between draws, and materials with the same shader
            // and keywords share one program. Everything is therefore sent for each draw, or a
            // value from the previous material would show in this one.
            SetUniforms(variant, d.Material);
            int extraSlots = BindExtraTextures(variant, d.Material);
            m_material.Shader = variant.Shader;
            m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Color32 tint = d.Color.ToColor32();
            m_material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(tint.R, tint.G, tint.B, tint.A);
            // Vectors are rows in System.Numerics, so LocalToScreen applies first and the flip
            // second. Raylib's matrix struct has the translation in the fourth column, hence the
            // transpose when it is passed on.
            Matrix4x4 model = d.LocalToScreen * flip;
            Raylib.DrawMesh(mesh, m_material, Matrix4x4.Transpose(model));
            // Raylib binds each map slot that has a texture id, so a slot left filled would carry
            // this draw's mask texture into the next one. The sampler locations can stay, as a
            // slot without a texture is not bound.
            for (int slot = 1; slot <= extraSlots; slot++)
                m_material.Maps[slot].Texture = default;
        }

        // Anything still batched must be drawn before the stencil, colour mask and scissor are
        // changed back.
        Rlgl.DrawRenderBatchActive();
        if (stencil)
            GlStencil.Disable();
        if (m_colorMaskSet != ColorWriteMask.All)
            Rlgl.ColorMask(true, true, true, true);
        if (scissorOn)
        {
            Rlgl.DisableScissorTest();
            if (m_scissor)
            {
                // the pass's own camera rectangle stays in force
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(m_passScissor.X, m_passScissor.Y, m_passScissor.Width, m_passScissor.Height);
            }
        }
        m_material.Maps[(int)MaterialMapIndex.Albedo].Texture = default;
    }

    private Texture2D? m_white;

    /// <summary>
    /// Used when a draw has no texture, or one that is neither a RenderTexture nor a Texture2D.
    /// White leaves the vertex colour and tint as they are when the shader multiplies by the
    /// texture. It is made on first use and again after it has been destroyed.
    /// </summary>
    private Texture2D WhiteFallback()
    {
        if (m_white == null || m_white.IsDestroyed)
        {
            m_white = new Texture2D(4, 4) { Name = "White" };
            m_white.Fill(new Color32(255, 255, 255, 255));
            m_white.Apply();
        }
        return m_white;
    }

    private void EnsureMaterial()
    {
        if (m_materialMade)
            return;
        m_material = Raylib.LoadMaterialDefault();
        m_materialMade = true;
    }

    // ---- shader variants ----

    private Variant GetVariant(Material material)
    {
        Shader shader = material.Shader;
        string keywords = material.KeywordKey;
        if (m_variants.TryGetValue((shader, keywords), out Variant? v) && v.SourceVersion == shader.SourceVersion)
            return v;
        // The old program is unloaded before its entry is overwritten, since the dictionary holds
        // the handle that DisposeMeshResources would free.
        if (v != null && v.Owned)
            Raylib.UnloadShader(v.Shader);
        v = Compile(shader, keywords);
        m_variants[(shader, keywords)] = v;
        return v;
    }

    /// <summary>
    /// Yields one of three things: the shader's own program, the interface default's borrowed, or
    /// raylib's default. The checks against uiDefault end the recursion: when the interface default
    /// itself has no source or fails, it goes straight to raylib's shader instead of asking for
    /// itself again. Each result carries the requesting shader's SourceVersion, because that is
    /// what the cache lookup compares.
    /// </summary>
    private Variant Compile(Shader shader, string keywords)
    {
        Shader uiDefault = ShaderLibrary.UIDefault;
        if (shader.VertexSource == null || shader.FragmentSource == null)
        {
            // no program of its own: drawn as the interface default (or raylib's, before that is loaded)
            if (!ReferenceEquals(shader, uiDefault) && uiDefault.VertexSource != null)
                return Borrow(GetVariantFor(uiDefault, keywords), shader);
            if (!m_warnedNoDefault)
            {
                m_warnedNoDefault = true;
                EngineLog.Warning("The shader " + Shader.DefaultUIShaderName + " has no program (content/Shaders was not found): the interface draws with raylib's default shader, without alpha clipping of masks.");
            }
            return new Variant { Shader = DefaultRaylibShader(), Owned = false, SourceVersion = shader.SourceVersion };
        }
        // GLSL wants the version line before anything else, so the shader sources must not bring
        // their own. Keywords "A B" put "#define A 1" and "#define B 1" after it, the same for
        // both stages.
        var defines = new System.Text.StringBuilder("#version 330\n");
        // Splitting an empty string yields one empty entry, which would write a define without a
        // name and break the compile.
        if (keywords.Length > 0)
        {
            foreach (string k in keywords.Split(' '))
                defines.Append("#define ").Append(k).Append(" 1\n");
        }
        string prefix = defines.ToString();
        RlShader compiled = Raylib.LoadShaderFromMemory(prefix + shader.VertexSource, prefix + shader.FragmentSource);
        // Raylib hands back its default shader's id when a program does not build, so that id
        // means failure just as 0 does.
        if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("Shader '" + shader.Name + "' with keywords [" + keywords + "] failed to compile; it draws as " + Shader.DefaultUIShaderName + ".");
            if (ReferenceEquals(shader, uiDefault))
                return new Variant { Shader = DefaultRaylibShader(), Owned = false, SourceVersion = shader.SourceVersion };
            return Borrow(GetVariantFor(uiDefault, keywords), shader);
        }
        return new Variant { Shader = compiled, Program = shader, Owned = true, SourceVersion = shader.SourceVersion };
    }

    /// <summary>Another shader's program used in place of one that has none (or failed to compile).</summary>
    private static Variant Borrow(Variant program, Shader forShader) =>
        new() { Shader = program.Shader, Program = program.Program, Owned = false, SourceVersion = forShader.SourceVersion };

    private Variant GetVariantFor(Shader shader, string keywords)
    {
        if (m_variants.TryGetValue((shader, keywords), out Variant? v) && v.SourceVersion == shader.SourceVersion)
            return v;
        v = Compile(shader, keywords);
        m_variants[(shader, keywords)] = v;
        return v;
    }

    /// <summary>
    /// Locs points at raylib's own location table. BindExtraTextures writes into a variant's Locs,
    /// but returns early when Program is null, so this table is not altered.
    /// </summary>
    private static RlShader DefaultRaylibShader() => new() { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };

    /// <summary>
    /// Later values overwrite earlier ones in the program, so the order ranks them: the borrowed
    /// program's defaults, then the defaults of the material's shader, then what the material sets.
    /// </summary>
    private static void SetUniforms(Variant v, Material m)
    {
        if (v.Program == null)
            return;
        // the program's own defaults first (a borrowed program's uniforms need values too), then the material's
        if (!ReferenceEquals(v.Program, m.Shader))
            SetDefaults(v, v.Program, m);
        SetDefaults(v, m.Shader, m);
        SetMaterialValues(v, m);
    }

    private static void SetDefaults(Variant v, Shader shader, Material m)
    {
        foreach (var kv in shader.DefaultFloats)
        {
            // Integers are sent as floats to the same uniform, so a value set either way replaces
            // the default.
            if (!m.SetFloats.ContainsKey(kv.Key) && !m.SetInts.ContainsKey(kv.Key))
                SetFloat(v, kv.Key, kv.Value);
        }
        foreach (var kv in shader.DefaultVectors)
        {
            if (!m.SetVectors.ContainsKey(kv.Key))
                SetVector(v, kv.Key, kv.Value);
        }
    }

    private static void SetMaterialValues(Variant v, Material m)
    {
        foreach (var kv in m.SetFloats)
            SetFloat(v, kv.Key, kv.Value);
        foreach (var kv in m.SetInts)
            SetFloat(v, kv.Key, kv.Value); // interface shaders read their integer properties as floats
        foreach (var kv in m.SetVectors)
            SetVector(v, kv.Key, kv.Value);
        foreach (var kv in m.SetMatrices)
        {
            int loc = Location(v, kv.Key);
            if (loc >= 0)
                Raylib.SetShaderValueMatrix(v.Shader, loc, Matrix4x4.Transpose(kv.Value));
        }
        foreach (var kv in m.SetFloatArrays)
        {
            int loc = Location(v, kv.Key);
            if (loc >= 0 && kv.Value.Length > 0)
            {
                fixed (float* p = kv.Value)
                    Raylib.SetShaderValueV(v.Shader, loc, p, ShaderUniformDataType.Float, kv.Value.Length);
            }
        }
        SetMatrixArrays(v, m);
        foreach (var kv in m.SetVectorArrays)
        {
            int loc = Location(v, kv.Key);
            if (loc >= 0 && kv.Value.Length > 0)
            {
                fixed (Vector4* p = kv.Value)
                    Raylib.SetShaderValueV(v.Shader, loc, p, ShaderUniformDataType.Vec4, kv.Value.Length);
            }
        }
    }

    /// <summary>
    /// Binds the material's textures other than "_MainTex" that the program samples (mask textures),
    /// one material map slot each from slot 1, pointing the slot's sampler location at the uniform.
    /// Returns the number of slots used; the caller clears them after the draw.
    /// </summary>
    private int BindExtraTextures(Variant v, Material m)
    {
        if (v.Program == null || m.SetTextures.Count == 0)
            return 0;
        int slot = 0;
        foreach (var kv in m.SetTextures)
        {
            // Slot 0 holds the main texture and slot + 1 must stay below 12, so the last slot
            // given out is 11; textures beyond that are skipped.
            if (kv.Key == Material.MainTexId || kv.Value == null || kv.Value.IsDestroyed || slot + 1 >= MaxExtraTextureSlots)
                continue;
            int loc = Location(v, kv.Key);
            if (loc < 0)
                continue;
            uint id = kv.Value is RenderTexture rt ? GetTarget(rt).Texture.Id : kv.Value is Texture2D t2 ? GetTexture(t2).Id : 0;
            if (id == 0)
                continue;
            // The count goes up only once a texture has passed every check, so used slots run
            // without gaps from 1 to the returned number, as the caller's clearing loop expects.
            slot++;
            m_material.Maps[slot].Texture = new Raylib_cs.Texture2D { Id = id, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            v.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = loc;
        }
        return slot;
    }

    /// <summary>Raylib's material has 12 map slots; slot 0 is the main texture.</summary>
    private const int MaxExtraTextureSlots = 12;

    /// <summary>
    /// Matrix4x4 stores M11 to M14 next to each other, so each matrix is already four row vectors
    /// in memory and needs no transpose here, unlike the single matrices. An array of 3 matrices is
    /// sent as 12 vec4 values.
    /// </summary>
    private static void SetMatrixArrays(Variant v, Material m)
    {
        foreach (var kv in m.SetMatrixArrays)
        {
            int loc = Location(v, kv.Key);
            if (loc < 0 || kv.Value.Length == 0)
                continue;
            // four rows per matrix, as the programs read them
            fixed (Matrix4x4* p = kv.Value)
                Raylib.SetShaderValueV(v.Shader, loc, p, ShaderUniformDataType.Vec4, kv.Value.Length * 4);
        }
    }

    private static void SetFloat(Variant v, int id, float value)
    {
        int loc = Location(v, id);
        if (loc >= 0)
            Raylib.SetShaderValue(v.Shader, loc, &value, ShaderUniformDataType.Float);
    }

    private static void SetVector(Variant v, int id, Vector4 value)
    {
        int loc = Location(v, id);
        if (loc >= 0)
            Raylib.SetShaderValue(v.Shader, loc, &value, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Misses are cached as well, so a property the program does not use costs one raylib lookup
    /// per variant. The setters take a negative location as nothing to send.
    /// </summary>
    private static int Location(Variant v, int id)
    {
        if (v.Locations.TryGetValue(id, out int loc))
            return loc;
        string? name = Shader.PropertyName(id);
        loc = name == null ? -1 : Raylib.GetShaderLocation(v.Shader, name);
        v.Locations[id] = loc;
        return loc;
    }

    // ---- meshes ----

    private bool TryGetGpuMesh(Mesh mesh, int subMesh, bool flipV, out RlMesh result)
    {
        result = default;
        if (subMesh >= mesh.SubMeshCount || mesh.VertexCount == 0)
            return false;
        // A record counts only if its generation is the backend's current one. Otherwise a new
        // record starts with Version -1, which leads to an upload just below.
        if (mesh.BackendData is not GpuMesh g || g.Generation != m_generation)
        {
            g = new GpuMesh { Generation = m_generation };
            mesh.BackendData = g;
            m_uploadedMeshes.Add(mesh);
        }
        if (g.Version != mesh.Version || g.FlipV != flipV)
            Upload(mesh, g, flipV);
        // A sub-mesh without indices is never uploaded and keeps VaoId 0, so it is reported as
        // nothing to draw.
        if (subMesh >= g.SubMeshes.Length || g.SubMeshes[subMesh].VaoId == 0)
            return false;
        result = g.SubMeshes[subMesh];
        return true;
    }

    /// <summary>
    /// Refills the existing buffers when vertex count, sub-mesh count and every index count are
    /// unchanged, and otherwise frees and allocates anew. A quad of 4 vertices and 6 indices that
    /// only moves is refilled; growing to 8 vertices rebuilds it. A new record has VertexCount -1,
    /// so it takes the second path.
    /// </summary>
    private static void Upload(Mesh mesh, GpuMesh g, bool flipV)
    {
        int n = mesh.VertexCount;
        int subs = mesh.SubMeshCount;
        bool sameShape = n == g.VertexCount && subs == g.SubMeshes.Length;
        if (sameShape)
        {
            for (int s = 0; s < subs; s++)
            {
                if (g.Indices[s] != mesh.GetIndices(s).Length)
                    sameShape = false;
            }
        }
        if (!sameShape)
        {
            Release(g);
            g.SubMeshes = new RlMesh[subs];
            g.Indices = new int[subs];
        }
        for (int s = 0; s < subs; s++)
        {
            ReadOnlySpan<ushort> indices = mesh.GetIndices(s);
            g.Indices[s] = indices.Length;
            if (indices.Length == 0)
                continue;
            ref RlMesh rl = ref g.SubMeshes[s];
            if (!sameShape)
            {
                // Each sub-mesh gets a full copy of the vertices, because its indices count from
                // the start of the whole mesh. The arrays come from raylib's allocator since
                // UnloadMesh frees them with it, and they are kept after the upload for Fill to
                // write into next time.
                rl = new RlMesh { VertexCount = n, TriangleCount = indices.Length / 3 };
                rl.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
                rl.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
                rl.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
                rl.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
                rl.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
                rl.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
                rl.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
            }
            Fill(mesh, indices, flipV, ref rl);
            if (!sameShape)
            {
                // The true asks for dynamic buffers, which suits the later in-place updates.
                Raylib.UploadMesh(ref rl, true);
            }
            else
            {
                // The second argument is raylib's fixed buffer number, and the sizes are in bytes
                // and must match the allocation above: 4 vertices take 48 bytes of positions, 32
                // of texcoords and 16 of colours.
                Raylib.UpdateMeshBuffer(rl, 0, rl.Vertices, n * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rl, 1, rl.TexCoords, n * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rl, 2, rl.Normals, n * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rl, 3, rl.Colors, n * 4, 0);
                Raylib.UpdateMeshBuffer(rl, 4, rl.Tangents, n * 4 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rl, 5, rl.TexCoords2, n * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(rl, 6, rl.Indices, indices.Length * sizeof(ushort), 0);
            }
        }
        g.VertexCount = n;
        g.Version = mesh.Version;
        g.FlipV = flipV;
    }

    /// <summary>
    /// Writes into arrays already sized for this mesh, so the vertex and index counts must be those
    /// used to allocate them. Every channel is read at each position's index and needs at least as
    /// many entries as there are positions. With flipV, a v of 0.25 is stored as 0.75.
    /// </summary>
    private static void Fill(Mesh mesh, ReadOnlySpan<ushort> indices, bool flipV, ref RlMesh rl)
    {
        ReadOnlySpan<Vector3> pos = mesh.Positions;
        ReadOnlySpan<Vector4> uv0 = mesh.GetUVs(0), uv1 = mesh.GetUVs(1);
        ReadOnlySpan<Vector3> normals = mesh.Normals;
        ReadOnlySpan<Vector4> tangents = mesh.Tangents;
        ReadOnlySpan<Color32> colors = mesh.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            rl.Vertices[i * 3] = pos[i].X;
            rl.Vertices[i * 3 + 1] = pos[i].Y;
            rl.Vertices[i * 3 + 2] = pos[i].Z;
            rl.TexCoords[i * 2] = uv0[i].X;
            rl.TexCoords[i * 2 + 1] = flipV ? 1f - uv0[i].Y : uv0[i].Y;
            rl.TexCoords2[i * 2] = uv1[i].X;
            rl.TexCoords2[i * 2 + 1] = uv0[i].W;
            rl.Normals[i * 3] = normals[i].X;
            rl.Normals[i * 3 + 1] = normals[i].Y;
            rl.Normals[i * 3 + 2] = normals[i].Z;
            rl.Tangents[i * 4] = tangents[i].X;
            rl.Tangents[i * 4 + 1] = tangents[i].Y;
            rl.Tangents[i * 4 + 2] = tangents[i].Z;
            rl.Tangents[i * 4 + 3] = tangents[i].W;
            rl.Colors[i * 4] = colors[i].R;
            rl.Colors[i * 4 + 1] = colors[i].G;
            rl.Colors[i * 4 + 2] = colors[i].B;
            rl.Colors[i * 4 + 3] = colors[i].A;
        }
        for (int i = 0; i < indices.Length; i++)
            rl.Indices[i] = indices[i];
    }

    private static void Release(GpuMesh g)
    {
        foreach (RlMesh rl in g.SubMeshes)
        {
            // Sub-meshes without indices were never allocated and are passed over.
            if (rl.VaoId != 0 || rl.Vertices != null)
                Raylib.UnloadMesh(rl);
        }
        g.SubMeshes = Array.Empty<RlMesh>();
        g.Indices = Array.Empty<int>();
        // With -1 no vertex count can match, so the next Upload allocates instead of writing to
        // freed arrays.
        g.VertexCount = -1;
    }

    /// <summary>Frees the GPU copies of meshes whose owners let them go.</summary>
    private void ReleaseDroppedMeshes()
    {
        // Going backwards makes the swap removal work: the last entry, moved into the gap, has
        // already been looked at. The order of the list is not kept.
        for (int i = m_uploadedMeshes.Count - 1; i >= 0; i--)
        {
            Mesh m = m_uploadedMeshes[i];
            if (!m.IsReleased)
                continue;
            if (m.BackendData is GpuMesh g && g.Generation == m_generation)
                Release(g);
            m.BackendData = null;
            m_uploadedMeshes[i] = m_uploadedMeshes[^1];
            m_uploadedMeshes.RemoveAt(m_uploadedMeshes.Count - 1);
        }
    }

    /// <summary>
    /// When ready is false, no raylib unload or free is called and only the records are cleared.
    /// Either way the caches end up empty, so later draws would build them again.
    /// </summary>
    private void DisposeMeshResources(bool ready)
    {
        foreach (Mesh m in m_uploadedMeshes)
        {
            if (m.BackendData is GpuMesh g && g.Generation == m_generation)
            {
                if (ready)
                    Release(g);
                m.BackendData = null;
            }
        }
        m_uploadedMeshes.Clear();
        if (ready)
        {
            foreach (Variant v in m_variants.Values)
            {
                if (v.Owned)
                    Raylib.UnloadShader(v.Shader);
            }
        }
        m_variants.Clear();
        // After drawing, the material's shader is one of the variants unloaded above, so unloading
        // the whole material could free that program a second time.
        if (m_materialMade && ready)
        {
            // the default material's shader is raylib's own: only the maps array is ours to free
            Raylib.MemFree(m_material.Maps);
        }
        m_materialMade = false;
        m_white?.Destroy();
    }
}
