using Engine.Hosting;

namespace Platform.Offerwall;

/// <summary>One offerwall placement: its content is asked for, reports when it is ready, and is shown.</summary>
public interface IOfferwallPlacement
{
    string Name { get; }

    bool IsContentReady { get; }

    void RequestContent();

    void ShowContent();
}

/// <summary>
/// The offerwall SDK as the game uses it: a connection for one user id, that user's balance of
/// offerwall currency held by the SDK (asked for, spent), and placements that show offers.
/// Callbacks arrive on the main thread.
/// </summary>
public interface IOfferwallSdk
{
    /// <summary>The connect option that names the user whose balance is used.</summary>
    public const string UserIdOption = "user_id";

    event Action? ConnectSuccess;
    event Action<int, string>? ConnectFailed;
    event Action<int, string>? ConnectWarning;

    /// <summary>The balance asked for: (currency name, balance).</summary>
    event Action<string, int>? GetCurrencyBalanceResponse;

    /// <summary>Currency was awarded: (currency name, balance).</summary>
    event Action<string, int>? AwardCurrencyResponse;

    /// <summary>A spend went through: (currency name, balance after it).</summary>
    event Action<string, int>? SpendCurrencyResponse;

    event Action<string>? GetCurrencyBalanceResponseFailure;
    event Action<string>? AwardCurrencyResponseFailure;
    event Action<string>? SpendCurrencyResponseFailure;

    event Action<IOfferwallPlacement>? ContentReady;
    event Action<IOfferwallPlacement>? PlacementShow;
    event Action<IOfferwallPlacement>? PlacementDismiss;

    bool IsConnected { get; }

    /// <summary>Only errors are logged from now on.</summary>
    void SetLogLevelErrorsOnly();

    /// <summary>Connects with the SDK key and the options (the user id among them).</summary>
    void Connect(string sdkKey, IReadOnlyDictionary<string, string> options);

    /// <summary>Connects again with the key and options it already holds (nothing before a first connect).</summary>
    void Connect();

    void GetCurrencyBalance();

    void SpendCurrency(int amount);

    IOfferwallPlacement CreatePlacement(string name);
}

/// <summary>The host's offerwall SDK: the one installed, else none.</summary>
public static class OfferwallSdk
{
    public static IOfferwallSdk? Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<IOfferwallSdk>();
    }

    public static void Install(EngineHost host, IOfferwallSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(sdk);
    }
}
