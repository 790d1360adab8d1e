/*
 * Turns a category name, with an optional level and colour, into a ConsoleLogConfig and hands it
 * to a LogRegistry, whose int result goes back to the caller unchanged. The public overloads only
 * supply Log.Registry; the internal ones build the configuration for whichever registry they are
 * given. No state is kept here, so the registry decides what a repeated name does.
 */
using System.Numerics;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Declares categories in code: each makes a placeholder console configuration with time stamps
/// on and registers it with a <see cref="ConsoleLogger"/>. The logging-configuration asset
/// overrides these declarations, whichever arrives first.
/// </summary>
public static class ConsoleLog
{
    public static int CreateCategory(string name)
        => CreateCategory(Log.Registry, name);

    public static int CreateCategory(string name, LogLevel level)
        => CreateCategory(Log.Registry, name, level);

    /// <summary>A category with a colour (red, green, blue, alpha in 0..1).</summary>
    public static int CreateCategory(string name, Vector4 colour)
        => CreateCategory(Log.Registry, name, colour);

    public static int CreateCategory(string name, Vector4 colour, LogLevel level)
        => CreateCategory(Log.Registry, name, colour, level);

    public static int CreateCategory(string name, ColourEnum colour, LogLevel level)
        => CreateCategory(Log.Registry, name, colour, level);

    /// <summary>
    /// With no level given, NoVerbose applies and the false flag marks it as a default; the colour
    /// stays at the configuration's initial Vector4.One, opaque white.
    /// </summary>
    internal static int CreateCategory(LogRegistry registry, string name)
        => registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(
            new ConsoleLogConfig(name, true, LogLevel.NoVerbose, placeHolder: true, userSpecifiedLogLevel: false));

    /// <summary>
    /// The flag is true even if the caller passes NoVerbose, which keeps that choice distinct from
    /// the default.
    /// </summary>
    internal static int CreateCategory(LogRegistry registry, string name, LogLevel level)
        => registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(
            new ConsoleLogConfig(name, true, level, placeHolder: true, userSpecifiedLogLevel: true));

    /// <summary>
    /// Choosing a colour does not count as choosing a level, so the flag stays false.
    /// </summary>
    internal static int CreateCategory(LogRegistry registry, string name, Vector4 colour)
        => registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(
            new ConsoleLogConfig(name, true, LogLevel.NoVerbose, colour, placeHolder: true, userSpecifiedLogLevel: false));

    internal static int CreateCategory(LogRegistry registry, string name, Vector4 colour, LogLevel level)
        => registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(
            new ConsoleLogConfig(name, true, level, colour, placeHolder: true, userSpecifiedLogLevel: true));

    /// <summary>
    /// ConsoleLogConfig.ColourOf resolves the colour by index: 3 gives (0, 1, 0, 1), and 9 or above
    /// gives white.
    /// </summary>
    internal static int CreateCategory(LogRegistry registry, string name, ColourEnum colour, LogLevel level)
        => registry.CreateOrGetCategoryWithLogger<ConsoleLogger>(
            new ConsoleLogConfig(name, true, level, colour, placeHolder: true, userSpecifiedLogLevel: true));
}
