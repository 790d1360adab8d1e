using System.Globalization;
using System.Text;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SmartText;

/// <summary>Short forms for the tables: texts written with named letters, levels and orders as text.</summary>
internal static class Bidi
{
    // Hebrew letters (R), Arabic letters (AL) and an Arabic-Indic digit (AN)
    public const char Alef = '\u05D0';
    public const char Bet = '\u05D1';
    public const char Gimel = '\u05D2';
    public const char Beh = '\u0628';
    public const char ArabicOne = '\u0661';

    /// <summary>The folder of Debian's unicode-data package, which ./test.sh installs.</summary>
    public const string UnicodeFolder = "/usr/share/unicode";

    public static string UnicodeFile(string relative)
    {
        string path = Path.Combine(UnicodeFolder, relative);
        if (!File.Exists(path))
            throw new FileNotFoundException("The Unicode data files are missing: install the unicode-data package (./test.sh does).", path);
        return path;
    }

    /// <summary>The text with 'א', 'ב', 'ג' written as A, B, G, Arabic beh as H and Arabic one as N.</summary>
    public static string T(string shorthand) => shorthand
        .Replace('A', Alef).Replace('B', Bet).Replace('G', Gimel).Replace('H', Beh).Replace('N', ArabicOne);

    public static BidiContext Analyse(string text, BidiMode mode, bool reformatting = true)
    {
        var context = BidiContext.Ensure(null, text.Length);
        BidiEmbedding.ProcessRTL(text, mode, reformatting, context);
        return context;
    }

    /// <summary>A context holding the text with its unresolved classes and every level at the
    /// paragraph level, as the analysis steps find it.</summary>
    public static BidiContext Classified(string text, sbyte paragraphLevel = 0)
    {
        var context = BidiContext.Ensure(null, text.Length);
        UnicodeData data = UnicodeData.Instance!;
        text.CopyTo(0, context.Text, 0, text.Length);
        context.Length = text.Length;
        for (int i = 0; i < text.Length; i++)
        {
            context.BidiTypes[i] = data.GetBidiType(text[i]);
            context.EmbeddingLevels[i] = paragraphLevel;
        }
        context.BidiTypes[text.Length] = BidiType.Unknown;
        return context;
    }

    /// <summary>Levels as digits, '-' for a removed character.</summary>
    public static string Levels(BidiContext context)
    {
        var text = new StringBuilder();
        for (int i = 0; i < context.Length; i++)
            text.Append(context.EmbeddingLevels[i] < 0 ? "-" : context.EmbeddingLevels[i].ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    public static string Types(BidiContext context)
        => string.Join(" ", context.BidiTypes.Take(context.Length));

    public static string Drawn(BidiContext context) => new(context.Text, 0, context.Length);

    public static string Paragraphs(BidiContext context)
        => string.Join(" ", context.Paragraphs.Select(p => $"{p.Start}-{p.End}:{p.ParagraphLevel}"));

    /// <summary>A display order as "position+flag" entries: "2t 1t 0t".</summary>
    public static string Order(IEnumerable<(int Position, bool RightToLeft)> order)
        => string.Join(" ", order.Select(e => e.Position.ToString(CultureInfo.InvariantCulture) + (e.RightToLeft ? "t" : "f")));

    /// <summary>The display order of a whole analysed text as one line.</summary>
    public static string LineOrder(BidiContext context, params int[] skipList)
    {
        var order = new List<(int, bool)>();
        BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, 0, context.Length),
            context.GetParagraphLevel(0), skipList, order);
        return Order(order);
    }

    public static string Hex(string text) => string.Join(" ", text.Select(c => ((int)c).ToString("X4", CultureInfo.InvariantCulture)));
}
