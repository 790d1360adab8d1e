using Engine.Hosting;
using Engine.Scenes;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Base of the game's deep-link receiver. When it wakes it handles the link the app was launched
/// with, then every link that re-activates the app, until it is destroyed. Links come from
/// outside: only the game's own <see cref="Scheme"/> with one of the <see cref="KnownLinks"/>
/// reaches <see cref="ProcessURL"/>; everything else is logged and dropped. Addresses are logged
/// without their query, which may carry tokens.
/// </summary>
public abstract class DeepLinkReceiver : Component
{
    private DeepLinks? m_links;

    /// <summary>The game's own link scheme ("duckgame").</summary>
    protected abstract string Scheme { get; }

    /// <summary>The routes the game answers: a host ("events") or a host and path ("store/gacha").</summary>
    protected abstract IReadOnlyCollection<string> KnownLinks { get; }

    /// <summary>Acts on a checked link. Its parameters are still untrusted text.</summary>
    protected abstract void ProcessURL(DeepLink url);

    protected override void Awake()
    {
        m_links = DeepLinks.Of(Host);
        m_links.Activated += HandleURL;
        if (!string.IsNullOrEmpty(m_links.AbsoluteUrl))
            HandleURL(m_links.AbsoluteUrl);
    }

    protected override void OnDestroy()
    {
        if (m_links != null)
            m_links.Activated -= HandleURL;
        m_links = null;
    }

    private void HandleURL(string url)
    {
        Log.Info(LogID.PLATFORM, "Attempted to open URL: '{0}'", DeepLink.ForLog(url));
        if (string.IsNullOrEmpty(url))
            return;
        if (!DeepLink.TryParse(url, Scheme, KnownLinks, out DeepLink? link, out string error))
        {
            Log.Warning(LogID.PLATFORM, "Deep link refused, {0}: '{1}'", error, DeepLink.ForLog(url));
            return;
        }
        ProcessURL(link);
    }
}
