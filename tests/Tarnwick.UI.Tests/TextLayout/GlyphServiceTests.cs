using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI.SmartText;
using Font = Engine.UI.Font;
using FontStyle = Engine.UI.FontStyle;
using HorizontalWrapMode = Tarnwick.UI.SmartText.HorizontalWrapMode;

namespace Tarnwick.UI.Tests.TextLayout;

/// <summary>The layout over the engine's glyph service, with the shipped Noto Sans.</summary>
public sealed class GlyphServiceTests : IDisposable
{
    private sealed class ServiceSettings : ATextLayoutSettings<Font>
    {
        public override float GetFontAscentRatio() => font!.Ascent / font.LineHeight;
        public override float GetFontSizeToLineHeightRatio() => font!.LineHeight / font.FontSize;
        public override float GetCapHeight(int size, FontStyle fontStyle) => size;
    }

    private sealed class ServiceEngine : ATextLayoutEngine<Font>
    {
        public bool Use(string text, ServiceSettings settings) => HandleTextAndSettingsChanged(text, settings, null);

        public List<(float Width, float Height, int[] Raw, int[] Skips)> Draw()
        {
            var lines = new List<(float, float, int[], int[])>();
            ResetGeometry();
            TextWalker(m_settings!.fontSize, LayoutMode.Rendering, (w, h) =>
            {
                lines.Add((w, h, s_lineCharInfoCache.Items.Take(s_lineCharInfoCache.Length).Select(e => e.CharIndex).ToArray(), s_skipList.ToArray()));
                DrawLine(Vector2.Zero, h, 0f);
                return true;
            });
            return lines;
        }

        protected override void PrepareAllCharactersInTexture(int baseFontSize) =>
            m_settings!.font!.RequestCharactersInTexture(m_text!, baseFontSize, m_settings.fontStyle);

        protected override bool GetCharData(int charIndex, char index, Color32 color, int size, FontStyle fontStyle, out TextLayoutCharData charData)
        {
            bool found = m_settings!.font!.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle);
            charData = new TextLayoutCharData
            {
                CharIndex = charIndex, Index = index, Size = size, Advance = info.Advance, Color = color, Scale = 1f,
                MinX = info.MinX, MaxX = info.MaxX, MinY = info.MinY, MaxY = info.MaxY,
                UVMin = info.UVBottomLeft, UVMax = info.UVTopRight, Flipped = info.Rotated,
            };
            return found;
        }

        protected override bool GetCharDataLayoutOnly(char index, int size, FontStyle fontStyle, out TextLayoutCharData charData)
        {
            bool found = GetCharAdvance(index, size, fontStyle, out float advance);
            charData = new TextLayoutCharData { Index = index, Size = size, Advance = advance };
            return found;
        }

        protected override bool GetCharAdvance(char index, int size, FontStyle fontStyle, out float advance)
        {
            bool found = m_settings!.font!.GetCharacterInfo(index, out CharacterInfo info, size, fontStyle);
            advance = info.Advance;
            return found;
        }
    }

    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Real_glyphs_are_placed_by_their_advances_and_a_glyph_the_font_lacks_is_skipped()
    {
        FontService service = FontService.For(m_host);
        service.FontFolder = Path.Combine(Resources.ContentRoot, "Fonts");
        service.SystemFontLookup = null;
        Font font = service.Get("NotoSans")!;
        var settings = new ServiceSettings { font = font, fontSize = 24, horizontalOverflow = HorizontalWrapMode.Overflow, generationExtents = new Vector2(1000f, 100f), color = new Color32(255, 255, 255, 255) };
        var engine = new ServiceEngine();
        // Noto Sans has no Arabic letters: the beh is skipped and takes no space
        engine.Use("Hi\u0628!", settings);
        var line = Assert.Single(engine.Draw());

        Assert.True(font.GetCharacterInfo('H', out CharacterInfo h, 24));
        Assert.True(font.GetCharacterInfo('i', out CharacterInfo i, 24));
        Assert.True(font.GetCharacterInfo('!', out CharacterInfo bang, 24));
        Assert.Equal(h.Advance + i.Advance + bang.Advance, line.Width);
        Assert.Equal(new[] { 0, 1, 3, 4 }, line.Raw);
        Assert.Equal(new[] { 2 }, line.Skips);
        Assert.Equal(font.LineHeight / font.FontSize * 24, line.Height, 3);

        // the "i" quad starts at the pen after "H", its corners the glyph's box and atlas corners
        Engine.UI.UIVertex topLeft = engine.Verts.Items[4];
        Assert.Equal(new Vector3(h.Advance + i.MinX, i.MaxY, 0f), topLeft.Position);
        Assert.Equal(i.UVTopLeft, new Vector2(topLeft.UV0.X, topLeft.UV0.Y));
        Assert.Equal(12, engine.Verts.Length);
    }
}
