/*
 * Replays scripted frames of mouse input against LostClickDetector and checks which clicks it
 * reports as lost. For every frame the test passes the raw presses and releases to Raw, then calls
 * EndFrame with the buttons the window saw, which fills a list of lost buttons. In the rows that
 * lose a click, the report comes one frame after the raw release: "Ll/ / /" gives "1:0", which
 * leaves the window a frame to catch up.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public class LostClickDetectorTests
{
    // one token a frame: raw events ("L" left down, "l" left up, "R"/"r" right, "M"/"m" middle), then
    // after "/" the buttons the window saw that frame; the result lists "frame:button" of each lost click
    public static TheoryData<string, string, string> Frames => new()
    {
        { "a click between two frames", "Ll/ / /", "1:0" },
        { "seen by the window in the same frame", "Ll/L / /", "" },
        { "seen by the window a frame late", "Ll/ /L /", "" },
        { "raw events a frame late", "/L Ll/ /", "" },
        { "a held press", "L/L /L l/L /", "" },
        { "press and release raw in separate frames, window saw nothing", "L/ l/ / /", "2:0" },
        { "right and middle", "RrMm/ / /", "1:1 1:2" },
        { "two lost clicks", "Ll/ / Ll/ / /", "1:0 3:0" },
        { "a release without a press", "l/ / /", "" },
        { "the window saw the other button only", "Ll/R / /", "1:0" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_click_is_lost_only_when_the_window_saw_none_of_it(string why, string frames, string expected)
    {
        var detector = new LostClickDetector();
        var lost = new List<int>();
        var found = new List<string>();
        string[] tokens = frames.Split(' ');
        for (int f = 0; f < tokens.Length; f++)
        {
            string[] parts = tokens[f].Split('/');
            // The position in "LRM" is the button number, 0 left, 1 right, 2 middle, and upper
            // case means down.
            foreach (char c in parts[0])
                detector.Raw("LRM".IndexOf(char.ToUpperInvariant(c), StringComparison.Ordinal), char.IsUpper(c));
            // The same button order as for Raw, so index 1 is right in both.
            Span<bool> seen = [parts[1].Contains('L', StringComparison.Ordinal), parts[1].Contains('R', StringComparison.Ordinal), parts[1].Contains('M', StringComparison.Ordinal)];
            // Emptied before each EndFrame so that an earlier loss is not counted again under this
            // frame's number.
            lost.Clear();
            detector.EndFrame(seen, lost);
            foreach (int b in lost)
                found.Add(f + ":" + b);
        }
        Assert.True(expected == string.Join(" ", found), why + ": " + string.Join(" ", found));
    }
}
