/*
 * Holds the authored settings of the three sandbox screens and turns them into values the screens
 * can use. The public fields receive the JSON as written, and the properties check them on each
 * read through SandboxLayout, replacing a missing or unusable value with a built-in one. A
 * template created with no JSON at all therefore still describes a complete screen, which is how
 * FakeProvider's default templates work. Screens should read a property where there is one, not
 * the field behind it.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Core;

namespace Tarnwick.Advertising;

/// <summary>Reads an authored [x, y] pair, falling back when it is missing or malformed.</summary>
internal static class SandboxLayout
{
    /// <summary>
    /// Accepts exactly two finite numbers, else the whole fallback is used and never half of it:
    /// [0, 760] is taken, while [0], [0, 760, 1] and null are refused. Zero and negative numbers
    /// pass, which positions need, but a size read through here is not checked for being positive.
    /// </summary>
    public static Vector2 Pair(float[]? values, Vector2 fallback)
        => values is { Length: 2 } && float.IsFinite(values[0]) && float.IsFinite(values[1]) ? new Vector2(values[0], values[1]) : fallback;

    /// <summary>
    /// An empty text counts as missing; one made of spaces is kept.
    /// </summary>
    public static string Text(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    /// <summary>
    /// An out-of-range size is replaced, not clamped: with fallback 64, both 0 and 600 give 64,
    /// while 512 stays. A field absent from the JSON is 0 and so takes the fallback.
    /// </summary>
    public static int Size(int value, int fallback) => value is > 0 and <= 512 ? value : fallback;
}

/// <summary>The full-screen simulated advert's layout and texts (content/Advertising/FakeAdTemplate.json), in the
/// canvas's design units with the middle of the screen as the origin.</summary>
public sealed class FakeAdTemplate : AConfigAsset
{
    [JsonInclude, JsonPropertyName("headerPosition")] public float[]? m_headerPosition;
    [JsonInclude, JsonPropertyName("headerFontSize")] public int m_headerFontSize;
    [JsonInclude, JsonPropertyName("videoPosition")] public float[]? m_videoPosition;
    [JsonInclude, JsonPropertyName("videoSize")] public float[]? m_videoSize;
    [JsonInclude, JsonPropertyName("timePosition")] public float[]? m_timePosition;
    [JsonInclude, JsonPropertyName("timeFontSize")] public int m_timeFontSize;
    [JsonInclude, JsonPropertyName("forceButtonsPosition")] public float[]? m_forceButtonsPosition;
    [JsonInclude, JsonPropertyName("forceButtonSize")] public float[]? m_forceButtonSize;
    [JsonInclude, JsonPropertyName("closePosition")] public float[]? m_closePosition;
    [JsonInclude, JsonPropertyName("closeSize")] public float[]? m_closeSize;
    [JsonInclude, JsonPropertyName("buttonFontSize")] public int m_buttonFontSize;
    [JsonInclude, JsonPropertyName("watchedLabel")] public string? m_watchedLabel;
    [JsonInclude, JsonPropertyName("skippedLabel")] public string? m_skippedLabel;
    [JsonInclude, JsonPropertyName("closeLabel")] public string? m_closeLabel;
    [JsonInclude, JsonPropertyName("videoCaption")] public string? m_videoCaption;

    public Vector2 HeaderPosition => SandboxLayout.Pair(m_headerPosition, new Vector2(0, 760));
    public int HeaderFontSize => SandboxLayout.Size(m_headerFontSize, 64);
    /// <summary>
    /// The default areas are meant to be read together: centred at 220 and 540 high, the video
    /// spans -50 to 490, between the header at 760 and the time at -260.
    /// </summary>
    public Vector2 VideoPosition => SandboxLayout.Pair(m_videoPosition, new Vector2(0, 220));
    public Vector2 VideoSize => SandboxLayout.Pair(m_videoSize, new Vector2(960, 540));
    public Vector2 TimePosition => SandboxLayout.Pair(m_timePosition, new Vector2(0, -260));
    public int TimeFontSize => SandboxLayout.Size(m_timeFontSize, 120);
    public Vector2 ForceButtonsPosition => SandboxLayout.Pair(m_forceButtonsPosition, new Vector2(0, -620));
    public Vector2 ForceButtonSize => SandboxLayout.Pair(m_forceButtonSize, new Vector2(440, 150));
    public Vector2 ClosePosition => SandboxLayout.Pair(m_closePosition, new Vector2(440, 860));
    public Vector2 CloseSize => SandboxLayout.Pair(m_closeSize, new Vector2(140, 140));
    public int ButtonFontSize => SandboxLayout.Size(m_buttonFontSize, 44);
    public string WatchedLabel => SandboxLayout.Text(m_watchedLabel, "Watched");
    public string SkippedLabel => SandboxLayout.Text(m_skippedLabel, "Skipped");
    public string CloseLabel => SandboxLayout.Text(m_closeLabel, "X");
    public string VideoCaption => SandboxLayout.Text(m_videoCaption, "Test advert");
}

/// <summary>The banner overlay's areas and test texts (content/Advertising/FakeBannerTemplate.json).</summary>
public sealed class FakeBannerTemplate : AConfigAsset
{
    /// <summary>
    /// Unlike the other numbers here it starts at its default, so absent JSON gives 10 seconds;
    /// RefreshTime repeats the 10 for authored values it refuses.
    /// </summary>
    [JsonInclude, JsonPropertyName("bannerRefreshTime")] public float m_bannerRefreshTime = 10f;
    [JsonInclude, JsonPropertyName("topMargin")] public float m_topMargin;
    [JsonInclude, JsonPropertyName("bottomMargin")] public float m_bottomMargin;
    [JsonInclude, JsonPropertyName("fontSize")] public int m_fontSize;
    [JsonInclude, JsonPropertyName("texts")] public List<string>? m_fakeBannerText;

    /// <summary>
    /// Zero, negative, infinite and NaN times all become 10 seconds, so a reader can rely on a
    /// finite interval above 0.
    /// </summary>
    public float RefreshTime => float.IsFinite(m_bannerRefreshTime) && m_bannerRefreshTime > 0f ? m_bannerRefreshTime : 10f;
    public int FontSize => SandboxLayout.Size(m_fontSize, 20);
    /// <summary>
    /// There is at least one text, so a cycling index has something to point at. An authored list
    /// is handed out itself, not a copy, and its entries are not checked.
    /// </summary>
    public IReadOnlyList<string> Texts => m_fakeBannerText is { Count: > 0 } texts ? texts : ["Test banner"];
}

/// <summary>The offerwall screen's layout and texts (content/Advertising/FakeOfferwallTemplate.json).</summary>
public sealed class FakeOfferwallTemplate : AConfigAsset
{
    [JsonInclude, JsonPropertyName("title")] public string? m_title;
    [JsonInclude, JsonPropertyName("balanceLabel")] public string? m_balanceLabel;
    [JsonInclude, JsonPropertyName("closeLabel")] public string? m_closeLabel;
    [JsonInclude, JsonPropertyName("creditButtons")] public List<int>? m_creditButtons;
    [JsonInclude, JsonPropertyName("titleFontSize")] public int m_titleFontSize;
    [JsonInclude, JsonPropertyName("balanceFontSize")] public int m_balanceFontSize;
    [JsonInclude, JsonPropertyName("buttonFontSize")] public int m_buttonFontSize;
    [JsonInclude, JsonPropertyName("buttonSize")] public float[]? m_buttonSize;

    public string Title => SandboxLayout.Text(m_title, "Offerwall");
    public string BalanceLabel => SandboxLayout.Text(m_balanceLabel, "Balance");
    public string CloseLabel => SandboxLayout.Text(m_closeLabel, "Close");
    /// <summary>
    /// Amounts may be negative, as the default -10 shows, to try a falling balance. An authored
    /// empty list brings back the three defaults, so it cannot be used to remove the buttons.
    /// </summary>
    public IReadOnlyList<int> CreditButtons => m_creditButtons is { Count: > 0 } amounts ? amounts : [10, 100, -10];
    public int TitleFontSize => SandboxLayout.Size(m_titleFontSize, 72);
    public int BalanceFontSize => SandboxLayout.Size(m_balanceFontSize, 96);
    public int ButtonFontSize => SandboxLayout.Size(m_buttonFontSize, 48);
    public Vector2 ButtonSize => SandboxLayout.Pair(m_buttonSize, new Vector2(300, 140));
}
