using NimbroStandIn.Routing;

namespace NimbroStandIn;

/// <summary>How a stand-in server starts.</summary>
public sealed class StandInOptions
{
    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>The folder of the database and the key file; none keeps everything in memory.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The app key to accept; none uses the key of the data folder, or a new one.</summary>
    public string? AppKey { get; set; }

    /// <summary>The app secret to accept; none uses the secret of the data folder, or a new one.</summary>
    public byte[]? AppSecret { get; set; }

    /// <summary>Calls from an older app version get the force-upgrade error; none checks nothing.</summary>
    public string? MinimumAppVersion { get; set; }

    /// <summary>The address the handshake names for the client to move to; none names none.</summary>
    public string? HandshakeRedirect { get; set; }

    /// <summary>How many requests to keep for <see cref="StandInServer.Requests"/>; 0 keeps none.</summary>
    public int RecordedRequestLimit { get; set; } = 1000;

    /// <summary>The most bytes the kept requests may hold together (older ones go first).</summary>
    public long RecordedBytesLimit { get; set; } = Recording.RequestLog.DefaultByteLimit;

    /// <summary>Keep the bodies of recorded requests (for tests that read them); off by default,
    /// so a server that runs for long keeps only their lengths.</summary>
    public bool RecordBodies { get; set; }

    /// <summary>The largest request body accepted.</summary>
    public long MaxBodyBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Groups of calls to serve; the built-in ones when none are given.</summary>
    public IReadOnlyList<IStandInModule>? Modules { get; set; }

    /// <summary>The clock of every module (the time call, stamps); the system's unless a test sets its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// A seed folder imported at start: each module that has seed data reads its own files in it,
    /// replacing the rows that changed. None imports nothing.
    /// </summary>
    public string? SeedDirectory { get; set; }

    /// <summary>
    /// The sandbox store's public key (SubjectPublicKeyInfo, DER) that receipts are checked with; none
    /// refuses every receipt. The receipt form is described on <c>Modules.SandboxReceipt</c>.
    /// </summary>
    public byte[]? ReceiptPublicKey { get; set; }

    /// <summary>The consent scheme players are asked under: "opt_in" (the default), "opt_out" or "none".</summary>
    public string ConsentScheme { get; set; } = "opt_in";

    /// <summary>Receives one line per request and every server-side failure; bodies are never written.</summary>
    public Action<string>? Log { get; set; }
}
