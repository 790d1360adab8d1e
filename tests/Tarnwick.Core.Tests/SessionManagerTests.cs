/*
 * Checks that SessionManager counts one session at start and one more on each return from pause,
 * and keeps the count in the default save. Both are global, so the constructor and Dispose clear
 * them around each test. The save file lives under the test host's data path.
 */
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Core.Tests.Fixtures;

namespace Tarnwick.Core.Tests;

[Collection(CoreGlobalsCollection.Name)]
public sealed class SessionManagerTests : IDisposable
{
    private readonly TestHost m_test = new();

    public SessionManagerTests()
    {
        // Any manager left from before must go first, so that the next read builds one over the
        // store opened here. The host already exists, as field initializers run before this body.
        SessionManager.Destroy();
        OpenStore();
    }

    public void Dispose()
    {
        SessionManager.Destroy();
        DefaultSave.ResetForTests();
        m_test.Dispose();
    }

    private void OpenStore() => DefaultSave.SetCustomDefaultSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, m_test.Host.DataPath));

    private void PauseAndResume(bool resume = true)
    {
        m_test.Host.PostPause(true);
        m_test.Host.Step();
        if (!resume)
            return;
        m_test.Host.PostPause(false);
        m_test.Host.Step();
    }

    [Fact]
    public void A_fresh_install_counts_its_first_session_and_each_return()
    {
        // Read twice to show that reading does not count.
        Assert.Equal(1, Parameters.SessionCount);
        Assert.Equal(1, Parameters.SessionCount);

        // Pausing alone leaves the count at 1; the resume makes it 2.
        PauseAndResume(resume: false);
        Assert.Equal(1, Parameters.SessionCount);
        m_test.Host.PostPause(false);
        m_test.Host.Step();
        Assert.Equal(2, Parameters.SessionCount);

        PauseAndResume();
        Assert.Equal(3, DefaultSave.Instance.GetInt(SessionManager.SessionCountKey));
    }

    [Fact]
    public void The_count_lives_in_the_store_and_survives_a_restart_once_saved()
    {
        Assert.Equal(1, Parameters.SessionCount);
        PauseAndResume();
        // Start and one resume have stored 2; reopening the file counts a new start, giving 3.
        Assert.True(DefaultSave.Instance.Save());

        // the next start: a new session manager over the store read back from its file
        SessionManager.Destroy();
        OpenStore();
        Assert.Equal(3, Parameters.SessionCount);

        // after Dispose no more returns are counted by the old manager
        SessionManager old = SessionManager.Instance;
        SessionManager.Destroy();
        PauseAndResume();
        Assert.Equal(3, old.SessionCount);
    }

    [Fact]
    public void A_count_of_another_kind_starts_counting_again_with_an_error()
    {
        m_test.Host.Log.Expect(@"is not a number");
        // Written before the first read of SessionCount, so the manager meets text where it
        // expects a number and restarts at 1.
        DefaultSave.Instance.SetString(SessionManager.SessionCountKey, "many");
        var log = new CategoryRecorder(Parameters.LogCategoryID);

        Assert.Equal(1, Parameters.SessionCount);
        Assert.Contains(log.Entries, e => e.Level == Tarnwick.Logging.LogLevel.Error && e.Text.Contains("param:sc", StringComparison.Ordinal));
    }
}
