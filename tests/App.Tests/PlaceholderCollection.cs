namespace App.Tests;

/// <summary>
/// Tests that build the placeholder scene run one at a time and apart from the others: the scene
/// uses process-wide singletons (the object pools, the localisation manager).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlaceholderCollection
{
    public const string Name = "Placeholder";
}
