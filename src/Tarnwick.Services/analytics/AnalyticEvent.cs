using Engine.Hosting;
using Tarnwick.Logging;

namespace Tarnwick.Analytics;

/// <summary>
/// An analytics event: a name and its typed attributes (text, 32- and 64-bit integers, float,
/// double, bool or any other convertible value). Setting a name again replaces its value. When
/// <see cref="IncludeCommonSegmentation"/> is set, the common attributes are attached as it is sent
/// (<see cref="Analytics.Send"/>), not when it is made.
/// </summary>
public sealed class AnalyticEvent
{
    // the run the event was made in (events made with no run go to the run current when sent)
    private readonly EngineHost? m_host;

    public AnalyticEvent(string name, bool includeCommonSegmentation = false)
    {
        Name = name ?? string.Empty;
        IncludeCommonSegmentation = includeCommonSegmentation;
        m_host = EngineHost.CurrentOrNull;
    }

    /// <summary>The event name as the back ends receive it.</summary>
    public string Name { get; }

    /// <summary>True when every registered segmentation provider adds its attributes at send time.</summary>
    public bool IncludeCommonSegmentation { get; }

    // room for a typical event's own attributes and the common ones without growing
    public Dictionary<string, object> Attributes { get; } = new(TypicalAttributeCount, StringComparer.Ordinal);

    private const int TypicalAttributeCount = 12;

    internal EngineHost? Host => m_host;

    /// <summary>Sets a text attribute; a null or empty value is not stored ("{0} value was null - Ignoring").</summary>
    public AnalyticEvent AddString(string name, string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            Log.Error(LogID.ANALYTICS, "{0} value was null - Ignoring", name);
            return this;
        }
        Attributes[name] = value;
        return this;
    }

    public AnalyticEvent AddInt(string name, int value)
    {
        Attributes[name] = value;
        return this;
    }

    public AnalyticEvent AddFloat(string name, float value)
    {
        Attributes[name] = value;
        return this;
    }

    public AnalyticEvent AddDouble(string name, double value)
    {
        Attributes[name] = value;
        return this;
    }

    /// <summary>
    /// Sets an attribute of any kind, stored unchanged (a bool stays a bool, a 64-bit integer stays
    /// 64-bit). A null or empty text, or a null value, is not stored ("{0} value was null").
    /// </summary>
    public AnalyticEvent Add<T>(string name, T value)
    {
        if (value is null || value is string { Length: 0 })
        {
            Log.Error(LogID.ANALYTICS, "{0} value was null", name);
            return this;
        }
        Attributes[name] = value;
        return this;
    }

    /// <summary>Hands the event to the analytics of its run (<see cref="Analytics.Send"/>).</summary>
    public void Send() => Analytics.Send(this);
}
