using System.Text.RegularExpressions;
using Engine.Hosting;
using Platform.Consent;
using Tarnwick.Consent;
using Tarnwick.Core;
using Tarnwick.Nimbro;

namespace Tarnwick.Services.Tests.Consent;

/// <summary>Tests that change the process's network state or configuration registry run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsentGlobals
{
    public const string Name = "Consent globals";
}

/// <summary>A headless host on a temporary folder whose network reads as given, with the consent
/// library's manager on it. The process's network tracker is made anew for each test.</summary>
internal sealed class ConsentTestHost : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("consent-").FullName;

    public ConsentTestHost(bool online = true)
    {
        Core.NetworkState.Destroy();
        Host = EngineHost.CreateHeadless(new HostOptions { DataPath = m_folder, EchoLog = false, RecordLog = true });
        CorePlatform.For(Host).CreateNetworkConnectivity = () => new FixedConnectivity(online);
        OnLoop(() => Core.NetworkState.CurrentState); // the tracker the game's start-up makes
    }

    public EngineHost Host { get; }

    /// <summary>The texts of the lines logged so far, without their category and time stamp.</summary>
    public IReadOnlyList<string> Lines => Host.Log.Messages.Select(m => Regex.Replace(m.Text, @"^\[[^\]]*\]<[^>]*> ", string.Empty)).ToArray();

    public T OnLoop<T>(Func<T> body) => Host.RunUntilDone(Host.Invoke(() => Task.FromResult(body())), 2);

    public void OnLoop(Action body) => OnLoop(() =>
    {
        body();
        return true;
    });

    /// <summary>Starts the manager on the loop with the platforms and runs until it has chosen one.</summary>
    public ConsentManager Start(NimbroManager? backend, params AConsentManagementPlatform[] platforms)
    {
        ConsentManager manager = OnLoop(() => ConsentManager.Instance);
        Task<AConsentManagementPlatform?> started = OnLoop(() => manager.Initialise(backend, [.. platforms], false, false));
        Host.RunUntil(() => started.IsCompleted, 30 * 40);
        Host.RunUntilDone(started);
        return manager;
    }

    /// <summary>Starts the manager with a framework form on <paramref name="sdk"/> and a studio platform
    /// that has the player's consent to personalised adverts, and runs until consent is passed on.</summary>
    public (ConsentManager Manager, ConsentManagementPlatform_Sdk Form, ScriptedPlatform Studio) StartedWithSilentForm(IConsentManagementSdk sdk)
    {
        var form = new ConsentManagementPlatform_Sdk(new AnswerFlow(), null, sdk);
        var studio = new ScriptedPlatform { Status = ConsentGatheringStatus.OBTAINED };
        studio.Answers[ConsentType.PersonalisedAds] = true;
        ConsentManager manager = Start(null, form, studio);
        UntilInitialised(manager);
        return (manager, form, studio);
    }

    /// <summary>Runs until the manager has passed consent on.</summary>
    public void UntilInitialised(ConsentManager manager) => Host.RunUntil(() => manager.IsInitialised, 30 * 60);

    public void Dispose()
    {
        Host.Dispose();
        Core.NetworkState.Destroy();
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class FixedConnectivity(bool online) : INetworkConnectivity
    {
        public void Start(Action<bool> m_callback)
        {
        }

        public void Stop()
        {
        }

        public Core.NetworkState.Status GetNetworkState() => online ? Core.NetworkState.Status.Online : Core.NetworkState.Status.Offline;
    }
}

/// <summary>A consent flow that answers as set and counts its calls.</summary>
internal sealed class AnswerFlow(ConsentFlowResult answer = ConsentFlowResult.None) : IConsentFlow
{
    public List<ConsentContext> Contexts { get; } = [];

    public ConsentFlowResult Answer { get; set; } = answer;

    public Task<ConsentFlowResult> DoConsentFlow(ConsentContext context)
    {
        Contexts.Add(context);
        return Task.FromResult(Answer);
    }
}

