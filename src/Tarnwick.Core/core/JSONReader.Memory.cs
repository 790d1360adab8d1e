using System.Runtime;

namespace Tarnwick.Core;

/// <summary>
/// The reader and the collector. The tree of a large document is several times the document's size
/// in small objects that all stay alive until the parse returns; under the default collector every
/// collection during the parse marks and moves the half-built tree again, which costs more than
/// the parse itself. A large parse therefore asks the runtime for a region without collections,
/// sized for the tree, and ends it when the tree is done (or the parse fails). One parse at a time
/// holds the region; any other parse, or a parse while other code holds a region, runs as usual.
/// </summary>
internal ref partial struct JSONReader
{
    /// <summary>Below this the parse fits in a few collections' worth of allocation and runs as usual.</summary>
    internal const int NoCollectionMinimumBytes = 4 << 20;

    // the tree of a typical reply is four to five times its bytes; more only ends the region early
    private const long TreeBytesPerInputByte = 6;
    private const long MaxNoCollectionBytes = 256L << 20;

    private static int s_noCollectionHeld;

    private static bool TryEnterNoCollection(int inputLength)
    {
        if (inputLength < NoCollectionMinimumBytes || Interlocked.CompareExchange(ref s_noCollectionHeld, 1, 0) != 0)
        {
            return false;
        }
        try
        {
            long budget = Math.Min(inputLength * TreeBytesPerInputByte, MaxNoCollectionBytes);
            if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion && GC.TryStartNoGCRegion(budget, disallowFullBlockingGC: true))
            {
                return true;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // more than the runtime can set aside at once: parse as usual
        }
        catch (InvalidOperationException)
        {
            // other code started a region in between
        }
        Volatile.Write(ref s_noCollectionHeld, 0);
        return false;
    }

    private static void LeaveNoCollection()
    {
        try
        {
            // the region is over already when the parse (or another thread) used up its budget
            if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            {
                GC.EndNoGCRegion();
            }
        }
        catch (InvalidOperationException)
        {
            // it ended early with a collection: nothing left to end
        }
        finally
        {
            Volatile.Write(ref s_noCollectionHeld, 0);
        }
    }
}
