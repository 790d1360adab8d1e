using Tarnwick.Core.Collections;

namespace Tarnwick.UI.SmartText;

/// <summary>
/// Serves the "UnicodeData" asset from the tables that tools/UnicodeDataGenerator writes into
/// Generated/ (regenerate them there, never edit them by hand).
/// </summary>
internal static class UnicodeDataResources
{
    /// <summary>The asset of that name, or none for any other name.</summary>
    public static UnicodeData? Load(string name) => name == UnicodeData.AssetName ? Create() : null;

    private static UnicodeData Create()
    {
        var data = new UnicodeData();

        ReadOnlySpan<byte> classes = UnicodeDataTables.BidiClassItems;
        var classItems = new UnicodeDataItem[classes.Length];
        for (int i = 0; i < classItems.Length; i++)
            classItems[i] = new UnicodeDataItem((BidiType)classes[i]);
        data.BidiTypeLookup.SetStoredData(Spans(UnicodeDataTables.BidiClassSpans), classItems);

        ReadOnlySpan<ushort> letters = UnicodeDataTables.LetterFormItems;
        var letterItems = new ArabicLetterVariant[letters.Length / 4];
        for (int i = 0; i < letterItems.Length; i++)
            letterItems[i] = new ArabicLetterVariant(letters[4 * i], letters[4 * i + 1], letters[4 * i + 2], letters[4 * i + 3]);
        data.LetterLookup.SetStoredData(Spans(UnicodeDataTables.LetterFormSpans), letterItems);

        ReadOnlySpan<ushort> brackets = UnicodeDataTables.BracketItems;
        var bracketItems = new BracketData[brackets.Length / 2];
        for (int i = 0; i < bracketItems.Length; i++)
            bracketItems[i] = new BracketData((char)brackets[2 * i], brackets[2 * i + 1] != 0);
        data.BracketLookup.SetStoredData(Spans(UnicodeDataTables.BracketSpans), bracketItems);

        return data;
    }

    // The spans are stored as (start, count, buffer index) triples.
    private static StaticCompactArraySpan[] Spans(ReadOnlySpan<int> triples)
    {
        var spans = new StaticCompactArraySpan[triples.Length / 3];
        for (int i = 0; i < spans.Length; i++)
            spans[i] = new StaticCompactArraySpan(triples[3 * i], triples[3 * i + 1], triples[3 * i + 2]);
        return spans;
    }
}
