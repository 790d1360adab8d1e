using System.Text.Json;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SdfText;

/// <summary>A font list shared by the process hands each run its own fonts when its fonts belong to a run.</summary>
public sealed class GlobalFontListRunsTests
{
    private sealed class Font(int run)
    {
        public int Run { get; } = run;
    }

    // fonts of the run on the current thread, as a run's own font library gives them
    private sealed class RunFonts : GenericGlobalFontList<RunFonts, Font>
    {
        [ThreadStatic] private static int t_run;

        public bool Keeps { get; init; }

        public static int Run
        {
            get => t_run;
            set => t_run = value;
        }

        protected override Font? ResolveFont(string name) => new(t_run);

        protected override bool KeepsResolvedFonts => Keeps;
    }

    private static RunFonts List(bool keeps)
    {
        RunFonts list = JsonSerializer.Deserialize<RunFonts>("""{ "defaultFonts": [{ "key": "title", "font": "GameSansSdf" }], "overrideFontSets": [] }""")!;
        return new RunFonts { Keeps = keeps, m_defaultFonts = list.m_defaultFonts, m_overrideFontSets = list.m_overrideFontSets };
    }

    private static int RunOf(RunFonts list, int run)
    {
        RunFonts.Run = run;
        return list.GetFont("title").Font!.Run;
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void Each_run_gets_its_own_font_unless_the_list_keeps_the_first(bool keeps, int secondRunsFont)
    {
        RunFonts list = List(keeps);
        Assert.Equal(1, RunOf(list, 1));
        Assert.Equal(secondRunsFont, RunOf(list, 2));
        Assert.Equal("GameSansSdf", list.GetFont("title").FontName);
    }
}
