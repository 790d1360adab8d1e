/*
 * Gathers counters and flags about a journal load in static fields and turns them into text
 * reports for one optional hook. Loading code is expected to call ResetStats first, then set the
 * byte counts and flags and call AddReadKey and WentPastFailurePoint as it goes.
 * FinishedLoadingJournal and FinishedReadingCommands then compare that state and report only when
 * something does not add up. Compaction and backup failures bypass the counters and go to the hook
 * with the caller's own text and stack trace.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tarnwick.Core.Storage;

/// <summary>A diagnostics hook that receives the journal's load and compaction reports.</summary>
public abstract class ACustomExceptionLogging
{
    public enum CustomExceptionType
    {
        LoadCompactedFailed = 0,
        WentPastJournalFailurePoint = 1,
        CompactionMovedBackupFailed = 2,
        CompactionFailed = 3,
        ReadCommandsFinishedEarly = 4,
        RestoredFromPrevious = 5,
        ReadCommandsEndStateFailure = 6,
    }

    /// <summary>
    /// Runs synchronously on the reporting thread, and nothing in DebugJournal catches what it
    /// throws, so an exception here surfaces in the code that was reporting.
    /// </summary>
    public abstract void LogCustomException(CustomExceptionType exceptionType, string info, StackTrace trace);
}

/// <summary>
/// Diagnostics of the last journal load, shared by every journal. Reports go to the installed hook;
/// without one they go nowhere.
/// </summary>
public static class DebugJournal
{
    /// <summary>
    /// Zero means no failure point has been passed; any higher value makes AddReadKey count into
    /// PostFailReadCount.
    /// </summary>
    public static int AfterPotentialFailurePoint;
    public static int PreFailReadCount;
    public static int PostFailReadCount;
    /// <summary>
    /// Each byte total is paired with the amount actually read, and a report follows when the two
    /// differ. Both start at -1, so a pair that was never set compares as equal and raises nothing.
    /// </summary>
    public static long BytesToReadFromFile = -1;
    public static long BytesThatWereReadFromFile = -1;
    public static long BytesToReadFromBuffer = -1;
    public static long BytesThatWereReadFromBuffer = -1;
    public static bool SawTotalCompactedData;
    public static bool ContainsFinishedCompacting;
    public static bool CompactOnPause = true;

    private static ACustomExceptionLogging? s_exceptionLogging;

    /// <summary>
    /// Holds one hook at a time: a new one replaces the last, and null turns reporting off.
    /// ResetStats leaves it installed.
    /// </summary>
    public static void SetCustomExceptionLogging(ACustomExceptionLogging? logging) => s_exceptionLogging = logging;

    /// <summary>
    /// Without a hook the report is dropped here, but callers have already built its text and stack
    /// trace by then.
    /// </summary>
    public static void LogCustomException(ACustomExceptionLogging.CustomExceptionType exceptionType, string info, StackTrace trace) =>
        s_exceptionLogging?.LogCustomException(exceptionType, info, trace);

    // The current call stack without the reporting routine's own frame (nor this helper's).
    private static void Report(ACustomExceptionLogging.CustomExceptionType exceptionType, string info) =>
        LogCustomException(exceptionType, info, new StackTrace(2, false));

    public static void ResetStats()
    {
        AfterPotentialFailurePoint = 0;
        PreFailReadCount = 0;
        PostFailReadCount = 0;
        BytesToReadFromFile = -1;
        BytesThatWereReadFromFile = -1;
        SawTotalCompactedData = false;
        ContainsFinishedCompacting = false;
        CompactOnPause = true;
    }

    /// <summary>
    /// With five keys read, one call to WentPastFailurePoint and two more keys, GenerateInfo shows
    /// a fail count of 1 and 5/2.
    /// </summary>
    public static void AddReadKey()
    {
        if (AfterPotentialFailurePoint < 1)
            PreFailReadCount++;
        else
            PostFailReadCount++;
    }

    public static void WentPastFailurePoint() => AfterPotentialFailurePoint++;

    public static string GenerateInfo() => string.Create(CultureInfo.InvariantCulture,
        $"Fail count: {AfterPotentialFailurePoint}. Number of commands read count pre/post first failure: {PreFailReadCount}/{PostFailReadCount}");

    public static void LogJournalLossWouldHaveOccurred() =>
        Report(ACustomExceptionLogging.CustomExceptionType.WentPastJournalFailurePoint, GenerateInfo());

    public static void LogJournalLoadedFromPrevious() =>
        Report(ACustomExceptionLogging.CustomExceptionType.RestoredFromPrevious, "Journal file was missing, restoring from previous");

    public static void FinishedLoadingJournal()
    {
        if (BytesToReadFromBuffer != BytesThatWereReadFromBuffer || BytesToReadFromFile != BytesThatWereReadFromFile)
            LogFailedToReadEntireFile();
    }

    public static void LogFailedToReadEntireFile() =>
        Report(ACustomExceptionLogging.CustomExceptionType.ReadCommandsFinishedEarly, string.Create(CultureInfo.InvariantCulture,
            $"Only read {BytesThatWereReadFromFile}/{BytesToReadFromFile} from journalRead {BytesThatWereReadFromBuffer}/{BytesToReadFromBuffer} from buffer")
            + (SawTotalCompactedData ? " did see compaction markers" : " failed to see compaction markers"));

    /// <summary>
    /// Can send two reports for one load: the failure-point report first, then the end-state report
    /// if the checks below find a reason.
    /// </summary>
    public static void FinishedReadingCommands(Journal.JournalReadEndState endState, Exception? ex, string lastReadKey,
        int commandCount, int handled, int noHandler)
    {
        if (AfterPotentialFailurePoint > 0)
            LogJournalLossWouldHaveOccurred();
        // A finished-compacting key without the total-compacted flag counts as a problem even when
        // the end state is Success and the byte counts match.
        bool incompleteCompaction = ContainsFinishedCompacting && !SawTotalCompactedData;
        // A missing file is a normal outcome, as on a first start, but an exception or unequal
        // byte counts still make it abnormal.
        bool abnormal = (endState != Journal.JournalReadEndState.Success && endState != Journal.JournalReadEndState.FileNotFound)
            || ex != null
            || BytesToReadFromBuffer != BytesThatWereReadFromBuffer
            || BytesToReadFromFile != BytesThatWereReadFromFile;
        if (!incompleteCompaction && !abnormal)
            return;
        var info = new StringBuilder();
        info.Append(CultureInfo.InvariantCulture,
            $"End state journal: {endState}Read {BytesThatWereReadFromFile}/{BytesToReadFromFile} from journalRead {BytesThatWereReadFromBuffer}/{BytesToReadFromBuffer} from bufferLast read key: {lastReadKey}ccount: {commandCount} Handled: {handled} NoHandler: {noHandler}");
        if (ex != null)
            info.Append(" message: ").Append(ex.Message).Append(" info: ").Append(ex.StackTrace);
        info.Append(ContainsFinishedCompacting ? " Has finished compacting key" : " No finished compacting key");
        info.Append(SawTotalCompactedData ? " did see both compaction markers" : " failed to see compaction markers.");
        Report(ACustomExceptionLogging.CustomExceptionType.ReadCommandsEndStateFailure, info.ToString());
    }

    /// <summary>
    /// Forwards the caller's trace unchanged instead of going through Report, so the hook sees the
    /// stack the caller chose to capture.
    /// </summary>
    public static void LogJournalSavingCompactingFailed(string info, StackTrace trace) =>
        LogCustomException(ACustomExceptionLogging.CustomExceptionType.CompactionFailed, info, trace);

    public static void LogJournalSavingCompactingBackupMoveFailure(string info, StackTrace trace) =>
        LogCustomException(ACustomExceptionLogging.CustomExceptionType.CompactionMovedBackupFailed, info, trace);

    public static void LogJournalLoadedCompactingFailed(string info, StackTrace trace) =>
        LogCustomException(ACustomExceptionLogging.CustomExceptionType.LoadCompactedFailed, info, trace);

    public static void PostCompacted()
    {
    }

    public static void PostFileMoved()
    {
    }
}
