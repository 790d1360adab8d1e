/*
 * Checks the manager that holds the sign-in handlers: finding one by name, creating the shared
 * instance, and reacting when a handler reports a withdrawn token. A scripted handler and a small
 * service lookup take the place of real sign-in services. The manager connects to its handlers
 * when it wakes, so the tests build it on an inactive object and activate that last. The service
 * lookup is global state, saved before each test and restored afterwards.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Timing;
using Tarnwick.Nimbro.AppIntegration;
using Tarnwick.Nimbro.Services;

namespace Tarnwick.Nimbro.Tests.AppIntegration;

/// <summary>A sign-in handler the test scripts: its name, the token it answers (a frame later) and withdrawn tokens.</summary>
internal sealed class ScriptedAuthHandler : AuthServiceHandler
{
    public string ServiceName { get; set; } = "facebook";

    /// <summary>The tokens to answer, in order; the last one repeats.</summary>
    public Queue<string?> Tokens { get; } = new();

    public List<bool> Calls { get; } = [];

    public Exception? Throw { get; set; }

    public override string AuthServiceName => ServiceName;

    /// <summary>
    /// Notes the call before waiting, so it is recorded even when the answer is an exception. The
    /// exception is thrown after the frame, so it comes through the task and not out of the call
    /// itself.
    /// </summary>
    public override async Task<string?> AuthenticateUser(bool presentUi)
    {
        Calls.Add(presentUi);
        await FrameTask.NextFrame();
        if (Throw is not null)
            throw Throw;
        // With tokens a and b queued, the answers are a, b, b and so on: the last is peeked at and
        // not removed. An empty queue answers null.
        return Tokens.Count > 1 ? Tokens.Dequeue() : Tokens.Count == 1 ? Tokens.Peek() : null;
    }

    /// <summary>
    /// Lets a test raise the base class's notification from outside.
    /// </summary>
    public void Withdraw(string token) => InvokeAuthInvalidated(token);
}

/// <summary>A service lookup holding one user service.</summary>
internal sealed class OnlyUsers(UserService users) : IOnlineServiceManager
{
    /// <summary>
    /// Any service type other than one that the user service fits gives null.
    /// </summary>
    public T? GetService<T>() where T : OnlineService => users as T;

    public void AddService<T>(T service) where T : OnlineService => throw new NotSupportedException();
}

[Collection(nameof(Requests.BackendCollection))]
public sealed class AuthServiceManagerTests : IDisposable
{
    private readonly EngineHost m_host = EngineHost.CreateHeadless();
    /// <summary>
    /// Read when the test object is created, before a test replaces the global lookup, so that
    /// Dispose can put it back.
    /// </summary>
    private readonly IOnlineServiceManager? m_previous = CoreObjectManager.ServiceManager;

    public AuthServiceManagerTests() => m_host.Step();

    public void Dispose()
    {
        CoreObjectManager.ServiceManager = m_previous;
        m_host.Dispose();
    }

    /// <summary>A manager with its handlers assigned before it wakes, as a scene sets it up.</summary>
    private static AuthServiceManager Manager(params AuthServiceHandler[] handlers)
    {
        var holder = new SceneObject("Sign-in");
        // Adding the component to an active object would wake it at once, before its handlers are
        // assigned, and it would then listen to none of them.
        holder.SetActive(false);
        AuthServiceManager manager = holder.Add<AuthServiceManager>();
        manager.AuthServiceHandlers = handlers;
        holder.SetActive(true);
        return manager;
    }

    private static T Handler<T>(string objectName) where T : AuthServiceHandler, new() => new SceneObject(objectName).Add<T>();

    [Fact]
    public void The_lookup_takes_the_first_handler_of_exactly_that_name()
    {
        // The object names differ on purpose: both handlers answer to the service name guid, and
        // the lookup goes by that name and by the order in the array.
        GUIDAuthHandler first = Handler<GUIDAuthHandler>("guid 1");
        ScriptedAuthHandler facebook = Handler<ScriptedAuthHandler>("facebook");
        GUIDAuthHandler second = Handler<GUIDAuthHandler>("guid 2");
        AuthServiceManager manager = Manager(first, facebook, second);

        Assert.Same(first, manager.GetAuthService("guid"));
        Assert.Same(facebook, manager.GetAuthService("facebook"));
        // The match is exact in case and spacing, and an empty, null or unknown name gives null
        // instead of an error.
        foreach (string? name in new[] { "Guid", "GUID", "guid ", "", null, "google" })
            Assert.Null(manager.GetAuthService(name));
    }

    [Fact]
    public void Instance_finds_the_manager_of_the_scene_or_makes_one_without_handlers()
    {
        AuthServiceManager made = AuthServiceManager.Instance;
        Assert.Equal("Nimbro Auth Service Manager", made.SceneObject.Name);
        Assert.Same(made, AuthServiceManager.Instance);
        Assert.Null(made.GetAuthService("guid"));

        // The created manager has to be gone, or Instance would go on returning it and not the one
        // placed in the scene.
        EngineObject.DestroyNow(made.SceneObject);
        AuthServiceManager placed = Manager(Handler<GUIDAuthHandler>("guid"));
        Assert.Same(placed, AuthServiceManager.Instance);
        Assert.NotNull(AuthServiceManager.Instance.GetAuthService("guid"));
    }

    [Fact]
    public void A_withdrawn_token_raises_the_event_then_signs_out_a_user_of_that_primary_type()
    {
        var users = new UserService();
        CoreObjectManager.ServiceManager = new OnlyUsers(users);
        ScriptedAuthHandler guid = Handler<ScriptedAuthHandler>("guid");
        guid.ServiceName = "guid";
        ScriptedAuthHandler facebook = Handler<ScriptedAuthHandler>("facebook");
        AuthServiceManager manager = Manager(guid, facebook);
        var seen = new List<string>();
        // Records whether a user is signed in at the moment of the event. True followed by a login
        // line shows that listeners run before the sign-out.
        manager.AuthTokenInvalidated += (name, token) => seen.Add($"event {name} {token} signed-in {users.CurrentUser is not null}");
        users.LoginChanged += u => seen.Add("login " + (u is null ? "none" : "user"));

        // Assigning the user adds no line to the list, so the login line in the expected result
        // comes from the sign-out.
        users.CurrentUser = new User("guid", "g-1", "guid-token") { SessionID = "s" };
        guid.Withdraw("guid-token");
        Assert.Equal(["event guid guid-token signed-in True", "login none"], seen);
        Assert.Null(users.CurrentUser);

        // another type, no primary method, nobody signed in: only the event
        seen.Clear();
        // The user's primary type is facebook while the report comes from guid, so the user stays
        // signed in.
        User fb = new("facebook", "f-1", "fb") { SessionID = "s" };
        users.CurrentUser = fb;
        guid.Withdraw("a");
        users.CurrentUser = new User { SessionID = "s" };
        guid.Withdraw("b");
        users.CurrentUser = null;
        guid.Withdraw("c");
        Assert.Equal(["event guid a signed-in True", "event guid b signed-in True", "event guid c signed-in False"], seen);

        // the handler's name is read when the report comes
        seen.Clear();
        users.CurrentUser = fb;
        guid.ServiceName = "facebook";
        // The withdrawn token d differs from the user's own token fb, and the user is still signed
        // out: the service name decides, not the token.
        guid.Withdraw("d");
        Assert.Equal(["event facebook d signed-in True", "login none"], seen);
    }

    [Fact]
    public void Handlers_assigned_after_the_manager_woke_are_not_listened_to()
    {
        var users = new UserService { CurrentUser = new User("facebook", "f", "t") { SessionID = "s" } };
        CoreObjectManager.ServiceManager = new OnlyUsers(users);
        // Wakes with an empty handler array, and this is the only time it connects to handlers.
        AuthServiceManager manager = Manager();
        ScriptedAuthHandler late = Handler<ScriptedAuthHandler>("late");
        manager.AuthServiceHandlers = [late];
        int events = 0;
        manager.AuthTokenInvalidated += (_, _) => events++;

        late.Withdraw("t");

        Assert.Equal(0, events);
        Assert.NotNull(users.CurrentUser);
        // The lookup reads the current array each time, so a late handler is found by name
        // although its reports go unheard. Its default service name is facebook, the same as the
        // user's type, so a heard report would have signed the user out.
        Assert.Same(late, manager.GetAuthService("facebook"));
    }

    [Fact]
    public void The_guid_handler_answers_zero_on_a_later_frame()
    {
        GUIDAuthHandler guid = Handler<GUIDAuthHandler>("guid");
        foreach (bool presentUi in new[] { false, true })
        {
            int asked = -1;
            // The request is made inside the host's own context, where the frame number can be
            // read and the handler can wait for the next frame.
            Task<string?> answer = m_host.Invoke(() =>
            {
                asked = FrameClock.Frame;
                Task<string?> t = guid.AuthenticateUser(presentUi);
                // Callers may rely on the answer not being there yet when the call returns,
                // whether or not a sign-in window was allowed.
                Assert.False(t.IsCompleted);
                return t;
            });
            Assert.Equal("0", m_host.RunUntilDone(answer));
            Assert.True(FrameClock.Frame > asked);
        }
        m_host.AssertNoErrors();
    }
}
