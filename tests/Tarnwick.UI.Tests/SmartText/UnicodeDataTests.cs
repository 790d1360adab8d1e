using System.Globalization;
using Tarnwick.UI.SmartText;
using UnicodeDataGenerator;

namespace Tarnwick.UI.Tests.SmartText;

public class UnicodeDataTests
{
    private static UnicodeData Data => UnicodeData.Instance ?? throw new InvalidOperationException("no character data");

    private static int Hex(string text) => int.Parse(text.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    private static readonly Dictionary<string, BidiType> s_longNames = new()
    {
        ["Left_To_Right"] = BidiType.L, ["Right_To_Left"] = BidiType.R, ["Arabic_Letter"] = BidiType.AL,
        ["European_Terminator"] = BidiType.ET, ["Boundary_Neutral"] = BidiType.BN,
    };

    // The class of every BMP code unit as the derived class file gives it, read independently of the
    // generator: "@missing" defaults in file order, then the listed ranges.
    private static BidiType[] ExpectedClasses()
    {
        var classes = new BidiType[0x10000];
        string[] lines = File.ReadAllLines(Bidi.UnicodeFile("extracted/DerivedBidiClass.txt"));
        foreach (bool missing in new[] { true, false })
        {
            foreach (string line in lines)
            {
                string body;
                if (missing)
                {
                    if (!line.StartsWith("# @missing:", StringComparison.Ordinal))
                        continue;
                    body = line["# @missing:".Length..];
                }
                else
                {
                    body = line.Split('#')[0];
                    if (string.IsNullOrWhiteSpace(body))
                        continue;
                }
                string[] fields = body.Split(';');
                string[] range = fields[0].Trim().Split("..");
                string name = fields[1].Trim();
                BidiType type = s_longNames.TryGetValue(name, out BidiType known) ? known : Enum.Parse<BidiType>(name);
                for (int cp = Hex(range[0]); cp <= Hex(range[^1]) && cp < 0x10000; cp++)
                    classes[cp] = type;
            }
        }
        return classes;
    }

    [Fact]
    public void Every_code_unit_has_the_class_of_the_unicode_files()
    {
        BidiType[] expected = ExpectedClasses();
        var wrong = new List<string>();
        for (int cp = 0; cp < 0x10000; cp++)
        {
            BidiType actual = Data.GetBidiType((char)cp);
            BidiType inSpans = Data.BidiTypeLookup.TryGetValue(cp, out UnicodeDataItem item) ? item.BidiType : BidiType.L;
            if (actual != expected[cp] || inSpans != expected[cp])
                wrong.Add($"U+{cp:X4}: {actual} (spans {inSpans}), file says {expected[cp]}");
        }
        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong.Take(20)));
        // only the units that are not L are stored, and the lookup's pages stay about as small as the spans
        Assert.DoesNotContain(Data.BidiTypeLookup.Items!, item => item.BidiType == BidiType.L);
        Assert.InRange(Data.ClassPageCount * 256, 1, 2 * Data.BidiTypeLookup.Items!.Count + 8 * 1024);
    }

    public static TheoryData<int, string> KnownClasses => new()
    {
        { 'a', "L" }, { 0x05D0, "R" }, { 0x0627, "AL" }, { '7', "EN" },
        { '+', "ES" }, { '$', "ET" }, { 0x0661, "AN" }, { ',', "CS" },
        { 0x0300, "NSM" }, { 0x200D, "BN" }, { '\n', "B" }, { '\t', "S" },
        { ' ', "WS" }, { '!', "ON" }, { 0x202A, "LRE" }, { 0x202D, "LRO" },
        { 0x202B, "RLE" }, { 0x202E, "RLO" }, { 0x202C, "PDF" }, { 0x2066, "LRI" },
        { 0x2067, "RLI" }, { 0x2068, "FSI" }, { 0x2069, "PDI" },
        // unassigned units of right-to-left blocks come from the file's defaults
        { 0x05FF, "R" }, { 0x07BF, "AL" }, { 0xFEFE, "AL" }, { 0x20CF, "ET" },
        // the ends of the table
        { 0x0000, "BN" }, { 0xFFFF, "BN" }, { 0x4E00, "L" },
    };

    [Theory]
    [MemberData(nameof(KnownClasses))]
    public void Classes_of_known_characters(int code, string expected)
        => Assert.Equal(Enum.Parse<BidiType>(expected), Data.GetBidiType((char)code));

    [Fact]
    public void Lookups_at_the_ends_of_every_span_and_in_the_gaps_between_them()
    {
        IReadOnlyList<Tarnwick.Core.Collections.StaticCompactArraySpan> spans = Data.BidiTypeLookup.Spans!;
        IReadOnlyList<UnicodeDataItem> items = Data.BidiTypeLookup.Items!;
        Assert.True(spans.Count > 100);
        foreach (var span in spans)
        {
            int last = span.Start + span.Count - 1;
            Assert.Equal(items[span.BufferIndex].BidiType, Data.GetBidiType((char)span.Start));
            Assert.Equal(items[span.BufferIndex + span.Count - 1].BidiType, Data.GetBidiType((char)last));
            // the spans are maximal, so the units just outside are gaps, which read as L
            if (span.Start > 0)
                Assert.Equal(BidiType.L, Data.GetBidiType((char)(span.Start - 1)));
            if (last < 0xFFFF)
                Assert.Equal(BidiType.L, Data.GetBidiType((char)(last + 1)));
        }
    }

    [Fact]
    public void Every_bracket_pair_of_the_unicode_files_is_known_both_ways()
    {
        int pairs = 0;
        foreach (string line in File.ReadAllLines(Bidi.UnicodeFile("BidiBrackets.txt")))
        {
            string body = line.Split('#')[0];
            if (string.IsNullOrWhiteSpace(body))
                continue;
            string[] fields = body.Split(';');
            char bracket = (char)Hex(fields[0]);
            char partner = (char)Hex(fields[1]);
            bool opening = fields[2].Trim() == "o";

            Assert.True(Data.TryGetBracketData(bracket, out BracketData data), $"U+{(int)bracket:X4}");
            Assert.Equal(partner, data.MatchingBracket);
            Assert.Equal(opening, data.Opening);
            Assert.True(Data.TryGetBracketData(partner, out BracketData back));
            Assert.Equal(bracket, back.MatchingBracket);
            Assert.Equal(!opening, back.Opening);
            pairs++;
        }
        Assert.Equal(pairs, Data.BracketLookup.Items!.Count);
        Assert.False(Data.TryGetBracketData('<', out _));
        Assert.False(Data.TryGetBracketData('a', out BracketData none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void Every_letter_with_presentation_forms_has_them_and_the_ligature_has_its_final_form()
    {
        // base letter -> form kind -> presentation form, for forms that decompose to one letter
        var forms = new SortedDictionary<int, Dictionary<string, ushort>>();
        foreach (string line in File.ReadAllLines(Bidi.UnicodeFile("UnicodeData.txt")))
        {
            string[] fields = line.Split(';');
            string[] decomposition = fields[5].Split(' ');
            if (decomposition.Length != 2 || decomposition[0] is not ("<isolated>" or "<initial>" or "<medial>" or "<final>"))
                continue;
            int letter = Hex(decomposition[1]);
            if (!forms.TryGetValue(letter, out var kinds))
                forms[letter] = kinds = [];
            kinds.TryAdd(decomposition[0], (ushort)Hex(fields[0]));
        }
        Assert.True(forms.Count > 70);

        foreach ((int letter, var kinds) in forms)
        {
            Assert.True(Data.GetVariants((char)letter, out ArabicLetterVariant variant), $"U+{letter:X4}");
            ushort isolated = kinds["<isolated>"];
            ushort final = kinds.GetValueOrDefault("<final>", isolated);
            Assert.Equal(isolated, variant.Isolated);
            Assert.Equal(final, variant.Final);
            // letters without initial and medial forms join only backward: the two-form record
            Assert.Equal(kinds.GetValueOrDefault("<initial>", isolated), variant.Initial);
            Assert.Equal(kinds.GetValueOrDefault("<medial>", final), variant.Medial);
        }

        Assert.True(Data.GetVariants('\uFEFB', out ArabicLetterVariant ligature));
        Assert.Equal(new ArabicLetterVariant(0xFEFB, 0xFEFC), ligature);
        Assert.Equal(forms.Count + 1, Data.LetterLookup.Items!.Count);
        Assert.False(Data.GetVariants('a', out ArabicLetterVariant none));
        Assert.Equal(default, none);
    }

    [Fact]
    public void Records_and_their_text_forms()
    {
        var twoForm = new ArabicLetterVariant(0xFE8D, 0xFE8E);
        Assert.Equal((0xFE8D, 0xFE8D, 0xFE8E, 0xFE8E), (twoForm.Isolated, twoForm.Initial, twoForm.Medial, twoForm.Final));
        Assert.Equal("'\uFE8F' 0xFE8F; '\uFE91' 0xFE91 '\uFE92' 0xFE92; '\uFE90' 0xFE90",
            new ArabicLetterVariant(0xFE8F, 0xFE91, 0xFE92, 0xFE90).ToString());
        Assert.Equal("')' 0x29; opening", new BracketData(')', true).ToString());
        Assert.Equal("'(' 0x28; closing", new BracketData('(', false).ToString());
        Assert.Equal("AL", new UnicodeDataItem(BidiType.AL).ToString());
    }

    [Theory]
    [InlineData(0x0041, true, false)]
    [InlineData(0x2E7F, true, false)]
    [InlineData(0x2E80, false, false)]
    [InlineData(0x3000, false, false)]
    [InlineData(0x3001, false, true)]
    [InlineData(0x303F, false, true)]
    [InlineData(0x3040, false, false)]
    [InlineData(0xABFF, false, false)]
    [InlineData(0xAC00, true, false)]
    [InlineData(0xF8FF, true, false)]
    [InlineData(0xF900, false, false)]
    [InlineData(0xFAFF, false, false)]
    [InlineData(0xFB00, true, false)]
    [InlineData(0xFFFF, true, false)]
    public void Word_spacing_and_CJK_punctuation_ranges(int code, bool wordSpacing, bool cjkPunctuation)
    {
        Assert.Equal(wordSpacing, UnicodeData.IsWordSpacingCharacter((char)code));
        Assert.Equal(cjkPunctuation, UnicodeData.IsCJKPunctuation((char)code));
    }

    [Fact]
    public void The_committed_tables_are_what_the_generator_writes_from_the_installed_files()
    {
        Bidi.UnicodeFile("UnicodeData.txt");
        string committed = Path.Combine(RepositoryRoot(), UnicodeTableGenerator.RepositoryOutputFolder);
        string folder = Directory.CreateTempSubdirectory("unicode-tables-").FullName;
        try
        {
            IReadOnlyList<string> written = UnicodeTableGenerator.Write(Bidi.UnicodeFolder, folder);
            Assert.Equal(3, written.Count);
            foreach (string file in written)
            {
                string name = Path.GetFileName(file);
                Assert.True(File.ReadAllBytes(Path.Combine(committed, name)).AsSpan().SequenceEqual(File.ReadAllBytes(file)),
                    $"{name} is out of date: run dotnet run --project tools/UnicodeDataGenerator");
            }
            Assert.Contains("Unicode " + UnicodeDataTables.UnicodeVersion + " ", File.ReadAllText(written[0]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "# DerivedBidiClass-9.0.0.txt\n0041..005A ; L\n", "@missing", "no defaults" },
        { "# DerivedBidiClass-9.0.0.txt\n# @missing: 0000..FFFF; Left_To_Right\n0041 ; QQ\n", ":3:", "unknown class" },
        { "# DerivedBidiClass-9.0.0.txt\n# @missing: 0000..FFFF; Left_To_Right\n0041..zz ; L\n", ":3:", "bad range" },
        { "# @missing: 0000..FFFF; Left_To_Right\n", "header", "no version" },
        { "# DerivedBidiClass-8.0.0.txt\n# @missing: 0000..FFFF; Left_To_Right\n", "8.0.0", "versions differ" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void The_generator_refuses_broken_input_with_the_file_and_line(string classFile, string messagePart, string why)
    {
        string folder = Directory.CreateTempSubdirectory("unicode-broken-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "extracted"));
            File.WriteAllText(Path.Combine(folder, "extracted", "DerivedBidiClass.txt"), classFile);
            File.WriteAllText(Path.Combine(folder, "BidiBrackets.txt"), "# BidiBrackets-9.0.0.txt\n0028; 0029; o\n0029; 0028; c\n");
            File.WriteAllText(Path.Combine(folder, "UnicodeData.txt"),
                "FEFB;LIGATURE;Lo;0;AL;<isolated> 0644 0627;;;;N;;;;;\nFEFC;LIGATURE;Lo;0;AL;<final> 0644 0627;;;;N;;;;;\n");
            var error = Assert.Throws<InvalidDataException>(() => UnicodeTableGenerator.Generate(folder));
            Assert.True(error.Message.Contains(messagePart, StringComparison.Ordinal), why + ": " + error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "DuckGame.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("No DuckGame.slnx above " + AppContext.BaseDirectory);
    }
}
