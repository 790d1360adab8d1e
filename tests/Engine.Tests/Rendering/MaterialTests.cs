/*
 * Checks how a material stores its properties and keywords, falls back to its shader's defaults,
 * and keeps its values apart from other materials and from arrays held by callers. Most tests
 * build materials on a shader from TestShader, change one side after a copy or a read, and then
 * check that the other side did not move. The last test does the same through sprite renderers
 * that share a material.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The random part of the name keeps each call from registering a name already in use. The 0.75
    /// saturation and the tint are the defaults that later tests expect from materials that did not
    /// set them.
    /// </summary>
    private static Shader TestShader() =>
        Shader.Register("Tests/Material " + Guid.NewGuid().ToString("N"), new Dictionary<string, string> { ["SoftMaskMaterial"] = "Auto" })
            .DeclareFloat("_Saturation", 0.75f)
            .DeclareColor("_Tint", new Color(0.2f, 0.4f, 0.6f, 1f));

    /// <summary>
    /// Values are set by name and read by id, and the other way round, so both must lead to the
    /// same slot. A default declared by the shader counts as a property the material has; a name
    /// neither set nor declared reads as 0 and does not.
    /// </summary>
    [Fact]
    public void Properties_read_back_by_name_and_by_id_and_unset_ones_read_as_the_shader_defaults()
    {
        var m = new Material(TestShader());
        int id = Shader.PropertyToID("_fadeRange");
        Assert.Equal(id, Shader.PropertyToID("_fadeRange"));

        m.SetVector("_fadeRange", new Vector4(1, 2, 3, 4));
        m.SetFloat(Shader.PropertyToID("_slideGap"), 2.5f);
        m.SetInt("_Stencil", 3);
        m.SetMatrix("_SoftMask_WorldToMask", Matrix4x4.CreateTranslation(1, 2, 3));
        var tex = new Texture2D(2, 2);
        m.SetTexture("_SoftMask0", tex);

        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector(id));
        Assert.Equal(2.5f, m.GetFloat("_slideGap"));
        Assert.Equal(3, m.GetInt("_Stencil"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), m.GetMatrix("_SoftMask_WorldToMask"));
        Assert.Same(tex, m.GetTexture("_SoftMask0"));

        Assert.Equal(0.75f, m.GetFloat("_Saturation"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), m.GetColor("_Tint"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(0f, m.GetFloat("_NeverSet"));
        Assert.True(m.HasProperty("_Saturation"));
        Assert.False(m.HasProperty("_NeverSet"));
    }

    [Fact]
    public void Colours_and_vectors_share_storage()
    {
        var m = new Material(TestShader());
        m.SetColor("_Color", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.4f), m.GetVector("_Color"));
    }

    /// <summary>
    /// The source is changed after the copy is made, and an array read from the copy is
    /// overwritten, so sharing storage at either point would fail. The keywords come back sorted by
    /// name, not in the order they were enabled.
    /// </summary>
    [Fact]
    public void A_copy_takes_every_property_and_keyword_and_then_goes_its_own_way()
    {
        var source = new Material(TestShader());
        source.SetFloat("_fadeInScale", 2f);
        source.SetFloatArray("_SoftMask_BorderMode", new float[] { 1, 2, 3, 4 });
        source.SetVectorArray("_SoftMask_UVRect", new[] { Vector4.One, Vector4.Zero });
        source.EnableKeyword("SOFTMASK_DEPTH_2");
        source.EnableKeyword("SMART_TEXT_PRO");

        var copy = new Material(source);
        source.SetFloat("_fadeInScale", 9f);
        source.DisableKeyword("SMART_TEXT_PRO");
        float[] read = copy.GetFloatArray("_SoftMask_BorderMode")!;
        read[0] = 99f;

        Assert.Same(source.Shader, copy.Shader);
        Assert.Equal(2f, copy.GetFloat("_fadeInScale"));
        Assert.Equal(new float[] { 1, 2, 3, 4 }, copy.GetFloatArray("_SoftMask_BorderMode"));
        Assert.Equal(new[] { Vector4.One, Vector4.Zero }, copy.GetVectorArray("_SoftMask_UVRect"));
        Assert.Equal(new[] { "SMART_TEXT_PRO", "SOFTMASK_DEPTH_2" }, copy.ShaderKeywords);
        Assert.False(source.IsKeywordEnabled("SMART_TEXT_PRO"));
    }

    [Fact]
    public void Matrix_arrays_copy_with_the_material_and_arrays_written_again_at_their_length_stay_apart_from_readers()
    {
        var source = new Material(TestShader());
        Matrix4x4[] matrices = [Matrix4x4.CreateTranslation(1, 2, 3), Matrix4x4.CreateScale(2f)];
        source.SetMatrixArray("_SoftMask_WorldToMask", matrices);
        matrices[0] = Matrix4x4.Identity; // the material kept its own copy
        var copy = new Material(source);
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), copy.GetMatrixArray("_SoftMask_WorldToMask")![0]);

        float[] first = [1, 2];
        source.SetFloatArray("_SoftMask_InvertOutsides", first);
        // This array must keep 1 and 2 when the material is written again at the same length. If
        // the getter handed out the stored array and the setter reused it, the reader's values
        // would change to 5 and 6.
        float[] seen = source.GetFloatArray("_SoftMask_InvertOutsides")!;
        source.SetFloatArray("_SoftMask_InvertOutsides", new float[] { 5, 6 });
        Assert.Equal(new float[] { 1, 2 }, seen);
        Assert.Equal(new float[] { 5, 6 }, source.GetFloatArray("_SoftMask_InvertOutsides"));
        source.SetFloatArray("_SoftMask_InvertOutsides", new float[] { 7, 8, 9 }); // another length replaces the array
        Assert.Equal(new float[] { 7, 8, 9 }, source.GetFloatArray("_SoftMask_InvertOutsides"));
        Assert.True(source.HasProperty("_SoftMask_WorldToMask"));
    }

    /// <summary>
    /// The copy replaces rather than merges: the target loses its own property, and its keyword
    /// goes because the source has none enabled. The shader is left alone, so after the reset the
    /// target's saturation still reads as the 0.75 default.
    /// </summary>
    [Fact]
    public void Copying_properties_replaces_what_was_there_and_keeps_the_shader()
    {
        Shader other = TestShader();
        var target = new Material(other);
        target.SetFloat("_OnlyOnTarget", 1f);
        target.EnableKeyword("TINT_OVERLAY");
        var source = new Material(TestShader());
        source.SetFloat("_SheenValue", 0.5f);

        target.CopyPropertiesFromMaterial(source);

        Assert.Same(other, target.Shader);
        Assert.Equal(0.5f, target.GetFloat("_SheenValue"));
        Assert.False(target.HasProperty("_OnlyOnTarget"));
        Assert.Empty(target.ShaderKeywords);

        target.ResetProperties();
        Assert.False(target.HasProperty("_SheenValue"));
        Assert.Equal(0.75f, target.GetFloat("_Saturation"));
    }

    /// <summary>
    /// A tag the shader lacks gives the caller's fallback when one is passed. An unknown shader
    /// name gives null rather than throwing.
    /// </summary>
    [Fact]
    public void Tags_come_from_the_shader_and_unknown_shaders_are_not_found()
    {
        var m = new Material(TestShader());
        Assert.Equal("Auto", m.GetTag("SoftMaskMaterial"));
        Assert.Equal("", m.GetTag("RenderType"));
        Assert.Equal("none", m.GetTag("RenderType", "none"));
        Assert.Null(Shader.Find("Hidden/Nothing by this name"));
        Assert.NotNull(Shader.Find(Shader.DefaultSpriteShaderName));
    }

    /// <summary>
    /// The first read of Material copies the shared one and puts the copy in its place on that
    /// renderer, so SharedMaterial then returns the copy too. Later reads return the same object.
    /// Even a read meant just for looking therefore detaches the renderer from later changes to the
    /// shared material, while b still uses it and sees 1.
    /// </summary>
    [Fact]
    public void A_renderer_material_is_its_own_copy_made_on_first_use()
    {
        using var host = RenderingFixtures.Headless();
        var shared = new Material(TestShader());
        shared.SetFloat("_SaturationMode", 1f);
        var a = new Engine.Scenes.SceneObject("a").Add<SpriteRenderer>();
        var b = new Engine.Scenes.SceneObject("b").Add<SpriteRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        Material own = a.Material;
        own.SetFloat("_SaturationMode", 2f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(1f, b.SharedMaterial!.GetFloat("_SaturationMode"));
    }
}
