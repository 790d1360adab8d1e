using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>The platforms a build can target, as a mask.</summary>
[Flags]
public enum Platform
{
    Unknown = 0,
    Android = 1,
    iOS = 2,
    XBoxOne = 4,
    PS4 = 8,
    PC = 16,
    Switch = 32,
    tvOS = 64,
    PS5 = 128,
    XBoxSeries = 256,
    Everything = -1,
}

/// <summary>
/// The platform of the build and tests of platform masks. The build reports itself as
/// <see cref="Platform.Android"/> on every machine, so that masks authored for the phone build
/// (achievements, adverts, platform-dependent objects) keep their meaning in the desktop build.
/// </summary>
public static class PlatformUtility
{
    /// <summary>A <see cref="Platform"/> field that takes exactly one platform.</summary>
    public sealed class ExclusivePlatformAttribute : FieldMarkerAttribute
    {
    }

    /// <summary>The number of single-platform bits, <see cref="Platform.Android"/> to <see cref="Platform.XBoxSeries"/>.</summary>
    public const int TotalPlatformCount = 9;

    private const int AllPlatformBits = (1 << TotalPlatformCount) - 1;

    public static Platform GetActivePlatform() => Platform.Android;

    /// <summary>True when the mask holds the active platform's bit.</summary>
    public static bool IsValidForActivePlatform(Platform target) => (target & GetActivePlatform()) != 0;

    /// <summary>True when all nine platform bits are set.</summary>
    public static bool IsAllPlatform(Platform target) => ((int)target & AllPlatformBits) == AllPlatformBits;

    /// <summary>True when none of the nine platform bits is set.</summary>
    public static bool IsNoPlatform(Platform target) => ((int)target & AllPlatformBits) == 0;

    /// <summary>"Unknown" for no bits; otherwise the names of the set bits from Android on, joined by ", ".</summary>
    public static string ToString(Platform target)
    {
        if (target == Platform.Unknown)
            return nameof(Platform.Unknown);
        using var scope = new SharedStringBuilderScope();
        for (int bit = 0; bit < TotalPlatformCount; bit++)
        {
            var platform = (Platform)(1 << bit);
            if ((target & platform) == 0)
                continue;
            if (scope.Builder.Length > 0)
                scope.Builder.Append(", ");
            scope.Builder.Append(Name(platform));
        }
        return scope.Builder.ToString();
    }

    private static string Name(Platform platform) => platform switch
    {
        Platform.Android => nameof(Platform.Android),
        Platform.iOS => nameof(Platform.iOS),
        Platform.XBoxOne => nameof(Platform.XBoxOne),
        Platform.PS4 => nameof(Platform.PS4),
        Platform.PC => nameof(Platform.PC),
        Platform.Switch => nameof(Platform.Switch),
        Platform.tvOS => nameof(Platform.tvOS),
        Platform.PS5 => nameof(Platform.PS5),
        _ => nameof(Platform.XBoxSeries),
    };
}