/// <summary>A link opener that keeps the addresses it was given.</summary>
internal sealed class KeptLinks : IConsentLinkOpener
{
    public List<string> Opened { get; } = [];

    public void OpenURL(string url) => Opened.Add(url);
}

/// <summary>A platform whose status, type and answers a test sets; it records its requests.</summary>
internal sealed class ScriptedPlatform(string name = "Scripted_Studio") : AConsentManagementPlatform(new AnswerFlow(), null)
{
    public ConsentGatheringStatus Status { get; set; } = ConsentGatheringStatus.NOT_REQUIRED;
    public string Type { get; set; } = "none";
    public bool Succeeds { get; set; } = true;
    public Dictionary<ConsentType, bool?> Answers { get; } = [];
    public int Requests { get; private set; }
    public int Reports { get; private set; }
    public int Flows { get; private set; }

    /// <summary>What the flow turns the status into.</summary>
    public ConsentGatheringStatus AfterFlow { get; set; } = ConsentGatheringStatus.OBTAINED;

    public override bool IsApprovedCMP => false;
    public override string ActiveConsentType => Type;
    public override ConsentGatheringStatus ConsentStatus => Status;

    public override Task<bool> RequestLatestConsentInformation()
    {
        Requests++;
        RequestResult = Succeeds;
        return Task.FromResult(Succeeds);
    }

    public override Task DoConsentFlow()
    {
        Flows++;
        Status = AfterFlow;
        return Task.CompletedTask;
    }

    public override Task ShowNativeConsentForm() => Task.CompletedTask;
    public override void ReportConsentStatus() => Reports++;
    public override string GetAnalyticsUserStatus() => "OptIn~Authorized";
    public override bool? GetConsentStatus(ConsentType type) => Answers.TryGetValue(type, out bool? answer) ? answer : null;
    public override bool GetGDPR() => Type == "gdpr";
    public override string GetAddtlConsent() => string.Empty;
    public override string GetPurposeConsent() => string.Empty;
    public override string GetVendorConsent() => string.Empty;
    public override bool GetConsentForVendor(int vendorId) => false;
    public override bool GetConsentForAdditional(int vendorId) => false;
    public override string DebugOutput() => "scripted platform";
    public override string ToString() => name;
}

/// <summary>A consent SDK whose answers a test sets; it holds its callbacks until told to answer.</summary>
internal sealed class ScriptedConsentSdk : IConsentManagementSdk
{
    private Action<int>? m_infoAnswer;
    private Action? m_formClosed;

    /// <summary>The status the consent-information request answers with at once; none: it waits for <see cref="AnswerInfo"/>.</summary>
    public int? InfoStatus { get; set; } = IConsentManagementSdk.StatusNotRequired;

    public bool IsInitialised { get; set; } = true;
    public bool GdprApplies { get; set; }
    public string PurposeConsents { get; set; } = string.Empty;
    public string VendorConsents { get; set; } = string.Empty;
    public string AdditionalConsent { get; set; } = string.Empty;
    public bool CanShowPersonalisedAds { get; set; }
    public bool FormOpen => m_formClosed != null;
    public int PrivacyOptionsShown { get; private set; }

    public event Action<int>? StatusChanged;

    public void RequestConsentInfoUpdate(Action<int> onComplete)
    {
        if (InfoStatus is { } status)
            onComplete(status);
        else
            m_infoAnswer = onComplete;
    }

    public void AnswerInfo(int status) => m_infoAnswer?.Invoke(status);

    public void LoadAndShowConsentForm(Action onClosed) => m_formClosed = onClosed;

    public void CloseForm()
    {
        Action? closed = m_formClosed;
        m_formClosed = null;
        closed?.Invoke();
    }

    public void RaiseStatus(int status) => StatusChanged?.Invoke(status);

    public void ShowPrivacyOptionsForm() => PrivacyOptionsShown++;

    public bool HasConsentForVendor(int vendorId) => false;

    public bool HasConsentForAdditional(int providerId) => false;
}
