using Engine.Scenes;

namespace KIV;

/// <summary>The watch-a-rewarded-video button. Here its least form: the result of a watched video,
/// which authored data binds to the priced button; the advert flow comes with the ads' own work.</summary>
internal sealed class KIVIVIButton : Component
{
    /// <summary>Raised with whether the video was watched to its end.</summary>
    public event Action<bool>? OnWatchResult;

    /// <summary>Reports a video's result to the listeners.</summary>
    public void ReportResult(bool success) => OnWatchResult?.Invoke(success);
}
