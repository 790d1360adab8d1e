namespace KIV;

/// <summary>The registry's events of ducks leaving the colony for the pit.</summary>
internal partial class DuckManager
{
    /// <summary>Raised with each duck sent to the pit (destroyed or kept there).</summary>
    public event Action<DuckV2>? OnDuckSacrificed;

    /// <summary>Raised with each duck recorded in the pit.</summary>
    public event Action<DuckV2>? OnDuckAddedToPurgatoryList;

    internal void RaiseDuckSacrificed(DuckV2 duck) => OnDuckSacrificed?.Invoke(duck);

    internal void RaiseDuckAddedToPurgatoryList(DuckV2 duck) => OnDuckAddedToPurgatoryList?.Invoke(duck);

    /// <summary>Listeners of <see cref="OnDuckMoved"/> hear of a change of the records.</summary>
    internal void RaiseDuckMoved() => OnDuckMoved?.Invoke();
}
