using System.Globalization;
using Engine.Hosting;
using Engine.Tasks;
using Platform.Desktop;

namespace Platform.Offerwall;

/// <summary>A test offer of the desktop's offer screen: completing it credits its reward.</summary>
public sealed record LocalOffer(string Id, string Title, int Reward);

/// <summary>
/// The desktop's offerwall: a local offer service. Balances of offerwall currency are kept per user
/// id in "offerwall.json" of the data folder (owner-only, replaced durably on every change; a
/// damaged file is set aside). Its placement is an offer screen the game draws
/// (<see cref="OfferScreenRequested"/>) with a few test offers that credit the connected user's
/// balance. Every callback is raised on the main thread in a later frame. The SDK key is taken and
/// never kept in a log or a file: there is no server to present it to. Main thread only.
/// </summary>
public sealed class LocalOfferwallSdk : IOfferwallSdk
{
    public const string FileName = "offerwall.json";
    public const string CurrencyName = "Gems";

    public sealed class State
    {
        public Dictionary<string, int> Balances { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed class Placement(LocalOfferwallSdk sdk, string name) : IOfferwallPlacement
    {
        public string Name { get; } = name;

        public bool IsContentReady { get; set; }

        public void RequestContent() => sdk.Request(this);

        public void ShowContent() => sdk.Show(this);
    }

    private readonly StateFile<State> m_file;
    private readonly State m_state;
    private readonly Action<LogType, string> m_log;
    private string? m_userId;
    private bool m_connectionAsked;
    private bool m_errorsOnly;

    public LocalOfferwallSdk(string dataFolder, IReadOnlyList<LocalOffer> offers, Action<LogType, string> log)
    {
        ArgumentNullException.ThrowIfNull(offers);
        m_log = log ?? throw new ArgumentNullException(nameof(log));
        Offers = offers;
        m_file = new StateFile<State>(Path.Combine(dataFolder, FileName), log);
        m_state = m_file.Load(Validate) ?? new State();
    }

    /// <summary>The offers the offer screen lists.</summary>
    public IReadOnlyList<LocalOffer> Offers { get; }

    /// <summary>The offer screen is to be drawn for this placement; the game calls <see cref="Dismiss"/> when it closes.</summary>
    public event Action<IOfferwallPlacement>? OfferScreenRequested;

    public event Action? ConnectSuccess;
    public event Action<int, string>? ConnectFailed;
    public event Action<int, string>? ConnectWarning;
    public event Action<string, int>? GetCurrencyBalanceResponse;
    public event Action<string, int>? AwardCurrencyResponse;
    public event Action<string, int>? SpendCurrencyResponse;
    public event Action<string>? GetCurrencyBalanceResponseFailure;
    public event Action<string>? AwardCurrencyResponseFailure;
    public event Action<string>? SpendCurrencyResponseFailure;
    public event Action<IOfferwallPlacement>? ContentReady;
    public event Action<IOfferwallPlacement>? PlacementShow;
    public event Action<IOfferwallPlacement>? PlacementDismiss;

    public bool IsConnected => m_userId != null;

    /// <summary>The connected user's balance (0 before a connection).</summary>
    public int Balance => m_userId != null ? m_state.Balances.GetValueOrDefault(m_userId) : 0;

    /// <summary>The balance kept for a user id.</summary>
    public int BalanceOf(string userId) => m_state.Balances.GetValueOrDefault(userId);

    public void SetLogLevelErrorsOnly() => m_errorsOnly = true;

    public void Connect(string sdkKey, IReadOnlyDictionary<string, string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _ = sdkKey;
        m_connectionAsked = true;
        string? userId = options.GetValueOrDefault(IOfferwallSdk.UserIdOption);
        if (string.IsNullOrWhiteSpace(userId) || userId.Length > 32)
        {
            m_userId = null;
            Later(() => ConnectFailed?.Invoke(1, "No valid user id was given."));
            return;
        }
        m_userId = userId;
        if (!m_errorsOnly)
            m_log(LogType.Log, "The local offer service connects user " + userId);
        Later(() => ConnectSuccess?.Invoke());
    }

    public void Connect()
    {
        if (!m_connectionAsked)
        {
            Later(() => ConnectWarning?.Invoke(2, "Connect again before a first connection: nothing to connect."));
            return;
        }
        if (m_userId == null)
        {
            Later(() => ConnectFailed?.Invoke(1, "No valid user id was given."));
            return;
        }
        Later(() => ConnectSuccess?.Invoke());
    }

    public void GetCurrencyBalance()
    {
        if (m_userId == null)
        {
            Later(() => GetCurrencyBalanceResponseFailure?.Invoke("Not connected."));
            return;
        }
        int balance = Balance;
        Later(() => GetCurrencyBalanceResponse?.Invoke(CurrencyName, balance));
    }

    public void SpendCurrency(int amount)
    {
        if (m_userId is not { } user)
        {
            Later(() => SpendCurrencyResponseFailure?.Invoke("Not connected."));
            return;
        }
        int balance = Balance;
        if (amount < 1 || amount > balance)
        {
            string why = "A spend of " + amount.ToString(CultureInfo.InvariantCulture) + " is refused: the balance is " + balance.ToString(CultureInfo.InvariantCulture) + ".";
            Later(() => SpendCurrencyResponseFailure?.Invoke(why));
            return;
        }
        if (!Store(user, balance - amount))
        {
            Later(() => SpendCurrencyResponseFailure?.Invoke("The balance could not be kept."));
            return;
        }
        int after = balance - amount;
        Later(() => SpendCurrencyResponse?.Invoke(CurrencyName, after));
    }

    public IOfferwallPlacement CreatePlacement(string name) => new Placement(this, name ?? string.Empty);

    /// <summary>The player completed a test offer: its reward is credited to the connected user (false when not connected, unknown or not kept).</summary>
    public bool CompleteOffer(string offerId)
    {
        LocalOffer? offer = Offers.FirstOrDefault(o => string.Equals(o.Id, offerId, StringComparison.Ordinal));
        if (offer == null || m_userId is not { } user || offer.Reward < 1)
        {
            Later(() => AwardCurrencyResponseFailure?.Invoke("The offer cannot be credited."));
            return false;
        }
        long next = (long)Balance + offer.Reward;
        if (next > int.MaxValue || !Store(user, (int)next))
        {
            Later(() => AwardCurrencyResponseFailure?.Invoke("The offer's reward could not be kept."));
            return false;
        }
        int balance = (int)next;
        Later(() => AwardCurrencyResponse?.Invoke(CurrencyName, balance));
        return true;
    }

    /// <summary>The offer screen of a placement was closed: its content is used up and the dismiss is reported.</summary>
    public void Dismiss(IOfferwallPlacement placement)
    {
        if (placement is Placement p)
            p.IsContentReady = false;
        Later(() => PlacementDismiss?.Invoke(placement));
    }

    private void Request(Placement placement)
    {
        if (m_userId == null)
            return;
        Later(() =>
        {
            placement.IsContentReady = true;
            ContentReady?.Invoke(placement);
        });
    }

    private void Show(Placement placement)
    {
        if (!placement.IsContentReady)
            return;
        OfferScreenRequested?.Invoke(placement);
        Later(() => PlacementShow?.Invoke(placement));
    }

    private bool Store(string user, int balance)
    {
        int before = m_state.Balances.GetValueOrDefault(user);
        m_state.Balances[user] = balance;
        if (m_file.Save(m_state))
            return true;
        m_state.Balances[user] = before;
        return false;
    }

    private static string? Validate(State state)
    {
        if (state.Balances == null)
            return "it holds no balances";
        foreach (KeyValuePair<string, int> pair in state.Balances)
        {
            if (pair.Value < 0)
                return "the balance of " + pair.Key + " is negative";
        }
        return null;
    }

    private static void Later(Action callback) => Deliver(callback).Forget();

    private static async Task Deliver(Action callback)
    {
        await FrameTask.NextFrame().ConfigureAwait(true);
        callback();
    }
}
