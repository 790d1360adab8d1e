using Engine.Assets;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.ServiceCalls;

[Collection(nameof(BackendCollection))]
public class PayloadDescriptionTests
{
    private static Dictionary<string, object?> Tree() => new()
    {
        ["guid"] = "3f1c0a52-77d2-4b8e-9a55-0c9f3e2d1b10",
        ["id"] = 41,
        ["url"] = "https://cdn.example/payloads/tips.bundle",
        ["hash"] = "9b2e",
        ["alias"] = "Entengrütze",
        ["crc"] = 4294967295L,
        ["version"] = 3,
    };

    [Fact]
    public void A_description_written_as_json_text_and_read_back_is_equal()
    {
        PayloadDescription description = PayloadDescription.CreateFromDataTree(Tree())!;

        string text = JSON.Serialise(description.ToDataTree());
        PayloadDescription? back = PayloadDescription.CreateFromDataTree(JSON.Deserialise(text) as IDictionary<string, object?>);

        Assert.Equal("""{"guid":"3f1c0a52-77d2-4b8e-9a55-0c9f3e2d1b10","id":41,"url":"https://cdn.example/payloads/tips.bundle","hash":"9b2e","alias":"Entengr\u00fctze","crc":4294967295,"version":3}""", text);
        Assert.Equal(description, back);
        Assert.Equal(uint.MaxValue, back!.CRC);
        Assert.Equal("[PayloadDescription: GUID=3f1c0a52-77d2-4b8e-9a55-0c9f3e2d1b10, Alias=Entengrütze, URL=https://cdn.example/payloads/tips.bundle, Hash=9b2e, ID=41]", back.ToString());
    }

    public static TheoryData<string, object?> Spoiled() => new()
    {
        { "guid", null }, { "guid", 5 },
        { "id", null }, { "id", "41" }, { "id", 3_000_000_000L },
        { "url", null }, { "url", 1 },
        { "hash", null }, { "hash", false },
        { "alias", null }, { "alias", new List<object?>() },
        { "crc", null }, { "crc", "4294967295" }, { "crc", 1e30 },
        { "version", null }, { "version", "3" },
    };

    /// <summary>Each of the seven keys is required and of its kind (a null value stands for the key left out).</summary>
    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_missing_or_mistyped_key_makes_no_description(string key, object? value)
    {
        Dictionary<string, object?> tree = Tree();
        if (value is null)
            tree.Remove(key);
        else
            tree[key] = value;
        Assert.Null(PayloadDescription.CreateFromDataTree(tree));
    }

    public static TheoryData<object, uint> Crcs() => new()
    {
        { 0L, 0u },
        { 4294967295L, uint.MaxValue },
        { 4294967296L, 0u },
        { -1L, uint.MaxValue },
        { 2147483648L, 2147483648u },
        { 17.0, 17u },
        { 12, 12u },
    };

    [Theory]
    [MemberData(nameof(Crcs))]
    public void The_crc_keeps_the_low_32_bits_of_the_number(object crc, uint kept)
    {
        Dictionary<string, object?> tree = Tree();
        tree["crc"] = crc;
        Assert.Equal(kept, PayloadDescription.CreateFromDataTree(tree)!.CRC);
    }

    [Theory]
    [InlineData("https://cdn.example/a/tips.bundle", true)]
    [InlineData("https://cdn.example/a/tips.BUNDLE", true)]
    [InlineData("http://127.0.0.1:5000/f/Tips.Bundle", true)]
    [InlineData("https://cdn.example/a/tips.bundles", false)]
    [InlineData("https://cdn.example/a/tipsbundle", false)]
    [InlineData("https://cdn.example/a/tips.bundle?v=2", false)]
    [InlineData("https://cdn.example/a/tips.json", false)]
    public void The_bundle_path_is_chosen_by_the_extension_in_any_case(string url, bool bundle) =>
        Assert.Equal(bundle, BundleDownload.IsBundleAddress(url));

    [Theory]
    [InlineData("https://cdn.example/p/tips.bundle", true)]
    [InlineData("http://127.0.0.1:5000/p/tips.txt", true)]
    [InlineData("http://localhost/p/tips.txt", true)]
    [InlineData("http://[::1]:8080/p", true)]
    [InlineData("http://cdn.example/p/tips.txt", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/payloads/tips.txt", false)]
    [InlineData("payloads/tips.txt", false)]
    [InlineData("ftp://cdn.example/tips.txt", false)]
    [InlineData("https://duck:secret@cdn.example/tips.txt", false)]
    [InlineData("http://duck@127.0.0.1/tips.txt", false)]
    [InlineData("https://cdn.example/a b.txt", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OnlyHttpsOrLoopbackHttpWithoutAUserNameIsFetched(string url, bool fetched) =>
        Assert.Equal(fetched, WWWDownloader.IsFetchableAddress(url, out _));

    [Theory]
    [InlineData("file:///home/duck/.ssh/id_ed25519", "\"file://\"")]
    [InlineData("https://duck:secret@cdn.example/private/tips.txt", "\"https://cdn.example\"")]
    [InlineData("/relative/tips.txt", "(a text of 18 characters that is no absolute address)")]
    public async Task A_refused_address_fails_the_download_and_is_warned_with_scheme_and_host_only(string url, string shown)
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var description = new PayloadDescription("g", 1, url, "h", "Tips", 0, 1);

        Task<WWWDownloader.DownloadResult> download = b.Host.Invoke(() => WWWDownloader.DownloadPayload(description, this));
        Assert.Throws<DownloadFailedException>(() => b.Host.RunUntilDone(download));

        string warning = Assert.Single(b.Lines(LogLevel.Warning));
        Assert.Contains(shown, warning, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("ssh", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("private", warning, StringComparison.Ordinal);
        Assert.Empty(b.Server.Requests.All);
    }

    [Fact]
    public async Task An_empty_address_is_warned_and_not_fetched()
    {
        await using ServiceBackend b = await ServiceBackend.StartAsync();
        var description = new PayloadDescription("g", 1, "", "h", "Tips", 0, 1);
        object context = new();

        WWWDownloader.DownloadResult result = b.Run(() => WWWDownloader.DownloadPayload(description, context));

        Assert.Same(context, result.Context);
        Assert.Null(result.WebRequest);
        Assert.Equal(["[DownloadPayload]: No URL found in payloadDescription for Tips"], b.Lines(LogLevel.Warning));
    }
}
