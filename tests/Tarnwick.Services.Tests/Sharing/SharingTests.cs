/*
 * Exercises sharing of pictures and messages on the desktop and on Android without touching the
 * user's own folders, clipboard or a device. xUnit makes a new instance for each test case, so
 * each has its own temporary folder, headless host and in-memory clipboard. Desktop tests give
 * SocialSharing_Stub a list of folders to try in order, share something, then look at the files
 * and the clipboard. Android tests give SocialSharing_Android a recording Bridge and read back the
 * file written and the intent started. Errors provoked on purpose are announced with Log.Expect
 * before the call that causes them.
 */
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Tarnwick.Sharing;

namespace Tarnwick.Services.Tests.Sharing;

/// <summary>The desktop stub's files and clipboard, names and encodings, and the Android intents.</summary>
public sealed class SharingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// host takes it as its data path.
    /// </summary>
    private readonly string m_folder = Directory.CreateTempSubdirectory("share-").FullName;
    private readonly EngineHost m_host;
    private readonly MemoryClipboard m_clipboard = new();

    public SharingTests() => m_host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false });

    public void Dispose()
    {
        // The host goes first because the folder about to be deleted is its data folder.
        m_host.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    /// <summary>
    /// Two pixels in opposite corners get different colours, so a picture that comes back mirrored
    /// or upside down is noticed. Their alpha is 255 because RGB24 stores none and the colours are
    /// compared whole after decoding.
    /// </summary>
    private static Texture2D Picture()
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGB24);
        texture.SetPixel32(0, 0, new Color32(200, 10, 10, 255));
        texture.SetPixel32(2, 1, new Color32(10, 10, 200, 255));
        texture.Apply();
        return texture;
    }

    private string Dir(string name)
    {
        string dir = Path.Combine(m_folder, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The next number is the highest match plus one, so gaps stay open: 001 and 004 give 005. In
    /// the fourth row just screenshot_2.png counts, since the others lack a number, the prefix or
    /// the extension, which gives 003. A number of twenty digits is too large for a 64-bit integer
    /// and is passed over. Three digits are a minimum width, not a limit: 1234 gives 1235.
    /// </summary>
    public static TheoryData<string[], string> Numbering => new()
    {
        { Array.Empty<string>(), "screenshot_001.png" },
        { new[] { "screenshot_001.png", "screenshot_004.png" }, "screenshot_005.png" },
        { new[] { "SCREENSHOT_007.PNG" }, "screenshot_008.png" },
        { new[] { "screenshot_abc.png", "other_009.png", "screenshot_009.jpg", "screenshot_2.png" }, "screenshot_003.png" },
        { new[] { "screenshot_99999999999999999999.png", "screenshot_012.png" }, "screenshot_013.png" },
        { new[] { "screenshot_1234.png" }, "screenshot_1235.png" },
    };

    [Theory]
    [MemberData(nameof(Numbering))]
    public void The_next_file_name_is_one_past_the_highest_matching_number(string[] existing, string expected)
    {
        string dir = Dir("n" + existing.Length + "-" + expected);
        foreach (string name in existing)
            File.WriteAllBytes(Path.Combine(dir, name), [1]);
        Assert.Equal(Path.Combine(dir, expected), SocialSharing_Stub.GetUnusedFileName(dir, "screenshot", ".png"));
    }

    /// <summary>
    /// Spaces, tabs, line breaks and dots are cut out of the name, but a single reserved character
    /// replaces the whole name with the fallback. As dots go, an extension merges into the name:
    /// "my duck.old" becomes "myduckold".
    /// </summary>
    [Theory]
    [InlineData("my duck.old", "myduckold")]
    [InlineData("  tabs\tand\nlines ", "tabsandlines")]
    [InlineData("duck:one", "fallback")]
    [InlineData("a/b", "fallback")]
    [InlineData("what?", "fallback")]
    [InlineData("<x>", "fallback")]
    [InlineData("plain", "plain")]
    public void A_local_storage_name_loses_spaces_and_dots_and_falls_back_on_reserved_characters(string name, string expected) =>
        Assert.Equal(expected, SocialSharing.GetValidLocalStorageName(name, "fallback"));

    [Theory]
    [InlineData(".png", new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData(".PNG", new byte[] { 0x89, 0x50, 0x4E, 0x47 })]
    [InlineData(".jpg", new byte[] { 0xFF, 0xD8, 0xFF })]
    [InlineData(".JPG", new byte[] { 0xFF, 0xD8, 0xFF })]
    public void Images_are_encoded_by_their_extension_in_any_case(string ext, byte[] magic)
    {
        byte[]? bytes = new SocialSharing_Stub(m_clipboard, [m_folder]).EncodeTexture(Picture(), ext);
        Assert.NotNull(bytes);
        // Only the leading bytes are compared, enough to tell which encoder ran; the round trip of
        // the pixels is tested with the saved files.
        Assert.Equal(magic, bytes![..magic.Length]);
    }

    [Fact]
    public void The_stub_saves_numbered_pictures_that_decode_back_and_copies_the_caption_with_the_link()
    {
        string dir = Dir("pictures");
        var stub = new SocialSharing_Stub(m_clipboard, [dir]);
        Assert.True(stub.ShareImage(Picture(), "caption", "Look at my duck!", "https://go.example/flockwell", "screenshot", ".png"));
        // The same arguments but for the text, so the second file gets number 002 purely because
        // the first one is there. The clipboard then holds the later text: each share replaces the
        // one before.
        Assert.True(stub.ShareImage(Picture(), "caption", "Again", "https://go.example/flockwell", "screenshot", ".png"));

        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "screenshot_001.png", "screenshot_002.png" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Texture2D back = Texture2D.LoadPng(Path.Combine(dir, "screenshot_001.png"), readable: true);
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(new Color32(200, 10, 10, 255), back.GetPixel32(0, 0));
        Assert.Equal(new Color32(10, 10, 200, 255), back.GetPixel32(2, 1));
        Assert.Equal("Again https://go.example/flockwell", m_clipboard.Text);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_moves_the_picture_to_the_next_and_none_at_all_copies_nothing()
    {
        // A plain file stands where a parent folder is needed, so creating any folder below it
        // fails without relying on access rights.
        string blocker = Path.Combine(m_folder, "blocker");
        File.WriteAllBytes(blocker, [0]);
        string fallback = Path.Combine(m_folder, "Shares");
        var stub = new SocialSharing_Stub(m_clipboard, [Path.Combine(blocker, "Pictures"), fallback]);
        Assert.True(stub.ShareImage(Picture(), "c", "Caption", "L", "screenshot", ".png"));
        Assert.Equal(fallback, stub.LastFolder);
        Assert.True(File.Exists(Path.Combine(fallback, "screenshot_001.png")));

        // A known text put in beforehand shows that a failed share leaves the clipboard as it was,
        // rather than emptying it.
        m_clipboard.Text = "before";
        m_host.Log.Expect("could not be saved");
        // Both folders lie below the blocking file, so the list runs out and ShareImage answers
        // false instead of throwing.
        var nowhere = new SocialSharing_Stub(m_clipboard, [Path.Combine(blocker, "a"), Path.Combine(blocker, "b")]);
        Assert.False(nowhere.ShareImage(Picture(), "c", "Caption", "L", "screenshot", ".png"));
        Assert.Equal("before", m_clipboard.Text);
    }

    [Fact]
    public void An_unknown_extension_is_an_error_and_writes_nothing()
    {
        string dir = Dir("unknown");
        m_host.Log.Expect("Unknown File Extension for encoding: .gif");
        Assert.False(new SocialSharing_Stub(m_clipboard, [dir]).ShareImage(Picture(), "c", "Caption", "L", "screenshot", ".gif"));
        // The folder was there and usable, so its being empty shows that the encoding failed
        // before a file was created.
        Assert.Empty(Directory.GetFiles(dir));
        Assert.Equal(string.Empty, m_clipboard.Text);
    }

    [Fact]
    public void The_stub_never_overwrites_a_file_and_copies_a_shared_message()
    {
        string dir = Dir("taken");
        // One byte that is no picture: any overwrite would change it, and the number 3 in its name
        // must push the new picture to 004.
        File.WriteAllBytes(Path.Combine(dir, "screenshot_003.png"), [7]);
        var stub = new SocialSharing_Stub(m_clipboard, [dir]);
        Assert.True(stub.ShareImage(Picture(), "c", "Caption", "L", "screenshot", ".png"));
        Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(Path.Combine(dir, "screenshot_003.png")));
        Assert.True(File.Exists(Path.Combine(dir, "screenshot_004.png")));

        // The desktop copies the first, longer text and leaves out the short one; the Android test
        // below expects the opposite choice.
        stub.ShareMessage("Come and breed ducks", "short", "https://go.example/flockwell");
        Assert.Equal("Come and breed ducks https://go.example/flockwell", m_clipboard.Text);
    }

    [Fact]
    public void The_desktop_folders_are_the_pictures_folder_then_home_pictures_under_the_app_then_the_data_folder()
    {
        IReadOnlyList<string> folders = SocialSharing_Stub.UserPictureFolders("Duck Game", "/data");
        // The number of folders is left open. What is checked is that all but the last end in the
        // app's name, that the home folder's Pictures is among them, and that the data folder
        // comes last.
        Assert.All(folders.SkipLast(1), f => Assert.Equal("Duck Game", Path.GetFileName(f)));
        Assert.Contains(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures", "Duck Game"), folders);
        Assert.Equal(Path.Combine("/data", "Shares"), folders[^1]);
        Assert.IsType<SocialSharing_Stub>(SocialSharing.For(m_host).Platform);
    }

    /// <summary>
    /// Records files and choosers in memory in place of a device, with the system version given by
    /// the test. The two address methods return differently marked texts, so a test can tell from
    /// the intent which one was used.
    /// </summary>
    private sealed class Bridge(int sdk) : IAndroidShareBridge
    {
        public List<(ShareIntent Intent, string Title)> Started { get; } = [];

        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public int SdkInt => sdk;

        public string PackageName => "com.studio.ducks";

        public string TemporaryCachePath => "/tmpcache";

        public string CacheDir => "/cache";

        public void WriteFile(string path, byte[] bytes) => Files[path] = bytes;

        public string ParseUri(string uri) => "uri:" + uri;

        public string GetUriForFile(string authority, string path) => "content://" + authority + path;

        public void StartChooser(ShareIntent intent, string title) => Started.Add((intent, title));
    }

    [Fact]
    public void An_android_message_shares_the_short_message_and_link_as_plain_text()
    {
        var bridge = new Bridge(30);
        new SocialSharing_Android(bridge).ShareMessage("generic", "Look!", "L");
        (ShareIntent intent, string title) = Assert.Single(bridge.Started);
        Assert.Equal(("Share", ShareIntent.ActionSend, "text/plain"), (title, intent.Action, intent.Type));
        // Compares the whole dictionary, so a message must carry this one extra and no stream.
        Assert.Equal(new Dictionary<string, string> { [ShareIntent.ExtraText] = "Look! L" }, intent.Extras);
        Assert.Equal(0, intent.Flags);
    }

    [Theory]
    [InlineData(25, "/tmpcache/", "uri:file:///tmpcache/", 0)]
    [InlineData(26, "/cache/", "content://com.studio.ducks.provider/cache/", 1)]
    public void An_android_image_is_written_to_the_cache_and_offered_as_png_with_its_caption(int sdk, string folder, string addressStart, int flags)
    {
        var bridge = new Bridge(sdk);
        Assert.True(new SocialSharing_Android(bridge).ShareImage(Picture(), "unused", "My duck", "L", "screenshot", ".JPG"));
        (string path, byte[] bytes) = Assert.Single(bridge.Files);
        Assert.StartsWith(folder + "screenshot_ScreenShot_", path, StringComparison.Ordinal);
        // The name carries a GUID in place of a running number, so only its form can be checked.
        // The extension keeps the caller's case.
        Assert.Matches("_ScreenShot_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.JPG$", path);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
        (ShareIntent intent, string title) = Assert.Single(bridge.Started);
        Assert.Equal(("Share", "image/png", flags), (title, intent.Type, intent.Flags));
        Assert.Equal("My duck L", intent.Extras[ShareIntent.ExtraText]);
        // Ties the intent to the file: the address must end in the name of the very file that was
        // written.
        Assert.Equal(addressStart + Path.GetFileName(path), intent.Extras[ShareIntent.ExtraStream]);
    }
}
