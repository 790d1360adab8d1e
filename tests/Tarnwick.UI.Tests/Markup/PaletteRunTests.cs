using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Tarnwick.UI.SmartText;
using static Tarnwick.UI.Tests.Markup.PaletteFixture;

namespace Tarnwick.UI.Tests.Markup;

/// <summary>
/// The palette and the style list are shared by every run of the process, but each run has its own
/// active set: a "dark" set switched in a run on another thread (a parallel test host, say) leaves
/// this run's colours, style colours and appliers as they were and tells no one here.
/// </summary>
[Collection(nameof(PaletteCollection))]
public sealed class PaletteRunTests : IDisposable
{
    private readonly PaletteFixture m_fixture = new();

    private readonly MasterColourList m_palette = Palette(
        string.Join(", ", Entry("text", "#101010"), Entry("panel", "#F0E0C0")),
        ("dark", string.Join(", ", Entry("text", "#EEEEEE"), Entry("panel", "#202020"))));

    private readonly CustomStylesList m_styles = Read<CustomStylesList>(""" "customStyles": [ { "key": "title", "fontStyle": 1, "colour": "text" } ] """);

    public PaletteRunTests()
    {
        MasterColourList.SetInstanceForTests(m_palette);
        CustomStylesList.SetInstanceForTests(m_styles);
    }

    public void Dispose() => m_fixture.Dispose();

    private static Color Hex(string html)
    {
        Assert.True(HtmlColour.TryParse(html, out Color colour));
        return colour;
    }

    [Fact]
    public void A_set_switched_in_another_run_leaves_this_runs_set_style_colours_listeners_and_appliers_alone()
    {
        int heardHere = 0;
        m_palette.OverrideSetChanged += () => heardHere++;
        Image panel = Applied("panel");
        Assert.Equal(Hex("#101010"), m_styles.GetStyle("title").Colour);   // resolved and kept here

        (int index, Color text, Color style, Color applied, int heard, int heardThreadId, int threadId, List<string> problems) there = default;
        var thread = new Thread(() =>
        {
            using EngineHost other = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
            int heardThere = 0, heardOn = 0;
            m_palette.OverrideSetChanged += () => { heardThere++; heardOn = Environment.CurrentManagedThreadId; };
            Image otherPanel = Applied("panel");
            Assert.Equal(Hex("#101010"), m_styles.GetStyle("title").Colour);
            m_palette.SetActiveOverride("dark");
            there = (m_palette.ActiveOverrideIndex, m_palette.GetColour("text").Colour, m_styles.GetStyle("title").Colour,
                otherPanel.Color, heardThere, heardOn, Environment.CurrentManagedThreadId,
                other.Log.Messages.Where(m => m.Type != LogType.Log).Select(m => m.Text).ToList());
        });
        thread.Start();
        thread.Join();

        // the other run went dark, on its own thread
        Assert.Equal(0, there.index);
        Assert.Equal(Hex("#EEEEEE"), there.text);
        Assert.Equal(Hex("#EEEEEE"), there.style);
        Assert.Equal(Hex("#202020"), there.applied);
        Assert.Equal(1, there.heard);
        Assert.Equal(there.threadId, there.heardThreadId);
        Assert.Empty(there.problems!);

        // this one stayed light and heard nothing
        Assert.Equal(-1, m_palette.ActiveOverrideIndex);
        Assert.Equal(Hex("#101010"), m_palette.GetColour("text").Colour);
        Assert.Equal(Hex("#101010"), m_styles.GetStyle("title").Colour);
        Assert.Equal(0, heardHere);
        Assert.Equal(Hex("#F0E0C0"), panel.Color);

        // and switches on its own
        m_palette.SetActiveOverride("dark");
        Assert.Equal(1, heardHere);
        Assert.Equal(Hex("#202020"), panel.Color);
        Assert.Equal(Hex("#EEEEEE"), m_styles.GetStyle("title").Colour);
        Assert.Empty(m_fixture.TakeProblems());
    }

    // an image coloured by a palette key, its applier enabled in the calling code's run
    private static Image Applied(string key)
    {
        Image image = RectTransform.Create("Panel").SceneObject.Add<Image>();
        var holder = RectTransform.Create("Applier");
        holder.SceneObject.SetActive(false);
        MasterColourImage applier = holder.SceneObject.Add<MasterColourImage>();
        applier.Target = image;
        applier.SetColour(key, 1f);
        holder.SceneObject.SetActive(true);
        return image;
    }
}
