using System.Globalization;
using Engine.Hosting;
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>Counts of the form a out of b, in the order the current language reads.</summary>
internal static class LocalisationUtils
{
    public const string RightToLeftLanguage = "arabic";

    public static string OutOf(int a, int b)
        => string.Format(CultureInfo.InvariantCulture, IsArabic() ? "{1}\\{0}" : "{0}/{1}", a, b);

    public static string OutOfPadded(int a, int b)
        => string.Format(CultureInfo.InvariantCulture, IsArabic() ? "{1:00}\\{0:00}" : "{0:00}/{1:00}", a, b);

    private static bool IsArabic()
        => EngineHost.CurrentOrNull is EngineHost host && LocalisationRuntime.For(host).Manager?.CurrentLanguage == RightToLeftLanguage;
}
