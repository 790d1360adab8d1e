using NimbroStandIn;

namespace App;

/// <summary>
/// The backend the game talks to: the stand-in started inside the game on a loopback port (the
/// default), another server named with --server, or none with --offline.
/// </summary>
internal sealed class EmbeddedBackend : IAsyncDisposable
{
    private readonly StandInServer? m_server;

    private EmbeddedBackend(Uri? address, StandInServer? server)
    {
        Address = address;
        m_server = server;
    }

    /// <summary>The content folder's seed of the stand-in (remote configuration, ...), imported at start when present.</summary>
    public const string SeedFolderName = "StandIn";

    /// <summary>The backend's address; null when the game runs offline.</summary>
    public Uri? Address { get; }

    /// <summary>The address as the request layer wants it: no trailing slash.</summary>
    public string? BaseUrl => Address?.ToString().TrimEnd('/');

    /// <summary>The stand-in running inside the game, when it is the backend.</summary>
    public StandInServer? Server => m_server;

    /// <summary>No backend: the game plays offline.</summary>
    public static EmbeddedBackend None { get; } = new(null, null);

    /// <summary>
    /// Starts the stand-in unless the options name another server or none. Its data (database,
    /// generated app key and secret) lives in the "standin" folder of the data folder, so the
    /// player's backend account survives restarts; the content's seed folder is imported into it.
    /// It checks store receipts with the sandbox store's public key, when there is one.
    /// </summary>
    public static async Task<EmbeddedBackend> StartAsync(AppOptions options, string dataFolder, byte[]? receiptPublicKey = null)
    {
        if (options.Offline)
            return None;
        if (options.Server != null)
            return new EmbeddedBackend(options.Server, null);
        string seed = Path.Combine(Engine.Assets.Resources.ContentRoot, SeedFolderName);
        StandInServer server = await StandInServer.StartAsync(new StandInOptions
        {
            Port = 0,
            DataDirectory = Path.Combine(dataFolder, "standin"),
            SeedDirectory = Directory.Exists(seed) ? seed : null,
            ConsentScheme = ConsentScheme(Environment.GetEnvironmentVariable(ConsentSchemeVariable)),
            ReceiptPublicKey = receiptPublicKey,
            // only the seed import's problems reach the console, not a line per request
            Log = line =>
            {
                if (line.StartsWith("seed:", StringComparison.Ordinal))
                    Console.Error.WriteLine("DuckGame: backend " + line);
            },
        }).ConfigureAwait(false);
        return new EmbeddedBackend(new Uri(server.BaseUrl), server);
    }

    /// <summary>The environment variable that names the built-in backend's consent scheme, for
    /// trying the game under another regime: "opt_in" (players must opt in, the default),
    /// "opt_out" or "none".</summary>
    public const string ConsentSchemeVariable = "DUCKGAME_STANDIN_CONSENT";

    internal static string ConsentScheme(string? value)
    {
        if (string.IsNullOrEmpty(value) || value is "opt_in" or "opt_out" or "none")
            return string.IsNullOrEmpty(value) ? "opt_in" : value;
        Console.Error.WriteLine("DuckGame: " + ConsentSchemeVariable + " is not opt_in, opt_out or none; the backend asks players to opt in");
        return "opt_in";
    }

    public async ValueTask DisposeAsync()
    {
        if (m_server != null)
            await m_server.DisposeAsync().ConfigureAwait(false);
    }
}
