/*
 * Lets a test decide when a token request is answered and when token or message events fire.
 * GetTokenAsync leaves its task open until AnswerToken completes it, so a test waits for
 * TokenRequested first, while the dependency check and the topic calls complete at once.
 */
using Platform.Push;

namespace Tarnwick.Services.Tests.Notifications;

/// <summary>A push-messaging service whose token request the test answers, and whose events the test raises.</summary>
internal sealed class HeldPushService : IPushMessagingService
{
    private TaskCompletionSource<string>? m_tokenRequest;

    public event Action<string>? TokenReceived;

    public event Action<PushMessage>? MessageReceived;

    public PushServiceLogLevel LogLevel { get; set; } = PushServiceLogLevel.Info;

    public PushDependencyStatus Status { get; set; } = PushDependencyStatus.Available;

    /// <summary>
    /// When set, it wins over Status, and the check returns a failed task rather than throwing.
    /// </summary>
    public Exception? CheckFailure { get; set; }

    public bool TokenRequested => m_tokenRequest != null;

    public List<string> TopicCalls { get; } = new();

    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync()
        => CheckFailure != null ? Task.FromException<PushDependencyStatus>(CheckFailure) : Task.FromResult(Status);

    public Task<string> GetTokenAsync()
    {
        // Asynchronous continuations keep the awaiting code from running inside the test's
        // AnswerToken call.
        m_tokenRequest = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        return m_tokenRequest.Task;
    }

    public Task SubscribeAsync(string topic)
    {
        TopicCalls.Add("subscribe " + topic);
        return Task.CompletedTask;
    }

    public Task UnsubscribeAsync(string topic)
    {
        TopicCalls.Add("unsubscribe " + topic);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Needs a request to have been made, and answers it once: a second SetResult on the same
    /// request throws.
    /// </summary>
    public void AnswerToken(string token) => m_tokenRequest!.SetResult(token);

    public void RaiseToken(string token) => TokenReceived?.Invoke(token);

    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(message);
}
