using Engine.Hosting;

namespace Tarnwick.Localisation;

/// <summary>The language details a formatter uses when it is given none.</summary>
internal static class LanguageDetailsSource
{
    /// <summary>The given details; else the running manager's current language; else English.</summary>
    public static LanguageDetails Resolve(LanguageDetails? details)
    {
        if (details is not null)
            return details;
        if (EngineHost.CurrentOrNull is { } host && LocalisationRuntime.For(host).Manager?.CurrentLanguageDetails is { } current)
            return current;
        return LocalisationManager.GetLanguageDetails(LocalisationManager.DEFAULT_LANGUAGE);
    }
}
