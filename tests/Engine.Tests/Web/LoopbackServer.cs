/*
 * Serves single HTTP exchanges over loopback sockets, so that a test decides byte by byte what a
 * client receives. The constructor starts listening and launches AcceptLoop, which gives each
 * connection to Serve. Serve parses one request, records it in Received, runs the test's handler
 * on the stream and closes the connection when the handler's task ends. A handler that does not
 * finish thus keeps its client waiting. Dispose cancels pending reads, stops listening and closes
 * the clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A raw HTTP/1.1 server on 127.0.0.1 with an ephemeral port, scripted per test.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly Func<RawRequest, NetworkStream, Task> m_handler;
    private readonly CancellationTokenSource m_stop = new();
    private readonly List<TcpClient> m_clients = new();

    public sealed record RawRequest(string Method, string Target, List<KeyValuePair<string, string>> Headers, byte[] Body);

    public LoopbackServer(Func<RawRequest, NetworkStream, Task> handler)
    {
        m_handler = handler;
        m_listener.Start();
        // Runs unawaited beside the test. The listener has to be started first, or accepting would
        // throw and end the loop at once.
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public string Url(string path = "/") => "http://127.0.0.1:" + Port + path;

    /// <summary>
    /// Filled before the handler runs, so a test can wait for a request whose reply is held back.
    /// Serve adds under a lock on the list because connections are served concurrently.
    /// </summary>
    public List<RawRequest> Received { get; } = new();

    /// <summary>A port nothing listens on.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        // Read before Stop, which gives up the socket that holds the port.
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public static Task Reply(NetworkStream stream, int status, string reason, string body, params string[] headers)
    {
        // The length header must count bytes, not characters: "é" is one character but two bytes
        // in UTF-8.
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        var text = new StringBuilder();
        text.Append("HTTP/1.1 ").Append(status).Append(' ').Append(reason).Append("\r\n");
        foreach (string h in headers)
            text.Append(h).Append("\r\n");
        text.Append("Content-Length: ").Append(bytes.Length).Append("\r\nConnection: close\r\n\r\n");
        byte[] head = Encoding.ASCII.GetBytes(text.ToString());
        return WriteAll(stream, head.Concat(bytes).ToArray());
    }

    public static async Task WriteAll(NetworkStream stream, byte[] bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Kept so that Dispose can close connections whose handlers are still waiting.
            lock (m_clients)
                m_clients.Add(client);
            // Not awaited, so a held connection does not block the next one.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            RawRequest request = await ReadRequest(stream);
            lock (Received)
                Received.Add(request);
            await m_handler(request, stream);
        }
        catch (Exception)
        {
        }
        finally
        {
            client.Dispose();
        }
    }

    private async Task<RawRequest> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line, so that no byte of the body is taken with
        // the head.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, m_stop.Token) == 0)
                throw new IOException("closed");
            head.Add(one[0]);
        }
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l =>
        {
            int colon = l.IndexOf(':');
            return new KeyValuePair<string, string>(l[..colon], l[(colon + 1)..].Trim());
        }).ToList();
        // Without the header the default pair has a null value, which counts as length 0 and an
        // empty body.
        int length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // A read may return less than asked for, so it repeats until the announced length is
            // in or the client closes.
            int n = await stream.ReadAsync(body.AsMemory(read), m_stop.Token);
            if (n == 0)
                break;
            read += n;
        }
        return new RawRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
        lock (m_clients)
        {
            foreach (TcpClient c in m_clients)
                c.Dispose();
        }
    }
}
