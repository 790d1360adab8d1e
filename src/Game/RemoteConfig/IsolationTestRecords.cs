using System.Text.Json;

namespace KIV;

/// <summary>The player's test group.</summary>
internal enum TestGroup
{
    Default = 0,
    Test = 1,
    Control = 2,
}

/// <summary>The remote value "active_isolation_test_group".</summary>
internal sealed class TestGroupConfig
{
    public string? TestGroup;
}

/// <summary>The remote value "active_isolation_tests": the tests in priority order.</summary>
internal sealed class IsolationTestConfig
{
    public List<Test?>? tests;

    internal sealed class Test
    {
        public string? TestID;
        public string? TestExpiry;
        public TestConfig? TestConfig;
    }

    internal sealed class TestConfig
    {
        public FeatureConfig? Test;
        public FeatureConfig? Control;
    }

    internal sealed class FeatureConfig
    {
        public string? ForceFeatureEnable;
        public string? ForceFeatureDisable;
    }
}

/// <summary>Fills plain records' fields by name from JSON text.</summary>
internal static class RemoteJson
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>The record the text describes; throws <see cref="JsonException"/> when it is not readable.</summary>
    public static T FromJson<T>(string text) where T : class =>
        JsonSerializer.Deserialize<T>(text, s_options) ?? throw new JsonException("The value is null.");
}
