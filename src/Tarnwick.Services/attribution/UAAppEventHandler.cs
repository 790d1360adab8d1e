using Tarnwick.Analytics;
using Tarnwick.Core;

namespace Tarnwick.Attribution;

/// <summary>One attribution event an analytics event stands for: its name and whether the analytics event's attributes go with it.</summary>
public sealed class UAAnalyticEvent
{
    public UAAnalyticEvent(AnalyticEvent appEvent, string name, bool shouldCopyAttributes)
    {
        _ = appEvent;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        ShouldCopyAttributes = shouldCopyAttributes;
    }

    public string Name { get; }

    public bool ShouldCopyAttributes { get; }
}

/// <summary>
/// The attribution event filter, an authored configuration asset: it says which attribution events
/// an analytics event stands for.
/// </summary>
public abstract class UAAppEventHandler : AConfigAsset
{
    /// <summary>Empties <paramref name="convertedEvents"/>, appends the attribution events of <paramref name="appEvent"/>, and answers whether it appended any.</summary>
    public abstract bool ProcessAppEvent(AnalyticEvent appEvent, ref List<UAAnalyticEvent> convertedEvents);
}
