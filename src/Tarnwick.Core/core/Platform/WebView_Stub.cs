namespace Tarnwick.Core;

/// <summary>The stand-alone browser layer: does nothing and reports nothing.</summary>
public sealed class WebView_Stub : IWebViewPlatform
{
    public void Show()
    {
    }

    public void Hide()
    {
    }

    public void Load(string url)
    {
    }

    public void ScrollEnabled(bool enabled)
    {
    }

    public void Dispose()
    {
    }
}
