/*
 * Small asset types for the configuration tests: a three-level family, a separate family whose
 * asset can hold another asset, and an abstract type that cannot be created.
 */
using System.Text.Json.Serialization;

namespace Tarnwick.Core.Tests.ProjectSetup;

public class FamilyA : AConfigAsset
{
    [JsonInclude, JsonPropertyName("label")]
    public string Label = string.Empty;
}

public class FamilyAChild : FamilyA
{
}

public sealed class FamilyAGrandChild : FamilyAChild
{
}

public sealed class FamilyB : AConfigAsset
{
    [JsonInclude, JsonPropertyName("label")]
    public string Label = string.Empty;

    [JsonInclude, JsonPropertyName("inner")]
    public AConfigAsset? Inner;
}

public abstract class AbstractFamily : AConfigAsset
{
}
