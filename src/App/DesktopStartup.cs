using Engine.Hosting;
using Platform.Desktop;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace App;

/// <summary>
/// The desktop's side of start-up that the core library needs: the invariant culture first, the
/// game's links from the command line and from later starts, and the desktop platform facilities.
/// </summary>
internal static class DesktopStartup
{
    /// <summary>The game's own link scheme.</summary>
    public const string LinkScheme = "duckgame";

    /// <summary>
    /// Takes the first argument that is one of the game's links out of the arguments (so the
    /// option parser never sees it). Links are checked later, by the deep-link receiver.
    /// </summary>
    public static string[] TakeLink(string[] args, out string? link)
    {
        link = null;
        var rest = new List<string>(args.Length);
        foreach (string arg in args)
        {
            if (link == null && arg.StartsWith(LinkScheme + ":", StringComparison.OrdinalIgnoreCase))
                link = arg;
            else
                rest.Add(arg);
        }
        return rest.ToArray();
    }

    /// <summary>
    /// Gives the link to a game already running on this data folder. True when it took it: this
    /// start has nothing more to do.
    /// </summary>
    public static bool HandToRunningGame(string? link, string dataPath)
    {
        return link != null && DeepLinkInbox.TrySendToRunningInstance(DeepLinkInbox.SocketPath(dataPath), link);
    }

    /// <summary>
    /// Installs the desktop facilities on the host (the notification library's among them) and listens for links
    /// from later starts; dispose the result when the host ends. The launch link is recorded before the first scene loads.
    /// </summary>
    public static IDisposable? Start(EngineHost host, AppOptions options, Uri? backend)
    {
        DesktopPlatform.Install(host, new DesktopPlatformOptions { Backend = options.Offline ? null : backend });
        Tarnwick.Notifications.NotificationsPlatform.InstallDesktop(host);
        DeepLinks links = DeepLinks.Of(host);
        DeepLinkInbox? inbox = DeepLinkInbox.Listen(DeepLinkInbox.SocketPath(host.DataPath),
            received => host.Post(() => links.Activate(received)),
            reason => host.Post(() => Log.Warning(LogID.PLATFORM, "Deep link inbox: {0}", reason)),
            out string error);
        if (inbox == null)
            Log.Warning(LogID.PLATFORM, "Links from later starts will not reach this game: {0}", error);
        return inbox;
    }
}
