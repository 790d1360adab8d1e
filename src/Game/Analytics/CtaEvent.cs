namespace KIV;

/// <summary>
/// The call-to-action analytics object, in its least form: bound to a name, a
/// category, a sub-category and a location, it sends one "CTA_Event" per impression or click.
/// </summary>
internal sealed class CtaEvent(string name, CtaEvent.Category category, string subCategory, string location)
{
    /// <summary>Call-to-action categories (the store's tabs use <see cref="VisitContentStore"/>).</summary>
    internal enum Category
    {
        RewardedVideo = 0,
        VisitContentStore = 7,
    }

    public string Name { get; } = name;

    public Category EventCategory { get; } = category;

    public string SubCategory { get; } = subCategory;

    public string Location { get; } = location;

    public void Impression() => Send(CountType.Impression);

    public void Click() => Send(CountType.Click);

    public void Conversion() => Send(CountType.Conversion);

    private void Send(CountType type) =>
        Analytics.Event("CTA_Event", true)
            .Add("ImpressionName", Name)
            .Add("CountType", type.ToString())
            .Add("CTA_Category", EventCategory.ToString())
            .Add("CTA_SubCategory", SubCategory)
            .Add("CTA_Location", Location)
            .Send();
}
