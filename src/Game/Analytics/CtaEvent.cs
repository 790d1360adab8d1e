using Tarnwick.Analytics;

namespace KIV;

/// <summary>
/// One call to action the game shows: bound to a name, a category, a sub-category and the
/// location it is shown at, it sends one "CTA_Event" per impression, click or conversion through
/// the call-to-action analytics (which counts impressions and conversions per name). The location
/// is sent as the recent screen; the recent game mode is always "n/a", the placement "Menus".
/// </summary>
internal sealed class CtaEvent(string name, CTACategory category, string subcategory, string location)
{
    public const string NoGameMode = "n/a";

    public string Name { get; } = name;

    public CTACategory Category { get; } = category;

    public string SubCategory { get; } = subcategory;

    public string Location { get; } = location;

    public void Impression() => Send(CountType.Impression);

    public void Click() => Send(CountType.Click);

    public void Conversion() => Send(CountType.Conversion);

    private void Send(CountType type) =>
        CTAAnalytics.GenerateCTAEvent(Name, Category, SubCategory, type, FlowPlacement.Menus, Location, NoGameMode).Send();
}
