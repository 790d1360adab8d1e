using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Desktop;

/// <summary>
/// Hands links from a second start of the game to the one already running: the running game
/// listens on a Unix socket in its data folder; a start with a link on its command line first
/// tries to give the link to that socket and ends when it could. Only processes of the same user
/// are heard, one link per connection, at most <see cref="MaxLinkBytes"/> bytes of UTF-8; what
/// arrives is still outside input, checked by whoever receives it.
/// </summary>
public sealed class DeepLinkInbox : IDisposable
{
    public const string SocketFileName = "deeplink.sock";
    public const int MaxLinkBytes = 4096;

    // sockaddr_un holds 108 bytes with the closing zero
    private const int MaxSocketPathBytes = 107;
    private const int SolSocket = 1;
    private const int SoPeerCred = 17;

    private readonly Socket m_listener;
    private readonly string m_path;
    private readonly Action<string> m_onLink;
    private readonly Action<string> m_onRefused;
    private readonly Thread m_thread;
    private volatile bool m_disposed;

    private DeepLinkInbox(Socket listener, string path, Action<string> onLink, Action<string> onRefused)
    {
        m_listener = listener;
        m_path = path;
        m_onLink = onLink;
        m_onRefused = onRefused;
        m_thread = new Thread(AcceptLoop) { IsBackground = true, Name = "Deep-link inbox" };
        m_thread.Start();
    }

    /// <summary>The socket's path in a data folder.</summary>
    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, SocketFileName);

    /// <summary>
    /// Gives the link to a game already listening on <paramref name="socketPath"/>. False when
    /// none listens (or the link is too long), so this start should handle the link itself. A
    /// listener of another user (a socket planted in a data folder others may write to) is never
    /// given the link, which may carry tokens.
    /// </summary>
    public static bool TrySendToRunningInstance(string socketPath, string link) =>
        OperatingSystem.IsLinux() && TrySendToRunningInstance(socketPath, link, getuid());

    /// <summary>As <see cref="TrySendToRunningInstance(string, string)"/>, to a listener of the user <paramref name="owner"/> only.</summary>
    internal static bool TrySendToRunningInstance(string socketPath, string link, uint owner)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(link);
        if (bytes.Length == 0 || bytes.Length > MaxLinkBytes || !File.Exists(socketPath) || !FitsSocketPath(socketPath))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.SendTimeout = 2000;
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            if (PeerUid(socket) != owner)
                return false;
            socket.Send(bytes);
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts listening. <paramref name="onLink"/> and <paramref name="onRefused"/> are called on
    /// the inbox's own thread: the first with each received link, the second with the reason a
    /// connection was dropped. Null, with the reason in <paramref name="error"/>, when another
    /// game already listens there or the socket cannot be made.
    /// </summary>
    public static DeepLinkInbox? Listen(string socketPath, Action<string> onLink, Action<string> onRefused, out string error)
    {
        if (!FitsSocketPath(socketPath))
        {
            error = $"the path '{socketPath}' is too long for a socket";
            return null;
        }
        if (File.Exists(socketPath))
        {
            if (IsAnswered(socketPath))
            {
                error = "another start of the game already listens for links";
                return null;
            }
            // left by a game that ended without cleaning up
            TryDelete(socketPath);
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(socketPath));
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            error = $"the link socket could not be made: {e.Message}";
            return null;
        }
        error = string.Empty;
        return new DeepLinkInbox(listener, socketPath, onLink, onRefused);
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_listener.Dispose();
        TryDelete(m_path);
        if (Thread.CurrentThread != m_thread)
            m_thread.Join(TimeSpan.FromSeconds(2));
    }

    private void AcceptLoop()
    {
        while (!m_disposed)
        {
            Socket client;
            try
            {
                client = m_listener.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                string? link = ReadLink(client, out string reason);
                if (link != null)
                    m_onLink(link);
                else
                    m_onRefused(reason);
            }
        }
    }

    private static string? ReadLink(Socket client, out string reason)
    {
        if (!IsSameUser(client))
        {
            reason = "a link from another user was refused";
            return null;
        }
        client.ReceiveTimeout = 2000;
        var buffer = new byte[MaxLinkBytes + 1];
        int total = 0;
        try
        {
            while (total < buffer.Length)
            {
                int read = client.Receive(buffer, total, buffer.Length - total, SocketFlags.None);
                if (read == 0)
                    break;
                total += read;
            }
        }
        catch (SocketException e)
        {
            reason = $"a link could not be read: {e.SocketErrorCode}";
            return null;
        }
        if (total == 0 || total > MaxLinkBytes)
        {
            reason = total == 0 ? "an empty link was refused" : "an over-long link was refused";
            return null;
        }
        try
        {
            reason = string.Empty;
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, total);
        }
        catch (DecoderFallbackException)
        {
            reason = "a link that is not UTF-8 text was refused";
            return null;
        }
    }

    private static bool IsSameUser(Socket client) => OperatingSystem.IsLinux() && PeerUid(client) == getuid();

    /// <summary>The user of the process at the other end of a connected socket; none when it cannot be told.</summary>
    private static uint? PeerUid(Socket socket)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        var credentials = new byte[12];
        try
        {
            int length = socket.GetRawSocketOption(SolSocket, SoPeerCred, credentials);
            if (length < 8)
                return null;
        }
        catch (SocketException)
        {
            return null;
        }
        return BitConverter.ToUInt32(credentials, 4);
    }

    private static bool IsAnswered(string socketPath)
    {
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool FitsSocketPath(string path) => Encoding.UTF8.GetByteCount(path) <= MaxSocketPathBytes;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint getuid();
}
