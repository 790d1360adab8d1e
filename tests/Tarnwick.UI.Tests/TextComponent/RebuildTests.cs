/*
 * Checks two properties of rebuilding a text through the canvas pass. A palette override has to
 * mark the text dirty and recolour its palette glyphs on the next frame. A rebuild after a warm-up
 * has to allocate no managed memory, even with markup, a palette colour and an inline image. Both
 * tests install their own palette before the text is added.
 */
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>Rebuilds through the canvas pass: palette overrides, and what a warm rebuild costs in memory.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class RebuildTests : IDisposable
{
    private readonly TextFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_palette_override_redraws_the_texts_palette_colours()
    {
        MasterColourList palette = PaletteFixture.Palette(PaletteFixture.Entry("duck", "#FF0000"), ("night", PaletteFixture.Entry("duck", "#0000FF")));
        MasterColourList.SetInstanceForTests(palette);
        SText text = f.AddText("<c=duck>x</c>y");
        f.Frame();
        Assert.Equal(new Color32(255, 0, 0, 255), TextFixture.Mesh(text).Colors[0]);

        palette.SetActiveOverride("night");
        Assert.True(text.IsVerticesDirty);
        f.Frame();
        Assert.Equal(new Color32(0, 0, 255, 255), TextFixture.Mesh(text).Colors[0]);
        // Each glyph has four vertices, so entry 4 is the first vertex of "y", which lies outside
        // the tag and stays white.
        Assert.Equal(new Color32(255, 255, 255, 255), TextFixture.Mesh(text).Colors[4]);
    }

    [Fact]
    public void A_warm_rebuild_of_a_text_with_markup_a_palette_colour_and_an_image_allocates_nothing()
    {
        MasterColourList palette = PaletteFixture.Palette(PaletteFixture.Entry("duck", "#FF0000"));
        MasterColourList.SetInstanceForTests(palette);
        SText text = f.AddText("Next <b>egg</b> in <img=k/> <c=#C03030>04:59</c>, <c=duck>hatch</c> it!", w: 600f);
        text.imageSet = TextFixture.Images(("k", TextFixture.Sprite(16, 16, "k"), true));
        // Both strings are made before measuring. They differ in one digit, so each assignment is
        // a real change of equal length.
        string[] texts = [text.text, text.text.Replace("04:59", "04:58", StringComparison.Ordinal)];
        CanvasSystem system = CanvasSystem.For(f.Host);
        // Lets both texts pass through the rebuild so that buffers and caches reach their full
        // size before the count starts.
        for (int i = 0; i < 4; i++)
        {
            text.text = texts[i % 2];
            system.RunUpdates();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            text.text = texts[i % 2];
            system.RunUpdates();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a hollow pass: the image must really have been drawn.
        Assert.Equal(1, TextFixture.ImageMesh(text).SubMeshCount);
    }
}
