using System.Numerics;
using Engine.Rendering;
using Tarnwick.UI.Tests.Markup;
using Tarnwick.UI.Tests.TextComponent;

namespace Tarnwick.UI.Tests.Effects;

/// <summary>The character fades on the real text component.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class SmartTextFadeTests : IDisposable
{
    private readonly TextFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_fade_spreads_over_the_text_s_characters_and_draws_with_its_material()
    {
        var text = f.AddText("abcd");
        text.SceneObject.SetActive(false);
        SmartTextFadeFX fade = text.SceneObject.Add<SmartTextFadeFX>();
        fade.Text = text;
        text.SceneObject.SetActive(true);
        f.Frame();

        // the layout's count: the characters and the line's end
        int n = text.CachedITextLayoutEngine.CharacterCount;
        Assert.Equal(n, fade.CharacterCount);
        Assert.True(n >= 4);
        Mesh mesh = TextFixture.Mesh(text);
        ReadOnlySpan<Vector4> uv1 = mesh.GetUVs(1);
        for (int k = 0; k < 4; k++)
            Assert.Equal(k / (float)n, uv1[4 * k].X, 1e-5f);
        Material drawn = text.CanvasRenderer.GetMaterial(0)!;
        Assert.Contains(drawn, fade.LiveMaterials);

        // a longer text spreads the same sweep over more characters
        text.text = "abcdefgh";
        f.Frame();
        Assert.Equal(n + 4, fade.CharacterCount);
        Assert.Equal(7f / (n + 4), TextFixture.Mesh(text).GetUVs(1)[28].X, 1e-5f);
    }

    /// <summary>The range a fade of n characters writes (the fade's own formula, kept apart here).</summary>
    private static Vector4 Range(float n, float a, float b, float f)
    {
        float d = (a + b) / n + 1f, e = f * (d + 1f);
        return new Vector4(e - d, n / b, e - a / n, n / a);
    }

    [Theory]
    [InlineData(true)]  // the text changes under a running fade
    [InlineData(false)] // the text changes while the fade is switched off, then it is switched on
    public void A_changed_text_s_fade_covers_its_new_characters(bool fadeOnDuringChange)
    {
        var text = f.AddText("abcd");
        text.SceneObject.SetActive(false);
        SmartTextFadeFX fade = text.SceneObject.Add<SmartTextFadeFX>();
        fade.Text = text;
        text.SceneObject.SetActive(true);
        f.Frame();
        int before = fade.CharacterCount;
        fade.FadeOffset = 0.3f;
        fade.Refresh();
        Assert.Equal(Range(before, 4f, 4f, 0.3f), text.CanvasRenderer.GetMaterial(0)!.GetVector("_fadeRange"));

        if (!fadeOnDuringChange)
            fade.Enabled = false;
        text.text = "abcdefghijkl";
        f.Frame();
        if (!fadeOnDuringChange)
        {
            fade.Enabled = true;
            f.Frame();
        }

        int after = text.CachedITextLayoutEngine.CharacterCount;
        Assert.Equal(before + 8, after);
        Assert.Equal(after, fade.CharacterCount);
        Assert.Equal((4f + after) / (8f + 2f * after), fade.FullyVisibleOffset, 1e-5f);

        // a frame of the animation spreads the sweep over the new characters, in the drawn material
        fade.FadeOffset = 0.3f;
        fade.Refresh();
        Material drawn = text.CanvasRenderer.GetMaterial(0)!;
        Assert.Contains(drawn, fade.LiveMaterials);
        Vector4 range = drawn.GetVector("_fadeRange");
        Assert.True(Vector4.Distance(Range(after, 4f, 4f, 0.3f), range) < 1e-5f, $"range {range} for {after} characters");

        // at the fully visible offset the last new character is fully shown: its place in the mesh and
        // the range agree on the count
        fade.FadeOffset = fade.FullyVisibleOffset;
        fade.Refresh();
        range = drawn.GetVector("_fadeRange");
        float last = TextFixture.Mesh(text).GetUVs(1)[4 * 11].X;
        Assert.Equal(11f / after, last, 1e-5f);
        Assert.True((range.Z - last) * range.W + 1f >= 1f - 1e-4f, $"the last character fades in to {(range.Z - last) * range.W + 1f}");
        Assert.True((last - range.X) * range.Y >= 1f - 1e-4f, $"the last character fades out to {(last - range.X) * range.Y}");
    }
}
