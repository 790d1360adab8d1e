/*
 * Checks that texts keep drawing the right glyphs after their font's atlas is rebuilt and glyph
 * coordinates move. The tests put texts on the fixture's canvas, run a frame to build them, and
 * cause a rebuild either by requesting many large glyphs or by calling the font's request or
 * tracker directly. CountingText shows how the news reached a text: as a callback, and possibly as
 * a rebuild made at once while the canvas pass was running. Meshes are compared with what the font
 * reports at that moment, so the comparison has to follow the last frame.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Tarnwick.UI.Tests.Markup;
using Font = Engine.UI.Font;
using FontStyle = Engine.UI.FontStyle;
using SText = Tarnwick.UI.SmartText.SmartText;

namespace Tarnwick.UI.Tests.TextComponent;

/// <summary>A text that counts the atlas callbacks it gets and the rebuilds they make at once.</summary>
internal sealed class CountingText : SText
{
    public int Callbacks;
    public int ImmediateRebuilds;

    public override void FontTextureChanged()
    {
        Callbacks++;
        base.FontTextureChanged();
    }

    protected override void RebuildGeometryNow()
    {
        ImmediateRebuilds++;
        base.RebuildGeometryNow();
    }
}

/// <summary>Rebuilt font atlases: texts drawn from an old atlas follow the new one.</summary>
[Collection(nameof(PaletteCollection))]
public sealed class AtlasTests : IDisposable
{
    private readonly TextFixture f = new();

    public void Dispose() => f.Dispose();

    private CountingText Add(string content, float y, int size = 14)
    {
        RectTransform rt = RectTransform.Create("Text", f.Canvas.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000f, 300f), new Vector2(0f, y));
        CountingText text = rt.SceneObject.Add<CountingText>();
        text.font = f.Noto;
        text.fontSize = size;
        text.text = content;
        return text;
    }

    /// <summary>Each glyph quad's lower-left and upper-right texture corners match the font's glyph now.</summary>
    private void AssertDrawnFromTheCurrentAtlas(SText text, string characters, int size)
    {
        Mesh mesh = TextFixture.Mesh(text);
        // Four vertices per character holds if the string has no spaces or working markup.
        Assert.Equal(4 * characters.Length, mesh.VertexCount);
        ReadOnlySpan<Vector4> uv = mesh.GetUVs(0);
        for (int k = 0; k < characters.Length; k++)
        {
            // The size must be the one the text was drawn at, because a glyph is looked up by
            // character, size and style together.
            Assert.True(f.Noto.GetCharacterInfo(characters[k], out CharacterInfo info, size, FontStyle.Normal));
            // Vertex 4k+1 is the quad's top right and 4k+3 its bottom left; for k = 2 these are
            // vertices 9 and 11. Two opposite corners are enough to fix the rectangle.
            Assert.Equal(info.UVTopRight, new Vector2(uv[4 * k + 1].X, uv[4 * k + 1].Y));
            Assert.Equal(info.UVBottomLeft, new Vector2(uv[4 * k + 3].X, uv[4 * k + 3].Y));
        }
        Assert.Same(f.Noto.Texture, text.CanvasRenderer.Texture);
    }

    /// <summary>
    /// Runs from 0x21 to 0x7A, the exclamation mark to z, so without a, b and c it has 87
    /// characters. It contains a less-than sign, an equals sign and a greater-than sign in a row,
    /// which must be drawn as plain characters for the quad count to hold.
    /// </summary>
    private static string ManyCharacters => new(Enumerable.Range(0x21, 90).Select(c => (char)c).Where(c => !"abc".Contains(c)).ToArray());

    [Fact]
    public void Two_texts_built_in_one_pass_whose_requests_rebuild_the_atlas_both_draw_from_the_final_atlas()
    {
        CountingText first = Add("abc", 0f);
        CountingText second = Add(ManyCharacters, 400f, size: 60);
        f.Frame();

        AssertDrawnFromTheCurrentAtlas(first, "abc", 14);
        AssertDrawnFromTheCurrentAtlas(second, ManyCharacters, 60);
        // the first text's request rebuilt the second at once, inside the first's build; the
        // second's own requests (in that nested build) called neither text back
        Assert.Equal(1, second.ImmediateRebuilds);
        Assert.Equal(0, first.ImmediateRebuilds);
    }

    [Fact]
    public void A_text_built_earlier_follows_an_atlas_that_a_later_text_rebuilt()
    {
        CountingText first = Add("abc", 0f);
        f.Frame();
        // ToArray copies the coordinates, so the later comparison is against the old atlas.
        Vector4[] before = TextFixture.Mesh(first).GetUVs(0).ToArray();

        CountingText second = Add(ManyCharacters, 400f, size: 60);
        f.Frame();

        // Proves that the glyphs really moved; otherwise the next check could pass without a
        // rebuild.
        Assert.NotEqual(before, TextFixture.Mesh(first).GetUVs(0).ToArray());
        AssertDrawnFromTheCurrentAtlas(first, "abc", 14);
        Assert.Equal(1, first.ImmediateRebuilds);
        // its own requests did not call it back
        Assert.Equal(0, second.ImmediateRebuilds);
    }

    [Fact]
    public void A_rebuild_outside_the_canvas_pass_marks_the_texts_of_that_font_dirty_only()
    {
        CountingText noto = Add("abc", 0f);
        SText other = f.AddText("abc", y: 400f, font: f.Sans);
        f.Frame();

        // No frame is running here, so the text is marked and its mesh waits for the next frame.
        f.Noto.RequestCharactersInTexture("QRS", 14);
        Assert.True(noto.IsVerticesDirty && noto.IsMaterialDirty);
        Assert.Equal(0, noto.ImmediateRebuilds);
        // This text uses another font, whose atlas did not change.
        Assert.False(other.IsVerticesDirty);
        f.Frame();
        AssertDrawnFromTheCurrentAtlas(noto, "abc", 14);
    }

    [Fact]
    public void A_destroyed_text_leaving_the_list_during_a_rebuild_does_not_make_the_walk_skip_another()
    {
        CountingText gone = Add("a", 0f);
        CountingText x = Add("b", 200f);
        CountingText y = Add("c", 400f);
        f.Frame();
        // This is the runtime's own list, not a copy: the insert below changes what the tracker
        // walks.
        List<SText> list = SmartTextRuntime.For(f.Host).m_fontTexts[f.Noto];
        EngineObject.DestroyNow(gone);
        // a destroyed text still tracked at the head of the list
        list.Insert(0, gone);
        // Two live texts plus the reinserted one, so destroying the text had already taken it out.
        Assert.Equal(3, list.Count);
        gone.Callbacks = x.Callbacks = y.Callbacks = 0;

        // The destroyed text leaves index 0 during the walk, which moves x from 1 to 0; a plain
        // forward step to index 1 would then miss x.
        FontUpdateTracker.RebuildForFont(f.Noto);

        Assert.Equal(1, gone.Callbacks);
        Assert.Equal(1, x.Callbacks);
        Assert.Equal(1, y.Callbacks);
        Assert.DoesNotContain(gone, list);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void The_atlas_event_is_heard_only_while_some_text_is_tracked()
    {
        SmartTextRuntime runtime = SmartTextRuntime.For(f.Host);
        CountingText text = Add("a", 0f);
        // No frame has run yet: adding the text is enough to subscribe.
        Assert.True(runtime.IsSubscribed);
        text.SceneObject.SetActive(false);
        Assert.False(runtime.IsSubscribed);
        f.Noto.RequestCharactersInTexture("Z", 14);
        Assert.Equal(0, text.Callbacks);
        text.SceneObject.SetActive(true);
        Assert.True(runtime.IsSubscribed);
    }
}
