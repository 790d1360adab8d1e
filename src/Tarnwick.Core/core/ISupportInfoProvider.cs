namespace Tarnwick.Core;

/// <summary>Adds arguments to the customer-support link's query.</summary>
public interface ISupportInfoProvider
{
    /// <summary>Adds or overwrites entries; an overwritten key keeps its first position.</summary>
    void AppendSupportArgs(IDictionary<string, string> argsDictionary);
}
