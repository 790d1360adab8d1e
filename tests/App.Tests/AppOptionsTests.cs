namespace App.Tests;

public class AppOptionsTests
{
    private static readonly string s_here = Path.GetFullPath("saves");

    // the arguments, then the options read (server, offline, data folder) or the refusal's message
    public static TheoryData<string[], string?, bool, string?, string?> Cases => new()
    {
        { [], null, false, null, null },
        { ["--offline"], null, true, null, null },
        { ["--server", "http://127.0.0.1:5000"], "http://127.0.0.1:5000/", false, null, null },
        { ["--server", "https://ducks.example/api"], "https://ducks.example/api", false, null, null },
        { ["--data-dir", "saves"], null, false, s_here, null },
        { ["--data-dir", "saves", "--offline"], null, true, s_here, null },
        // refused combinations and bad values
        { ["--offline", "--server", "http://127.0.0.1:5000"], null, false, null, "--offline and --server cannot be used together" },
        { ["--server"], null, false, null, "--server needs a URL" },
        { ["--server", "ftp://ducks.example"], null, false, null, "--server needs an http or https URL, not 'ftp://ducks.example'" },
        { ["--server", "ducks.example"], null, false, null, "--server needs an http or https URL, not 'ducks.example'" },
        { ["--server", "https://player:hunter2@ducks.example"], null, false, null, "--server takes an address without a user name or password" },
        { ["--server", "https://ducks.example/api?key=k"], null, false, null, "--server takes an address without a query or fragment" },
        { ["--server", "https://ducks.example/#api"], null, false, null, "--server takes an address without a query or fragment" },
        { ["--data-dir"], null, false, null, "--data-dir needs a folder" },
        { ["--data-dir", "  "], null, false, null, "--data-dir needs a folder" },
        { ["--fast"], null, false, null, "unknown option '--fast'" },
        { ["--offline", "extra"], null, false, null, "unknown option 'extra'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_line_is_read_or_refused_with_its_reason(string[] args, string? server, bool offline, string? dataDir, string? refusal)
    {
        AppOptions? options = AppOptions.Parse(args, out string? error);

        if (refusal != null)
        {
            Assert.Null(options);
            Assert.Equal(refusal, error);
            return;
        }
        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(server, options.Server?.ToString());
        Assert.Equal(offline, options.Offline);
        Assert.Equal(dataDir, options.DataDir);
    }

    [Theory]
    [InlineData(new[] { "--saved-games-dir", "slot" }, "slot", null)]
    [InlineData(new[] { "--data-dir", "saves", "--saved-games-dir", "slot" }, "slot", null)]
    [InlineData(new[] { "--data-dir", "saves" }, null, null)]
    [InlineData(new[] { "--saved-games-dir" }, null, "--saved-games-dir needs a folder")]
    [InlineData(new[] { "--saved-games-dir", " " }, null, "--saved-games-dir needs a folder")]
    public void The_saved_games_folder_is_read_as_a_full_path_or_refused(string[] args, string? folder, string? refusal)
    {
        AppOptions? options = AppOptions.Parse(args, out string? error);

        Assert.Equal(refusal, error);
        if (refusal == null)
            Assert.Equal(folder == null ? null : Path.GetFullPath(folder), options!.SavedGamesDir);
    }

    [Fact]
    public void A_link_argument_is_taken_out_before_the_options_are_read()
    {
        string[] rest = DesktopStartup.TakeLink(["--offline", "duckgame://pond/7", "DuckGame://second"], out string? link);

        Assert.Equal("duckgame://pond/7", link);
        Assert.Equal(["--offline", "DuckGame://second"], rest);
        Assert.Null(AppOptions.Parse(rest, out string? error));
        Assert.Equal("unknown option 'DuckGame://second'", error);
    }
}
