using System.Numerics;
using System.Text.Json.Serialization;

namespace Tarnwick.Logging;

/// <summary>
/// The configuration of a console sink: category name, time stamp flag, enabled levels and colour
/// (red, green, blue, alpha in 0..1). The logging-configuration asset stores a list of these; the
/// placeholder and user-specified flags are not stored, so one read from the asset is never a
/// placeholder.
/// </summary>
public sealed class ConsoleLogConfig : ILogConfig
{
    private static readonly Vector4[] s_colourMap =
    [
        new(0f, 0f, 0f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(0.5f, 0.5f, 0.5f, 1f),
        new(1f, 0f, 1f, 1f),
        new(1f, 0f, 0f, 1f),
        new(1f, 1f, 1f, 1f),
        new(1f, 0.92156863f, 0.015686275f, 1f),
    ];

    [JsonInclude, JsonPropertyName("categoryName")]
    private string m_categoryName = string.Empty;

    [JsonInclude, JsonPropertyName("includeTimestamp")]
    private bool m_includeTimestamp = true;

    [JsonInclude, JsonPropertyName("enabledLogLevels")]
    private LogLevel m_enabledLogLevels = LogLevel.NoVerbose;

    [JsonInclude, JsonPropertyName("color"), JsonConverter(typeof(LogColourJsonConverter))]
    private Vector4 m_color = Vector4.One;

    [JsonIgnore]
    private bool m_placeHolder;

    [JsonIgnore]
    private bool m_userSpecifiedLogLevel;

    /// <summary>The defaults, as a configuration read from the asset starts.</summary>
    public ConsoleLogConfig()
    {
    }

    public ConsoleLogConfig(string categoryName, bool includeTimestamp, LogLevel enabledLogLevels,
        bool placeHolder, bool userSpecifiedLogLevel)
    {
        m_categoryName = categoryName;
        m_includeTimestamp = includeTimestamp;
        m_enabledLogLevels = enabledLogLevels;
        m_placeHolder = placeHolder;
        m_userSpecifiedLogLevel = userSpecifiedLogLevel;
    }

    public ConsoleLogConfig(string categoryName, bool includeTimestamp, LogLevel enabledLogLevels,
        Vector4 colour, bool placeHolder, bool userSpecifiedLogLevel)
        : this(categoryName, includeTimestamp, enabledLogLevels, placeHolder, userSpecifiedLogLevel)
    {
        m_color = colour;
    }

    public ConsoleLogConfig(string categoryName, bool includeTimestamp, LogLevel enabledLogLevels,
        ColourEnum colour, bool placeHolder, bool userSpecifiedLogLevel)
        : this(categoryName, includeTimestamp, enabledLogLevels, ColourOf(colour), placeHolder, userSpecifiedLogLevel)
    {
    }

    public ConsoleLogConfig(ConsoleLogConfig other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_categoryName = other.m_categoryName;
        m_includeTimestamp = other.m_includeTimestamp;
        m_enabledLogLevels = other.m_enabledLogLevels;
        m_color = other.m_color;
        m_placeHolder = other.m_placeHolder;
        m_userSpecifiedLogLevel = other.m_userSpecifiedLogLevel;
    }

    public string CategoryName => m_categoryName ?? string.Empty;

    public bool IncludeTimestamp => m_includeTimestamp;

    public LogLevel EnabledLogLevels => m_enabledLogLevels;

    public bool PlaceHolder => m_placeHolder;

    public bool UserSpecifiedLogLevel => m_userSpecifiedLogLevel;

    /// <summary>Red, green, blue and alpha in X, Y, Z and W.</summary>
    public Vector4 RenderColor => m_color;

    public ILogConfig Clone() => new ConsoleLogConfig(this);

    /// <summary>The colour of a named console colour; white for a value outside the enumeration.</summary>
    public static Vector4 ColourOf(ColourEnum colour)
        => (uint)colour < (uint)s_colourMap.Length ? s_colourMap[(int)colour] : Vector4.One;
}
