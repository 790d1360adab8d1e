using Tarnwick.Core;

namespace Tarnwick.Analytics;

/// <summary>
/// One analytics back end: an authored configuration asset listed on <see cref="Analytics"/>, which
/// initialises it once, hands it every event (common attributes attached), the purchases and the
/// session's pauses and resumes, and shuts it down when it goes.
/// </summary>
public abstract class AnalyticsProvider : AConfigAsset
{
    /// <summary>The analytics that initialised this provider.</summary>
    public Analytics? Owner { get; internal set; }

    /// <summary>True once <see cref="Destroy"/> was called: the asset is gone and gets no more calls.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Called once, when the analytics is made (or the provider added to it).</summary>
    public abstract void Initialise();

    /// <summary>The app gained focus; the session has resumed.</summary>
    public abstract void ResumeSession();

    /// <summary>The app lost focus; the session has paused.</summary>
    public abstract void PauseSession();

    /// <summary>Every event sent, its common attributes attached.</summary>
    public abstract void Send(AnalyticEvent analyticEvent);

    /// <summary>A completed real-money purchase: <paramref name="type"/> is the product id.</summary>
    public abstract void MonetisationEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData);

    /// <summary>A purchase waiting for payment.</summary>
    public virtual void PaymentPendingEvent(string type, float price, string currency_code, string formatted_price, int quantity, IReadOnlyDictionary<string, object?>? transactionData)
    {
    }

    public virtual void SetUserID(string id)
    {
    }

    /// <summary>Called when the analytics goes.</summary>
    public virtual void Shutdown()
    {
    }

    /// <summary>Unloads the asset: every list holding it skips it from now on.</summary>
    public void Destroy() => IsDestroyed = true;
}
