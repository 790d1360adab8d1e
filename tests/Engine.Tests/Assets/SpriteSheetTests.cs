/*
 * Checks which nine-slice borders survive when a sheet is cut into sprites: a border that fits is
 * kept as written, and one that does not becomes zero and is logged as a warning.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Assets;

public sealed class SpriteSheetTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Left plus right is held against the width of 12, and bottom plus top against the height of
    /// 8: 6 + 6 just fits, 7 + 6 = 13 and 5 + 4 = 9 do not.
    /// </summary>
    public static TheoryData<string, string, Vector4, bool> Borders => new()
    {
        // (what, the border written in the sheet, the border the sprite takes, warned)
        { "none", "", Vector4.Zero, false },
        { "inside", ", \"border\": [2, 1, 3, 4]", new Vector4(2, 1, 3, 4), false },
        { "as wide as the sprite", ", \"border\": [6, 0, 6, 0]", new Vector4(6, 0, 6, 0), false },
        { "wider than the sprite", ", \"border\": [7, 0, 6, 0]", Vector4.Zero, true },
        { "taller than the sprite", ", \"border\": [0, 5, 0, 4]", Vector4.Zero, true },
        { "negative", ", \"border\": [-1, 0, 0, 0]", Vector4.Zero, true },
        { "three sizes", ", \"border\": [1, 1, 1]", Vector4.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Borders))]
    public void A_sheet_border_inside_its_sprite_makes_a_nine_slice_and_one_outside_is_dropped_with_a_warning(string what, string border, Vector4 expected, bool warned)
    {
        SpriteSheet sheet = SpriteSheet.Parse(Encoding.UTF8.GetBytes("{ \"pixelsPerUnit\": 128, \"sprites\": [ { \"name\": \"Button\", \"x\": 2, \"y\": 0, \"width\": 12, \"height\": 8" + border + " } ] }"));
        // The sheet's single sprite comes out at index 1, not 0.
        Sprite[] sprites = SpriteSheet.Cut(new Texture2D(16, 8) { Name = "Widgets" }, "Widgets", sheet);
        Assert.True(expected == sprites[1].Border, what + ": " + sprites[1].Border);
        // The test class is built anew for each row, so a warning from another row cannot be in
        // this log.
        Assert.Equal(warned, m_host.Log.Messages.Any(m => m.Type == LogType.Warning && m.Text.Contains("border of sprite 'Button'", StringComparison.Ordinal)));
    }
}
