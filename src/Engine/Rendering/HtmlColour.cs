
namespace Engine.Rendering;

/// <summary>
/// Reads the colours written in markup and authored data: "#" followed by 3, 4, 6 or 8 hexadecimal
/// digits (RGB, RGBA, RRGGBB, RRGGBBAA; a short digit stands for itself twice, alpha is opaque when
/// not written), or one of the colour names, ignoring case. Nothing else reads as a colour: no
/// spaces, signs or other lengths.
/// </summary>
public static class HtmlColour
{
    private static readonly (string Name, Color32 Colour)[] s_names =
    [
        ("red", new Color32(255, 0, 0)),
        ("cyan", new Color32(0, 255, 255)),
        ("blue", new Color32(0, 0, 255)),
        ("darkblue", new Color32(0, 0, 160)),
        ("lightblue", new Color32(173, 216, 230)),
        ("purple", new Color32(128, 0, 128)),
        ("yellow", new Color32(255, 255, 0)),
        ("lime", new Color32(0, 255, 0)),
        ("fuchsia", new Color32(255, 0, 255)),
        ("white", new Color32(255, 255, 255)),
        ("silver", new Color32(192, 192, 192)),
        ("grey", new Color32(128, 128, 128)),
        ("black", new Color32(0, 0, 0)),
        ("orange", new Color32(255, 165, 0)),
        ("brown", new Color32(165, 42, 42)),
        ("maroon", new Color32(128, 0, 0)),
        ("green", new Color32(0, 128, 0)),
        ("olive", new Color32(128, 128, 0)),
        ("navy", new Color32(0, 0, 128)),
        ("teal", new Color32(0, 128, 128)),
        ("aqua", new Color32(0, 255, 255)),
        ("magenta", new Color32(255, 0, 255)),
    ];

    /// <summary>The colour names that read as colours, in lower case.</summary>
    public static IEnumerable<string> Names => s_names.Select(n => n.Name);

    /// <summary>Reads <paramref name="text"/> as an HTML colour; false (and transparent black) when it is none.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 colour)
    {
        colour = default;
        if (text.Length > 0 && text[0] == '#')
            return TryParseDigits(text[1..], out colour);
        foreach ((string name, Color32 value) in s_names)
        {
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                colour = value;
                return true;
            }
        }
        return false;
    }

    /// <summary>As <see cref="TryParse(ReadOnlySpan{char}, out Color32)"/>, as a colour of floats.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color colour)
    {
        bool read = TryParse(text, out Color32 bytes);
        colour = read ? bytes.ToColor() : default;
        return read;
    }

    /// <summary>True when <paramref name="text"/> reads as an HTML colour.</summary>
    public static bool IsHtmlColour(ReadOnlySpan<char> text) => TryParse(text, out Color32 _);

    private static bool TryParseDigits(ReadOnlySpan<char> digits, out Color32 colour)
    {
        colour = default;
        foreach (char c in digits)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        switch (digits.Length)
        {
            case 3:
            case 4:
                colour = new Color32(Short(digits[0]), Short(digits[1]), Short(digits[2]), digits.Length == 4 ? Short(digits[3]) : (byte)255);
                return true;
            case 6:
            case 8:
                colour = new Color32(Long(digits, 0), Long(digits, 2), Long(digits, 4), digits.Length == 8 ? Long(digits, 6) : (byte)255);
                return true;
            default:
                return false;
        }
    }

    private static byte Short(char digit)
    {
        int v = HexValue(digit);
        return (byte)(v * 17);
    }

    private static byte Long(ReadOnlySpan<char> digits, int at) => (byte)(HexValue(digits[at]) * 16 + HexValue(digits[at + 1]));

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
