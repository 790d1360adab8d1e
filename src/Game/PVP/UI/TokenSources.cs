namespace KIV;

/// <summary>The arena's cancellation sources: a running wait is ended (cancelled and disposed) before the next one starts.</summary>
internal static class TokenSources
{
    /// <summary>Ends the source held and holds a fresh one.</summary>
    public static CancellationTokenSource Renew(ref CancellationTokenSource? source)
    {
        End(ref source);
        source = new CancellationTokenSource();
        return source;
    }

    /// <summary>Cancels and disposes the source held, if any, and forgets it.</summary>
    public static void End(ref CancellationTokenSource? source)
    {
        source?.Cancel();
        source?.Dispose();
        source = null;
    }
}
