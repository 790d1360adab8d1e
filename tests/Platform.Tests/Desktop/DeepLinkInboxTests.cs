/*
 * Checks how a second start of the game passes its link to the running one over a Unix socket.
 * Each test has its own temporary folder and socket path; Listen opens an inbox whose callbacks
 * complete m_link or m_refused, and the test awaits these through Within. Links are sent with
 * TrySendToRunningInstance, or with a raw socket where the test needs bytes that the normal sender
 * would not produce.
 */
using System.Net.Sockets;
using System.Text;
using Platform.Desktop;

namespace Platform.Tests.Desktop;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DeepLinkInboxTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("dl-").FullName;
    /// <summary>
    /// Continuations run asynchronously so that the waiting test does not resume inside the inbox's
    /// own callback.
    /// </summary>
    private readonly TaskCompletionSource<string> m_link = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<string> m_refused = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private string SocketPath => DeepLinkInbox.SocketPath(m_folder);

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private DeepLinkInbox Listen()
    {
        // TrySetResult keeps the first link or reason and ignores later ones, where SetResult
        // would throw inside the callback.
        DeepLinkInbox? inbox = DeepLinkInbox.Listen(SocketPath, l => m_link.TrySetResult(l), r => m_refused.TrySetResult(r), out string error);
        Assert.True(inbox != null, error);
        return inbox!;
    }

    private static async Task<string> Within(Task<string> task)
    {
        // If the delay finishes first, Assert.Same fails, so a callback that never comes ends the
        // test after ten seconds instead of hanging it.
        Task done = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(task, done);
        return await task;
    }

    [Fact]
    public async Task A_second_start_hands_its_link_to_the_running_game()
    {
        using DeepLinkInbox inbox = Listen();
        // Only the owner may read or write the socket file.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));

        // The ü takes two bytes in UTF-8, so the link survives only if both ends agree on the
        // encoding.
        Assert.True(DeepLinkInbox.TrySendToRunningInstance(SocketPath, "duckgame://events?id=ü"));

        Assert.Equal("duckgame://events?id=ü", await Within(m_link.Task));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint getuid();

    [Fact]
    public async Task A_link_is_never_handed_to_a_listener_of_another_user()
    {
        using DeepLinkInbox inbox = Listen();

        // the listener here is this test's own: to a start run by any other user it is a stranger's
        Assert.False(DeepLinkInbox.TrySendToRunningInstance(SocketPath, "duckgame://events?token=mine", getuid() + 1));

        // The listener saw a connection that ended without data, which shows that the sender gave
        // up before writing any of the link.
        Assert.Equal("an empty link was refused", await Within(m_refused.Task));
        Assert.False(m_link.Task.IsCompleted);
        // The same call with the right user id succeeds, so the refusal above came from the id
        // alone.
        Assert.True(DeepLinkInbox.TrySendToRunningInstance(SocketPath, "duckgame://events", getuid()));
        Assert.Equal("duckgame://events", await Within(m_link.Task));
    }

    [Fact]
    public void Without_a_running_game_the_link_stays_with_this_start()
    {
        Assert.False(DeepLinkInbox.TrySendToRunningInstance(SocketPath, "duckgame://events"));

        // Opened and closed at once: disposing the inbox must remove its socket file.
        using (Listen())
        {
        }
        Assert.False(File.Exists(SocketPath));
        Assert.False(DeepLinkInbox.TrySendToRunningInstance(SocketPath, "duckgame://events"));
    }

    [Fact]
    public void Only_one_start_listens_and_a_stale_socket_file_is_replaced()
    {
        // a file left by a game that crashed: nobody answers on it
        File.WriteAllText(SocketPath, string.Empty);

        using DeepLinkInbox inbox = Listen();
        // The first inbox is still open here, so the second attempt gets null and an error text
        // instead of taking over the path.
        Assert.Null(DeepLinkInbox.Listen(SocketPath, _ => { }, _ => { }, out string error));
        Assert.Contains("already listens", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(DeepLinkInbox.MaxLinkBytes + 1, "over-long")]
    [InlineData(0, "empty")]
    public async Task Over_long_and_empty_links_are_dropped(int length, string reason)
    {
        using DeepLinkInbox inbox = Listen();
        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(SocketPath));
            client.Send(Encoding.ASCII.GetBytes(new string('a', length)));
            // Ends the data while the socket is still open; for length 0 this is all the listener
            // gets to see.
            client.Shutdown(SocketShutdown.Send);
        }

        Assert.Contains(reason, await Within(m_refused.Task), StringComparison.Ordinal);
        Assert.False(m_link.Task.IsCompleted);
        // The normal sender also reports failure for such a link, although a listener is running.
        Assert.False(DeepLinkInbox.TrySendToRunningInstance(SocketPath, new string('a', DeepLinkInbox.MaxLinkBytes + 1)));
    }

    [Fact]
    public async Task Bytes_that_are_not_text_are_dropped()
    {
        using DeepLinkInbox inbox = Listen();
        using (var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            client.Connect(new UnixDomainSocketEndPoint(SocketPath));
            // 0x64 is a plain "d", but 0xff and 0xfe occur nowhere in valid UTF-8, so the link as
            // a whole is refused.
            client.Send(new byte[] { 0x64, 0xff, 0xfe });
            client.Shutdown(SocketShutdown.Send);
        }

        Assert.Contains("UTF-8", await Within(m_refused.Task), StringComparison.Ordinal);
    }
}
