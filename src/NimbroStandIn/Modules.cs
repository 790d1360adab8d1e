using NimbroStandIn.Routing;

namespace NimbroStandIn;

/// <summary>The groups of backend calls a stand-in serves unless its options name others.</summary>
public static class Modules
{
    public static IReadOnlyList<IStandInModule> BuiltIn() => [];
}
