/*
 * Measures the managed bytes the current thread allocates while one reused context and one reused
 * list go through analysis and line ordering, and requires the difference to be zero once warmed
 * up.
 */
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI.Tests.SmartText;

public class AllocationTests
{
    [Fact]
    public void Analysing_and_ordering_a_text_allocates_nothing_once_the_buffers_exist()
    {
        // brackets to pair and sort, numbers, Arabic to shape, Thai, several paragraphs
        string text = Bidi.T("a [b (AB) {c}] 12$ H\u0644\u0627 (( ] \u0e1b\u0e34\u0e48\nAB [a] N,N G\n((((x)))) y");
        var context = BidiContext.Ensure(null, text.Length);
        var order = new List<(int, bool)>(256);
        int[] skipList = [3, 9];

        void Run()
        {
            BidiEmbedding.ProcessRTL(text, BidiMode.DetectFromText, true, context);
            foreach (Paragraph paragraph in context.Paragraphs)
            {
                BidiLineReordering.ResolveDisplayOrder(new BidiContextSegment(context, paragraph.Start, paragraph.End),
                    context.GetParagraphLevel(paragraph.Start), skipList, order);
            }
        }

        // These unmeasured runs let lists grow to their working size and one-time initialisation
        // happen, so the 20 runs below count only the repeated cost.
        for (int i = 0; i < 3; i++)
            Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
            Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
