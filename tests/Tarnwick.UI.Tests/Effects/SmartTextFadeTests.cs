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
}
