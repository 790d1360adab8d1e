using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace UnicodeDataGenerator;

/// <summary>
/// Writes the character tables of the text layout (bidirectional classes, Arabic letter forms and
/// paired brackets) as C# source, from the Unicode Character Database files. The output depends only
/// on the input files, so running it again over the same files gives byte-identical tables.
/// </summary>
public static partial class UnicodeTableGenerator
{
    public const string DefaultSourceFolder = "/usr/share/unicode";

    /// <summary>Where the tables live, relative to the repository root.</summary>
    public const string RepositoryOutputFolder = "src/Tarnwick.UI/ui/Scripts/SmartText/LayoutEngine/Generated";

    public const string BidiClassFile = "UnicodeDataTables.BidiClasses.g.cs";
    public const string LetterFormFile = "UnicodeDataTables.LetterForms.g.cs";
    public const string BracketFile = "UnicodeDataTables.Brackets.g.cs";

    /// <summary>The input files, relative to the source folder.</summary>
    public const string DerivedBidiClassPath = "extracted/DerivedBidiClass.txt";
    public const string UnicodeDataPath = "UnicodeData.txt";
    public const string BidiBracketsPath = "BidiBrackets.txt";

    // The classes in the order of the layout's BidiType enumeration (the byte each one is stored as).
    private static readonly string[] s_shortNames =
    [
        "Unknown", "L", "R", "AL", "EN", "ES", "ET", "AN", "CS", "NSM", "BN", "B", "S", "WS", "ON",
        "LRE", "LRO", "RLE", "RLO", "PDF", "LRI", "RLI", "FSI", "PDI",
    ];

    private static readonly string[] s_longNames =
    [
        "", "Left_To_Right", "Right_To_Left", "Arabic_Letter", "European_Number", "European_Separator",
        "European_Terminator", "Arabic_Number", "Common_Separator", "Nonspacing_Mark", "Boundary_Neutral",
        "Paragraph_Separator", "Segment_Separator", "White_Space", "Other_Neutral",
        "Left_To_Right_Embedding", "Left_To_Right_Override", "Right_To_Left_Embedding", "Right_To_Left_Override",
        "Pop_Directional_Format", "Left_To_Right_Isolate", "Right_To_Left_Isolate", "First_Strong_Isolate",
        "Pop_Directional_Isolate",
    ];

    private const byte ClassL = 1;
    private const int CodeUnits = 0x10000;
    private const char LamAlefIsolated = '\uFEFB';

