using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SmartText;

public class ThreadTests
{
    private static string Analysis(string text)
    {
        BidiContext context = Bidi.Analyse(text, BidiMode.DetectFromText);
        var order = new List<(int, bool)>();
        BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, 0, context.Length), context.GetParagraphLevel(0), [], order);
        return Bidi.Drawn(context) + "|" + Bidi.Levels(context) + "|" + Bidi.Order(order) + "|" + Tarnwick.Localisation.ThaiReformatting.FixThaiVowel(text);
    }

    [Fact]
    public void Threads_analysing_at_the_same_time_do_not_share_scratch_lists()
    {
        string[] texts =
        [
            Bidi.T("a (AB [G] 12) b"),
            Bidi.T("A {b (c) d} [1$] H\u0644\u0627"),
            Bidi.T("\u0e1b\u0e34\u0e48 x (y) \u0e01\u0e48\u0e33 AB"),
            Bidi.T("((((a)))) ]]] AG"),
        ];
        string[] expected = texts.Select(Analysis).ToArray();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            int which = i % texts.Length;
            string actual = Analysis(texts[which]);
            if (actual != expected[which])
                failures.Add(actual);
        });

        Assert.Empty(failures);
    }
}
