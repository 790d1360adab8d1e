namespace Tarnwick.Core;

/// <summary>A platform's browser layer behind <see cref="WebView"/>; disposing releases it.</summary>
public interface IWebViewPlatform : IDisposable
{
    void Show();

    void Hide();

    void Load(string url);

    void ScrollEnabled(bool enabled);
}
