/*
 * Formats the same integer, string and double with one pattern on both sides; the plain side,
 * giving "1234-duck:3.25", names the invariant culture so the machine's decimal separator plays no
 * part.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tarnwick.Core;

namespace Bench;

/// <summary>Formatting on the pooled builders against string.Format.</summary>
[MemoryDiagnoser]
public class StringFormatBenchmarks
{
    private int m_a = 1234;
    private string m_b = "duck";

    [Benchmark(Description = "StringUtils.Format")]
    public string Pooled() => StringUtils.Format("{0}-{1}:{2:0.00}", m_a, m_b, 3.25);

    [Benchmark(Baseline = true, Description = "string.Format")]
    public string Plain() => string.Format(CultureInfo.InvariantCulture, "{0}-{1}:{2:0.00}", m_a, m_b, 3.25);
}
