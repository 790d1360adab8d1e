namespace KIV;

// The soup's two answers to the duck reveal. Stand-in until the soup's own work lands: no soup
// is ever in progress and none takes a duck.
internal sealed partial class SoupManager
{
    /// <summary>A soup is in progress.</summary>
    public bool SoupEventActive => false;

    /// <summary>Hands a duck to the running soup; false when the soup cannot take it.</summary>
    public bool TryCacheSoupDuck(DuckV2 duck, bool instantAnimation)
    {
        ArgumentNullException.ThrowIfNull(duck);
        _ = instantAnimation;
        return false;
    }
}
