namespace Tarnwick.Core;

/// <summary>Adds arguments to the customer-support link's query.</summary>
public interface ISupportInfoProvider
{
    /// <summary>Adds or overwrites entries of the map.</summary>
    void AppendSupportArgs(Dictionary<string, string> argsDictionary);
}
