using System.Net.Sockets;

namespace Platform.Desktop;

/// <summary>
/// The light check behind reachability: can a TCP connection to the backend's host and port be
/// opened within the time limit. Nothing is sent; loopback addresses count like any other.
/// </summary>
public sealed class BackendProbe
{
    private readonly string m_host;
    private readonly int m_port;
    private readonly TimeSpan m_timeout;

    public BackendProbe(Uri backend, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (!backend.IsAbsoluteUri || string.IsNullOrEmpty(backend.Host))
            throw new ArgumentException("The backend needs an absolute address with a host.", nameof(backend));
        m_host = backend.IdnHost;
        m_port = backend.Port > 0 ? backend.Port : backend.Scheme == Uri.UriSchemeHttps ? 443 : 80;
        m_timeout = timeout;
    }

    public string Host => m_host;

    public int Port => m_port;

    /// <summary>True when the connection opened; false when refused, unresolved or too slow.</summary>
    public async Task<bool> ProbeAsync(CancellationToken token)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(m_timeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(m_host, m_port, limit.Token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