    /// <summary>Generates the three files and writes them into the folder (created when missing);
    /// gives the paths written.</summary>
    public static IReadOnlyList<string> Write(string sourceFolder, string outputFolder)
    {
        IReadOnlyList<(string FileName, string Text)> files = Generate(sourceFolder);
        Directory.CreateDirectory(outputFolder);
        var written = new List<string>();
        foreach ((string name, string text) in files)
        {
            string path = Path.Combine(outputFolder, name);
            File.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));
            written.Add(path);
        }
        return written;
    }

    /// <summary>The three files, by file name, with their text (LF line ends, no byte-order mark).</summary>
    public static IReadOnlyList<(string FileName, string Text)> Generate(string sourceFolder)
    {
        string classPath = Path.Combine(sourceFolder, DerivedBidiClassPath);
        string dataPath = Path.Combine(sourceFolder, UnicodeDataPath);
        string bracketPath = Path.Combine(sourceFolder, BidiBracketsPath);

        string[] classLines = File.ReadAllLines(classPath);
        string[] bracketLines = File.ReadAllLines(bracketPath);
        string version = ReadVersion(classLines, classPath, "DerivedBidiClass");
        string bracketVersion = ReadVersion(bracketLines, bracketPath, "BidiBrackets");
        if (version != bracketVersion)
            throw new InvalidDataException($"{classPath} is Unicode {version} but {bracketPath} is Unicode {bracketVersion}.");

        byte[] classes = ReadBidiClasses(classLines, classPath);
        SortedDictionary<int, ushort[]> letters = ReadLetterForms(File.ReadAllLines(dataPath), dataPath);
        SortedDictionary<int, (int Partner, bool Opening)> brackets = ReadBrackets(bracketLines, bracketPath);

        return
        [
            (BidiClassFile, WriteBidiClasses(version, classes)),
            (LetterFormFile, WriteLetterForms(version, letters)),
            (BracketFile, WriteBrackets(version, brackets)),
        ];
    }

    [GeneratedRegex(@"^#\s*(\w+)-(\d+\.\d+\.\d+)\.txt")]
    private static partial Regex VersionHeader();

    private static string ReadVersion(string[] lines, string path, string expectedName)
    {
        foreach (string line in lines)
        {
            Match match = VersionHeader().Match(line);
            if (match.Success && match.Groups[1].Value == expectedName)
                return match.Groups[2].Value;
        }
        throw new InvalidDataException($"{path}: no \"# {expectedName}-x.y.z.txt\" header line naming the Unicode version.");
    }

    private static byte ClassByName(string name, string path, int lineNumber)
    {
        int index = Array.IndexOf(s_shortNames, name);
        if (index <= 0)
            index = Array.IndexOf(s_longNames, name);
        if (index <= 0)
            throw new InvalidDataException($"{path}:{lineNumber}: unknown bidirectional class \"{name}\".");
        return (byte)index;
    }

    private static (int First, int Last) ReadRange(string field, string path, int lineNumber)
    {
        string[] ends = field.Trim().Split("..");
        if (ends.Length is < 1 or > 2
            || !int.TryParse(ends[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int first)
            || !int.TryParse(ends[^1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int last)
            || first > last || last > 0x10FFFF)
            throw new InvalidDataException($"{path}:{lineNumber}: bad code point range \"{field.Trim()}\".");
        return (first, last);
    }

    // Every BMP code unit's class: the "@missing" defaults first (in file order, later ones
    // overriding earlier ones), then the listed ranges.
    private static byte[] ReadBidiClasses(string[] lines, string path)
    {
        var classes = new byte[CodeUnits];
        bool anyMissing = false;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = 0; n < lines.Length; n++)
            {
                string line = lines[n];
                string body;
                if (pass == 0)
                {
                    const string missing = "# @missing:";
                    if (!line.StartsWith(missing, StringComparison.Ordinal))
                        continue;
                    body = line[missing.Length..];
                    anyMissing = true;
                }
                else
                {
                    int hash = line.IndexOf('#', StringComparison.Ordinal);
                    body = hash < 0 ? line : line[..hash];
                    if (body.Trim().Length == 0)
                        continue;
                }
                string[] fields = body.Split(';');
                if (fields.Length != 2)
                    throw new InvalidDataException($"{path}:{n + 1}: expected \"range ; class\".");
                (int first, int last) = ReadRange(fields[0], path, n + 1);
                byte bidiClass = ClassByName(fields[1].Trim(), path, n + 1);
                for (int cp = first; cp <= last && cp < CodeUnits; cp++)
                    classes[cp] = bidiClass;
            }
        }
        if (!anyMissing)
            throw new InvalidDataException($"{path}: no \"@missing\" lines; is this the derived bidirectional class file?");
        return classes;
    }

    // Base letter -> isolated, initial, medial, final, from the presentation forms whose
    // decomposition is a single letter; plus the lam-alef ligature with its final form.
    private static SortedDictionary<int, ushort[]> ReadLetterForms(string[] lines, string path)
    {
        string[] kinds = ["<isolated>", "<initial>", "<medial>", "<final>"];
        var forms = new SortedDictionary<int, int[]>();
        var byDecomposition = new Dictionary<(string Kind, string Decomposition), int>();
        for (int n = 0; n < lines.Length; n++)
        {
            string[] fields = lines[n].Split(';');
            if (fields.Length < 6)
                continue;
            string[] decomposition = fields[5].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int kind = decomposition.Length > 1 ? Array.IndexOf(kinds, decomposition[0]) : -1;
            if (kind < 0)
                continue;
            (int code, _) = ReadRange(fields[0], path, n + 1);
            if (code >= CodeUnits)
                continue;
            byDecomposition.TryAdd((decomposition[0], string.Join(' ', decomposition[1..])), code);
            if (decomposition.Length != 2)
                continue;
            (int letter, _) = ReadRange(decomposition[1], path, n + 1);
            if (letter >= CodeUnits)
                continue;
            if (!forms.TryGetValue(letter, out int[]? letterForms))
                forms[letter] = letterForms = [-1, -1, -1, -1];
            if (letterForms[kind] < 0)
                letterForms[kind] = code;
        }

        var table = new SortedDictionary<int, ushort[]>();
        foreach ((int letter, int[] f) in forms)
        {
            int isolated = f[0], initial = f[1], medial = f[2], final = f[3];
            if (isolated >= 0 && initial >= 0 && medial >= 0 && final >= 0)
                table[letter] = [(ushort)isolated, (ushort)initial, (ushort)medial, (ushort)final];
            else if (isolated >= 0 && initial < 0 && medial < 0)
                // joins only to the letter before it (or, without a final form, to nothing)
                table[letter] = Forms(isolated, final >= 0 ? final : isolated);
            else
                throw new InvalidDataException($"{path}: U+{letter:X4} has an initial or medial form without the other forms.");
        }

        string ligature = ((int)LamAlefIsolated).ToString("X4", CultureInfo.InvariantCulture);
        string? ligatureLetters = byDecomposition.FirstOrDefault(e => e.Key.Kind == "<isolated>" && e.Value == LamAlefIsolated).Key.Decomposition;
        if (ligatureLetters == null || !byDecomposition.TryGetValue(("<final>", ligatureLetters), out int ligatureFinal))
            throw new InvalidDataException($"{path}: no isolated and final forms for the lam-alef ligature U+{ligature}.");
        table[LamAlefIsolated] = Forms(LamAlefIsolated, ligatureFinal);
        return table;

        // the two-form letter: initial = isolated, medial = final
        static ushort[] Forms(int isolated, int final) => [(ushort)isolated, (ushort)isolated, (ushort)final, (ushort)final];
    }

    private static SortedDictionary<int, (int Partner, bool Opening)> ReadBrackets(string[] lines, string path)
    {
        var brackets = new SortedDictionary<int, (int, bool)>();
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            string body = hash < 0 ? line : line[..hash];
            if (body.Trim().Length == 0)
                continue;
            string[] fields = body.Split(';');
            if (fields.Length != 3)
                throw new InvalidDataException($"{path}:{n + 1}: expected \"code ; partner ; o|c\".");
            (int code, int codeLast) = ReadRange(fields[0], path, n + 1);
            (int partner, int partnerLast) = ReadRange(fields[1], path, n + 1);
            string type = fields[2].Trim();
            if (code != codeLast || partner != partnerLast || (type != "o" && type != "c"))
                throw new InvalidDataException($"{path}:{n + 1}: expected one code point, its partner and o or c.");
            if (code >= CodeUnits || partner >= CodeUnits)
                continue;
            if (!brackets.TryAdd(code, (partner, type == "o")))
                throw new InvalidDataException($"{path}:{n + 1}: U+{code:X4} is listed twice.");
        }
        return brackets;
    }

    private static string Hex(int value) => "0x" + value.ToString("X4", CultureInfo.InvariantCulture);

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Header(StringBuilder text, string what, string version, string files)
    {
        text.Append("// <auto-generated>\n");
        text.Append("// ").Append(what).Append(", Unicode ").Append(version).Append(" (").Append(files).Append(").\n");
        text.Append("// Written by tools/UnicodeDataGenerator: run it again instead of editing this file.\n");
        text.Append("// </auto-generated>\n\n");
        text.Append("namespace Tarnwick.UI.SmartText;\n\n");
        text.Append("internal static partial class UnicodeDataTables\n{\n");
    }

    // The runs of consecutive keys as (start, count, buffer index) lines.
    private static void SpanTable(StringBuilder text, string name, IReadOnlyList<int> keys)
    {
        text.Append("    /// <summary>(start, count, buffer index) of each run of consecutive code units.</summary>\n");
        text.Append("    public static ReadOnlySpan<int> ").Append(name).Append(" =>\n    [\n");
        int i = 0;
        while (i < keys.Count)
        {
            int start = i;
            while (i + 1 < keys.Count && keys[i + 1] == keys[i] + 1)
                i++;
            i++;
            text.Append("        ").Append(Hex(keys[start])).Append(", ").Append(Number(i - start)).Append(", ").Append(Number(start)).Append(",\n");
        }
        text.Append("    ];\n");
    }

    private static string WriteBidiClasses(string version, byte[] classes)
    {
        var keys = new List<int>();
        for (int cp = 0; cp < CodeUnits; cp++)
        {
            if (classes[cp] != ClassL)
                keys.Add(cp);
        }

        var text = new StringBuilder();
        Header(text, "Bidirectional class of every UTF-16 code unit that is not L", version, DerivedBidiClassPath + " with its @missing defaults");
        text.Append("    /// <summary>The Unicode version of the tables.</summary>\n");
        text.Append("    public const string UnicodeVersion = \"").Append(version).Append("\";\n\n");
        SpanTable(text, "BidiClassSpans", keys);
        text.Append('\n');
        text.Append("    /// <summary>The class of each code unit of the spans, as the byte of its BidiType.</summary>\n");
        text.Append("    public static ReadOnlySpan<byte> BidiClassItems =>\n    [\n");
        for (int i = 0; i < keys.Count; i += 32)
        {
            text.Append("       ");
            for (int j = i; j < Math.Min(i + 32, keys.Count); j++)
                text.Append(' ').Append(Number(classes[keys[j]])).Append(',');
            text.Append('\n');
        }
        text.Append("    ];\n}\n");
        return text.ToString();
    }

    private static string WriteLetterForms(string version, SortedDictionary<int, ushort[]> letters)
    {
        var text = new StringBuilder();
        Header(text, "Arabic letter forms", version, UnicodeDataPath + " presentation forms, plus the lam-alef ligature");
        SpanTable(text, "LetterFormSpans", letters.Keys.ToList());
        text.Append('\n');
        text.Append("    /// <summary>Isolated, initial, medial and final form of each letter of the spans.</summary>\n");
        text.Append("    public static ReadOnlySpan<ushort> LetterFormItems =>\n    [\n");
        foreach ((int letter, ushort[] forms) in letters)
        {
            text.Append("       ");
            foreach (ushort form in forms)
                text.Append(' ').Append(Hex(form)).Append(',');
            text.Append(" // ").Append(letter.ToString("X4", CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append("    ];\n}\n");
        return text.ToString();
    }

    private static string WriteBrackets(string version, SortedDictionary<int, (int Partner, bool Opening)> brackets)
    {
        var text = new StringBuilder();
        Header(text, "Paired brackets", version, BidiBracketsPath);
        SpanTable(text, "BracketSpans", brackets.Keys.ToList());
        text.Append('\n');
        text.Append("    /// <summary>Matching bracket and 1 for an opening bracket, 0 for a closing one, of each bracket of the spans.</summary>\n");
        text.Append("    public static ReadOnlySpan<ushort> BracketItems =>\n    [\n");
        foreach ((int bracket, (int partner, bool opening)) in brackets)
        {
            text.Append("        ").Append(Hex(partner)).Append(", ").Append(opening ? '1' : '0').Append(", // ")
                .Append(bracket.ToString("X4", CultureInfo.InvariantCulture)).Append('\n');
        }
        text.Append("    ];\n}\n");
        return text.ToString();
    }
}
