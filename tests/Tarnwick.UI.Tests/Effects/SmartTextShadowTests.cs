/*
 * Checks the shadow of the rich text component and the character positions that a fade gives to
 * inline images. Glyphs and images are drawn from separate meshes, so each effect has to treat
 * both, and the tests read both back after a frame. In either mesh the shadow's copy comes before
 * the original, which puts it beneath.
 */
using System.Numerics;
using Engine.Rendering;
using Tarnwick.UI.Tests.Markup;
using Tarnwick.UI.Tests.TextComponent;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.Effects;

/// <summary>The rich text's shadow and the fades' reach into its inline images.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class SmartTextShadowTests : IDisposable
{
    private readonly TextFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Two letters, a space and an image, so that glyph and image meshes both have content. The
    /// text's alpha is about one half, which makes it visible whether the shadow multiplies its own
    /// alpha by it.
    /// </summary>
    private SText IconText()
    {
        SText text = f.AddText("ab <img=Egg/>");
        text.imageSet = TextFixture.Images(("Egg", TextFixture.Sprite(10, 10, "egg"), true));
        text.Color = new Color(1f, 1f, 1f, 128 / 255f);
        return text;
    }

    [Fact]
    public void The_shadow_draws_a_moved_copy_of_the_glyphs_and_of_the_images_beneath_them()
    {
        SText text = IconText();
        SmartTextShadow shadow = text.SceneObject.Add<SmartTextShadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 128 / 255f);
        shadow.EffectDistance = new Vector2(3f, -2f);
        f.Frame();

        Mesh glyphs = TextFixture.Mesh(text);
        // The first half of the vertices is the shadow and the second half the text itself, so
        // vertex i is compared with vertex n + i. The space adds no vertices.
        int n = glyphs.VertexCount / 2;
        Assert.Equal(2 * 6, n); // two glyphs as triangle lists: six vertices each
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(glyphs.Positions[n + i] + new Vector3(3f, -2f, 0f), glyphs.Positions[i]);
            // 16384 / 255 is about 64.25, stored as 64. The glyph's own alpha stays at 128.
            Assert.Equal(new Color32(0, 0, 0, 64), glyphs.Colors[i]); // 128 x 128 / 255
            Assert.Equal(128, glyphs.Colors[n + i].A);
        }

        Mesh images = TextFixture.ImageMesh(text);
        Assert.Equal(8, images.VertexCount);
        // Two quads of four vertices. The indices draw the shadow's quad, 0 to 3, before the
        // image's own, 4 to 7.
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 3, 0, 4, 5, 6, 6, 7, 4 }, images.GetIndices(0).ToArray());
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(images.Positions[4 + i] + new Vector3(3f, -2f, 0f), images.Positions[i]);
            Assert.Equal(new Color32(0, 0, 0, 64), images.Colors[i]);
        }
    }

    [Fact]
    public void The_shadow_distance_is_kept_within_600_and_its_alpha_can_ignore_the_text_s()
    {
        SText text = IconText();
        SmartTextShadow shadow = text.SceneObject.Add<SmartTextShadow>();
        // Each axis is limited by itself and keeps its sign.
        shadow.EffectDistance = new Vector2(700f, -900f);
        Assert.Equal(new Vector2(600f, -600f), shadow.EffectDistance);
        shadow.EffectColor = new Color(0f, 0f, 0f, 128 / 255f);
        // Otherwise the text's alpha of 10 would bring the shadow down to 128 * 10 / 255, about 5.
        shadow.UseGraphicAlpha = false;
        Assert.Equal(128, shadow.ShadowColour(new Color32(255, 255, 255, 10)).A);
    }

    [Fact]
    public void A_fade_gives_the_inline_images_their_place_in_the_text_too()
    {
        SText text = IconText();
        // The fade needs its text before it is enabled, so the object is inactive while the two
        // are joined.
        text.SceneObject.SetActive(false);
        SmartTextFadeFX fade = text.SceneObject.Add<SmartTextFadeFX>();
        fade.Text = text;
        text.SceneObject.SetActive(true);
        f.Frame();

        int n = fade.CharacterCount;
        // The count comes from the layout and can include more than the four visible entries, so
        // the expected place is worked out from n. With n = 5 it would be 0.6 for all the image's
        // vertices.
        Assert.True(n >= 4);
        Mesh images = TextFixture.ImageMesh(text);
        // the image is the fourth entry (a, b, space, image): character number 3
        Assert.All(images.GetUVs(1).ToArray(), uv => Assert.Equal(3f / n, uv.X, 1e-5f));
    }
}
