using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Rendering;

namespace Tarnwick.Sharing;

/// <summary>
/// Hands a message or an image (with caption and link) to the platform's sharing. One per host
/// (<see cref="For"/>); its platform is the desktop stub unless the app installs another
/// (<see cref="SetPlatform"/>), such as the Android one over its bridge.
/// </summary>
public sealed partial class SocialSharing
{
    private static readonly char[] s_reservedCharacters = ['<', '>', ':', '"', '/', '\\', '|', '?', '*'];

    private SocialSharing_Platform m_sharingPlatform;

    private SocialSharing(SocialSharing_Platform platform) => m_sharingPlatform = platform;

    public SocialSharing_Platform Platform => m_sharingPlatform;

    /// <summary>The sharing of <paramref name="host"/>, created with the desktop stub on first use.</summary>
    public static SocialSharing For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SocialSharing? sharing = host.GetService<SocialSharing>();
        if (sharing == null)
        {
            sharing = new SocialSharing(new SocialSharing_Stub(host));
            host.SetService(sharing);
        }
        return sharing;
    }

    public void SetPlatform(SocialSharing_Platform platform) => m_sharingPlatform = platform ?? throw new ArgumentNullException(nameof(platform));

    public void ShareMessage(string generic_message, string short_message, string app_url) =>
        m_sharingPlatform.ShareMessage(generic_message, short_message, app_url);

    public bool ShareImage(Texture2D image, string SocialNetworkShareText, string ShortShareText, string ShareLink, string LocalStorageName, string FileExtension) =>
        m_sharingPlatform.ShareImage(image, SocialNetworkShareText, ShortShareText, ShareLink, LocalStorageName, FileExtension);

    /// <summary>The name without white space or dots; <paramref name="fallback"/> when what is left
    /// still holds a character no file name may hold.</summary>
    public static string GetValidLocalStorageName(string localStorageName, string fallback)
    {
        string name = SpaceOrDot().Replace(localStorageName ?? string.Empty, string.Empty);
        return name.IndexOfAny(s_reservedCharacters) >= 0 ? fallback : name;
    }

    [GeneratedRegex(@"\s|\.")]
    private static partial Regex SpaceOrDot();
}
