namespace Tarnwick.Advertising;

/// <summary>An offerwall placement: its credit balance, reloaded and spent, and the screen it opens.</summary>
public abstract class Offerwall
{
    public string PlacementId { get; set; } = string.Empty;

    public abstract int Credits { get; set; }

    public abstract void LoadCredits();

    public abstract void SpendCredits(int amount);

    /// <summary>Opens the offerwall; true when it opened.</summary>
    public abstract bool Show();
}
