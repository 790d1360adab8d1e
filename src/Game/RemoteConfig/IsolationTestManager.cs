using System.Globalization;
using Engine.Hosting;
using Engine.Timing;

namespace KIV;

/// <summary>One isolation test as it applies to the player: its id, every flag's state and its expiry (UTC).</summary>
internal sealed record IsolationTest(string TestID, IReadOnlyDictionary<FeatureFlag, bool> FeatureFlags, DateTime TestExpiry);

/// <summary>Thrown when a test's expiry cannot be read; the build stops.</summary>
internal sealed class IsolationTestExpiryException(string message) : FormatException(message);

/// <summary>
/// The flag tables of the player's isolation tests, in the config's order, and the test that
/// applies now: the first one not yet expired, else the no-test state (every flag at its default).
/// </summary>
internal sealed class IsolationTestManager
{
    public const string NoTestID = "None";

    private readonly List<IsolationTest> m_isolationTests = [];
    private readonly IsolationTest m_noActiveIsolationTest = new(NoTestID, InitializeFeatureFlags(null, null), DateTime.MaxValue);
    private readonly Func<DateTime> m_utcNow;

    private IsolationTestManager(Func<DateTime> utcNow) => m_utcNow = utcNow;

    public IReadOnlyList<IsolationTest> Tests => m_isolationTests;

    /// <summary>
    /// Builds the manager for the player's group. Outside a group every flag is at its default.
    /// Expired tests are left out. An expiry that cannot be read throws
    /// <see cref="IsolationTestExpiryException"/> naming the test and the text.
    /// </summary>
    public static IsolationTestManager CreateInstance(IsolationTestConfig? isolationTestConfig, TestGroup testGroup, EngineHost? host = null)
    {
        host ??= EngineHost.CurrentOrNull;
        Func<DateTime> utcNow = host != null ? () => host.Time.UtcNow : () => WallClock.UtcNow;
        Func<TimeSpan> offset = host != null ? () => host.Time.UtcOffset : () => WallClock.UtcOffset;
        var manager = new IsolationTestManager(utcNow);
        if (isolationTestConfig?.tests == null || testGroup == TestGroup.Default)
            return manager;
        foreach (IsolationTestConfig.Test? test in isolationTestConfig.tests)
        {
            if (test == null)
                continue;
            DateTime expiry = ParseExpiry(test.TestID, test.TestExpiry, offset());
            if (expiry <= utcNow())
                continue;
            IsolationTestConfig.FeatureConfig? features = testGroup == TestGroup.Test ? test.TestConfig?.Test : test.TestConfig?.Control;
            manager.m_isolationTests.Add(new IsolationTest(
                test.TestID ?? string.Empty,
                InitializeFeatureFlags(features?.ForceFeatureDisable, features?.ForceFeatureEnable),
                expiry));
        }
        return manager;
    }

    /// <summary>The test that applies now.</summary>
    public IsolationTest GetActiveIsolationTest()
    {
        DateTime now = m_utcNow();
        foreach (IsolationTest test in m_isolationTests)
        {
            if (test.TestExpiry > now)
                return test;
        }
        return m_noActiveIsolationTest;
    }

    /// <summary>Every flag from its default, switched on by the enable list, then off by the disable list.</summary>
    public static Dictionary<FeatureFlag, bool> InitializeFeatureFlags(string? forceDisabledFeaturesCsv, string? forceEnabledFeatureCsv)
    {
        var flags = new Dictionary<FeatureFlag, bool>();
        foreach (FeatureFlag flag in FeatureFlagExtensions.All)
        {
            bool state = flag.GetDefault();
            if (forceEnabledFeatureCsv != null && CSVContainsFlag(forceEnabledFeatureCsv, flag))
                state = true;
            if (forceDisabledFeaturesCsv != null && CSVContainsFlag(forceDisabledFeaturesCsv, flag))
                state = false;
            flags[flag] = state;
        }
        return flags;
    }

    /// <summary>Whether the comma-separated list names the flag (parts trimmed, exact case).</summary>
    public static bool CSVContainsFlag(string? csvFlags, FeatureFlag flag)
    {
        if (string.IsNullOrEmpty(csvFlags))
            return false;
        string name = flag.ToString();
        foreach (string part in csvFlags.Split(','))
        {
            if (string.Equals(part.Trim(), name, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// An ISO 8601 date-time in the invariant culture: without an offset it is the device's local
    /// time, with "Z" or an offset that instant. The result is UTC.
    /// </summary>
    internal static DateTime ParseExpiry(string? testId, string? text, TimeSpan localOffset)
    {
        if (!string.IsNullOrWhiteSpace(text)
            && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.AllowWhiteSpaces, out DateTime parsed))
        {
            if (parsed.Kind == DateTimeKind.Unspecified)
            {
                long ticks = Math.Clamp(parsed.Ticks - localOffset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
                return new DateTime(ticks, DateTimeKind.Utc);
            }
            if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out DateTimeOffset instant))
                return instant.UtcDateTime;
        }
        throw new IsolationTestExpiryException("The isolation test \"" + (testId ?? string.Empty) + "\" has an expiry that is not a date-time: \"" + (text ?? string.Empty) + "\"");
    }
}
