using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.Data.Exceptions;
using Tarnwick.Logging;

namespace Tarnwick.Core;

/// <summary>
/// Counts the player's sessions in the default store under "param:sc": one when it is made (the
/// first read of the count), one more at every return from the background. Nothing here saves the
/// store; its next save keeps the count.
/// </summary>
public sealed class SessionManager : SimpleSingleton<SessionManager>
{
    public const string SessionCountKey = "param:sc";

    public SessionManager()
    {
        AddOne();
        Application.ApplicationPaused += OnApplicationPaused;
    }

    /// <summary>The stored count, 0 when absent; setting it stores the value.</summary>
    public int SessionCount
    {
        get
        {
            try
            {
                return DefaultSave.Instance.GetInt(SessionCountKey);
            }
            catch (KVSTypeException e)
            {
                // another kind of value under the key: counting starts again rather than failing every read
                Log.Error(Parameters.LogCategoryID, "The session count under \"{0}\" is not a number ({1}); counting starts again", SessionCountKey, e.Message);
                DefaultSave.Instance.GetOrCreateChunk(KeyValueSave.DEFAULT_CHUNK).Data.RemoveKey(SessionCountKey);
                return 0;
            }
        }
        set => DefaultSave.Instance.SetInt(SessionCountKey, value);
    }

    public override void Dispose()
    {
        Application.ApplicationPaused -= OnApplicationPaused;
        base.Dispose();
    }

    private void OnApplicationPaused(bool paused)
    {
        if (!paused)
            AddOne();
    }

    private void AddOne() => SessionCount = SessionCount + 1;
}
