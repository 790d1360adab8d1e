/*
 * Checks the text format of shaders and the materials made from them. ShaderLibrary.Parse takes
 * the text and a name for messages, then returns a shader that Shader.Find also gives by its
 * declared name, or null after logging one error. The tests read tags, keywords and defaults back
 * through Shader and Material, and a last one checks that a material's keyword set yields the same
 * key in whatever order it was made.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.UI;

public class ShaderLibraryTests
{
    [Fact]
    public void The_authored_default_shader_declares_its_stencil_properties_tags_and_keyword()
    {
        using EngineHost host = CanvasFixtures.Host();
        string path = Path.Combine(Resources.ContentRoot, "Shaders", "UI-Default.shader");
        Shader? shader = ShaderLibrary.Parse(File.ReadAllText(path), path);

        Assert.NotNull(shader);
        // Parsing registers the result under its declared name, so looking up the default name
        // gives this very instance.
        Assert.Same(Shader.Find(Shader.DefaultUIShaderName), shader);
        Assert.Equal("Transparent", shader.GetTag("Queue"));
        Assert.Contains("UI_ALPHACLIP", shader.Keywords);
        var m = new Material(shader);
        foreach (string p in new[] { "_Stencil", "_StencilOp", "_StencilComp", "_StencilReadMask", "_StencilWriteMask", "_ColorMask" })
            Assert.True(m.HasProperty(p), p);
        // Nothing has been set on the new material, so these numbers come from the defaults
        // declared in the shader file.
        Assert.Equal(8, m.GetInt("_StencilComp"));
        Assert.Equal(15, m.GetInt("_ColorMask"));
        Assert.Contains("fragTexCoord", shader.FragmentSource);
        host.AssertNoErrors();
    }

    [Fact]
    public void Declared_defaults_are_what_materials_read_until_set()
    {
        using EngineHost host = CanvasFixtures.Host();
        // A comment line is skipped, and the shader's name runs to the end of its line, spaces and
        // brackets included. A property line gives name, type and default, and the "---" lines
        // start the two source sections.
        Shader shader = ShaderLibrary.Parse(string.Join("\n",
            "// a comment",
            "shader Test/Defaults (With Spaces)",
            "tag SoftMaskMaterial yes",
            "property _Amount float 0.25",
            "property _Tint color 0.5 0.25 1 1",
            "property _MainTex texture white",
            "--- vertex",
            "void main() {}",
            "--- fragment",
            "void main() {}"), "test")!;
        var m = new Material(shader);
        Assert.Same(shader, Shader.Find("Test/Defaults (With Spaces)"));
        Assert.Equal(0.25f, m.GetFloat("_Amount"));
        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 1f), m.GetVector("_Tint"));
        Assert.Equal("yes", m.GetTag("SoftMaskMaterial"));
        m.SetFloat("_Amount", 2f);
        Assert.Equal(2f, m.GetFloat("_Amount"));
        // The reset drops the value 2 set on the material, and the declared 0.25 shows through
        // again.
        m.ResetProperties();
        Assert.Equal(0.25f, m.GetFloat("_Amount"));
        host.AssertNoErrors();
    }

    /// <summary>
    /// Each text breaks one rule: no name line, a default that is no number, a missing fragment
    /// section, an unknown line, an unknown section.
    /// </summary>
    [Theory]
    [InlineData("property _X float 1\n--- vertex\nv\n--- fragment\nf\n", "no 'shader NAME' line")]
    [InlineData("shader Test/Bad1\nproperty _X float one\n--- vertex\nv\n--- fragment\nf\n", "bad property")]
    [InlineData("shader Test/Bad2\n--- vertex\nv\n", "a vertex and a fragment section")]
    [InlineData("shader Test/Bad3\nwobble\n--- vertex\nv\n--- fragment\nf\n", "unknown line 'wobble'")]
    [InlineData("shader Test/Bad4\n--- geometry\ng\n", "unknown section 'geometry'")]
    public void A_malformed_shader_logs_one_error_naming_the_file_and_stays_unknown(string text, string reason)
    {
        using EngineHost host = CanvasFixtures.Host();
        Assert.Null(ShaderLibrary.Parse(text, "broken.shader"));
        LogMessage error = Assert.Single(host.Log.Errors);
        Assert.Contains("broken.shader", error.Text);
        Assert.Contains(reason, error.Text);
        // The error was expected, so it is taken out of the log before the host is disposed.
        host.Log.ClearRecorded();
    }

    [Fact]
    public void Material_keyword_sets_give_one_text_per_variant_whatever_the_order()
    {
        var a = new Material(ShaderLibrary.UIDefault);
        a.EnableKeyword("B_KEY");
        a.EnableKeyword("A_KEY");
        var b = new Material(ShaderLibrary.UIDefault);
        b.ShaderKeywords = new[] { "A_KEY", "B_KEY" };
        // The keywords were enabled as B then A, yet the key lists them in sorted order with a
        // space between.
        Assert.Equal("A_KEY B_KEY", a.KeywordKey);
        // Interning maps equal texts to one instance, so this holds exactly when both keys have
        // the same text.
        Assert.Same(string.Intern(a.KeywordKey), string.Intern(b.KeywordKey));
        a.DisableKeyword("B_KEY");
        Assert.Equal("A_KEY", a.KeywordKey);
    }
}
