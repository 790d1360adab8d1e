using System.Globalization;
using Engine.Rendering;
using Tarnwick.Logging;

namespace Tarnwick.Sharing;

/// <summary>A send intent as data: what the Android share sheet is given.</summary>
public sealed class ShareIntent
{
    public const string ActionSend = "android.intent.action.SEND";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraStream = "android.intent.extra.STREAM";
    public const int FlagGrantReadUriPermission = 1;

    public string Action { get; init; } = ActionSend;

    public string? Type { get; set; }

    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public int Flags { get; set; }
}

/// <summary>The Android calls the share needs (the activity, its folders, its file provider and
/// the chooser), so the intents can be built and checked off the device.</summary>
public interface IAndroidShareBridge
{
    int SdkInt { get; }

    /// <summary>The app's package name; its file provider's authority is this plus ".provider".</summary>
    string PackageName { get; }

    /// <summary>The engine's temporary cache folder (used up to SDK 25).</summary>
    string TemporaryCachePath { get; }

    /// <summary>The activity's cache folder (<c>getCacheDir</c>).</summary>
    string CacheDir { get; }

    /// <summary>Writes the bytes through a buffered file output stream, flushed and closed.</summary>
    void WriteFile(string path, byte[] bytes);

    /// <summary><c>Uri.parse</c>.</summary>
    string ParseUri(string uri);

    /// <summary>The file provider's <c>getUriForFile</c> (activity, authority, file).</summary>
    string GetUriForFile(string authority, string path);

    /// <summary>Starts the activity of <c>Intent.createChooser(intent, title)</c> from the current activity.</summary>
    void StartChooser(ShareIntent intent, string title);
}

/// <summary>Android's sharing: send intents through the system chooser, images written to the
/// app's cache and, from SDK 26, offered through the app's file provider.</summary>
public sealed class SocialSharing_Android(IAndroidShareBridge bridge) : SocialSharing_Platform
{
    public const string ChooserTitle = "Share";

    private readonly IAndroidShareBridge m_bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));

    public override void ShareMessage(string generic_message, string short_message, string app_url)
    {
        var intent = new ShareIntent { Type = "text/plain" };
        intent.Extras[ShareIntent.ExtraText] = short_message + " " + app_url;
        m_bridge.StartChooser(intent, ChooserTitle);
    }

    public override bool ShareImage(Texture2D image, string SocialNetworkShareText, string ShortShareText, string ShareLink, string LocalStorageName, string FileExtension)
    {
        int sdk = m_bridge.SdkInt;
        Log.Info(LogID.SHARING, "SDK: {0}", sdk);
        byte[]? bytes = EncodeTexture(image, FileExtension);
        if (bytes == null)
            return false;
        string caption = ShortShareText + " " + ShareLink;
        string name = LocalStorageName + "_ScreenShot_" + Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture) + FileExtension;
        var intent = new ShareIntent();
        string address;
        if (sdk <= 25)
        {
            string path = m_bridge.TemporaryCachePath + "/" + name;
            m_bridge.WriteFile(path, bytes);
            address = m_bridge.ParseUri("file://" + path);
        }
        else
        {
            string path = Path.Combine(m_bridge.CacheDir, name);
            m_bridge.WriteFile(path, bytes);
            address = m_bridge.GetUriForFile(m_bridge.PackageName + ".provider", path);
            intent.Flags |= ShareIntent.FlagGrantReadUriPermission;
        }
        intent.Extras[ShareIntent.ExtraText] = caption;
        intent.Extras[ShareIntent.ExtraStream] = address;
        // the receiving apps take the picture as PNG whatever its encoding
        intent.Type = "image/png";
        m_bridge.StartChooser(intent, ChooserTitle);
        return true;
    }
}
