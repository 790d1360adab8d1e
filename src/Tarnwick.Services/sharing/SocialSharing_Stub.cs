using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Tarnwick.Core;
using Tarnwick.Logging;

namespace Tarnwick.Sharing;

/// <summary>
/// The desktop's sharing, which has no share sheet: a message is logged and its text copied; an
/// image is saved as "&lt;name&gt;_001.png", "_002" … in the user's pictures folder under the app's
/// name, and its caption with the link is copied.
/// </summary>
public sealed class SocialSharing_Stub : SocialSharing_Platform
{
    /// <summary>The data folder's folder used when no pictures folder can be made.</summary>
    public const string FallbackFolderName = "Shares";

    private static readonly EnumerationOptions s_anyCase = new() { MatchCasing = MatchCasing.CaseInsensitive };

    private readonly IClipboard m_clipboard;
    private readonly IReadOnlyList<string> m_folders;

    /// <summary>The stub of a host: its clipboard, the pictures folders of this user and the data folder's fallback.</summary>
    public SocialSharing_Stub(EngineHost host)
        : this(Input.For(host).Clipboard, UserPictureFolders(Parameters.AppName, host.DataPath))
    {
    }

    /// <summary>A stub over a clipboard and the folders tried in order until one can be made.</summary>
    public SocialSharing_Stub(IClipboard clipboard, IReadOnlyList<string> folders)
    {
        m_clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));
        m_folders = folders ?? throw new ArgumentNullException(nameof(folders));
    }

    /// <summary>The folder the last image went to, or none yet.</summary>
    public string? LastFolder { get; private set; }

    /// <summary>The user's pictures folder (the desktop's user folders, else Pictures in the home
    /// folder) joined with the app's name, then the data folder's "Shares".</summary>
    public static IReadOnlyList<string> UserPictureFolders(string appName, string dataPath)
    {
        var folders = new List<string>();
        string app = string.IsNullOrWhiteSpace(appName) ? "Game" : appName;
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(pictures))
            folders.Add(Path.Combine(pictures, app));
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(home))
        {
            string homePictures = Path.Combine(home, "Pictures", app);
            if (!folders.Contains(homePictures, StringComparer.Ordinal))
                folders.Add(homePictures);
        }
        folders.Add(Path.Combine(dataPath, FallbackFolderName));
        return folders;
    }

    public override void ShareMessage(string generic_message, string short_message, string app_url)
    {
        string text = generic_message + " " + app_url;
        Log.Info(LogID.SHARING, "This is a Shared Message '{0}'", text);
        m_clipboard.Text = text;
    }

    public override bool ShareImage(Texture2D image, string SocialNetworkShareText, string ShortShareText, string ShareLink, string LocalStorageName, string FileExtension)
    {
        byte[]? bytes = EncodeTexture(image, FileExtension);
        if (bytes == null)
            return false;
        string? path = null;
        string? failure = null;
        foreach (string folder in m_folders)
        {
            try
            {
                Directory.CreateDirectory(folder);
                path = WriteNew(folder, LocalStorageName, FileExtension, bytes);
                LastFolder = folder;
                break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = folder + ": " + e.Message;
            }
        }
        if (path == null)
        {
            Log.Error(LogID.SHARING, "The shared image could not be saved ({0})", failure ?? "no folder");
            return false;
        }
        m_clipboard.Text = ShareLink.Length == 0 ? ShortShareText : ShortShareText + " " + ShareLink;
        Log.Info(LogID.SHARING, "Image saved to: {0}", path);
        return true;
    }

    /// <summary>The path "&lt;dir&gt;/&lt;name&gt;_NNN&lt;ext&gt;" one past the highest number already
    /// there (names compared in any case; numbers too long to count are ignored).</summary>
    public static string GetUnusedFileName(string dir, string localStorageName, string ext) =>
        NumberedName(dir, localStorageName, ext, HighestNumber(dir, localStorageName, ext) + 1);

    // created new, never over a file: a name taken since the listing moves to the next number
    private static string WriteNew(string dir, string name, string ext, byte[] bytes)
    {
        long number = HighestNumber(dir, name, ext) + 1;
        for (int attempt = 0; ; attempt++, number++)
        {
            string path = NumberedName(dir, name, ext, number);
            try
            {
                using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                stream.Write(bytes);
                return path;
            }
            catch (IOException) when (File.Exists(path) && attempt < 1000)
            {
            }
        }
    }

    private static long HighestNumber(string dir, string name, string ext)
    {
        var pattern = new Regex(
            "^" + Regex.Escape(name) + "_([0-9]+)" + Regex.Escape(ext) + "$",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        long highest = 0;
        foreach (string entry in Directory.EnumerateFileSystemEntries(dir, name + "_*" + ext, s_anyCase))
        {
            Match match = pattern.Match(Path.GetFileName(entry));
            if (match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) && number > highest)
                highest = number;
        }
        return highest;
    }

    private static string NumberedName(string dir, string name, string ext, long number) =>
        Path.Combine(dir, string.Format(CultureInfo.InvariantCulture, "{0}_{1:D3}{2}", name, number, ext));
}
