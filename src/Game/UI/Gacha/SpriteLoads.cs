using Tarnwick.AssetBundles;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The sprite loads the gacha and charm views start without waiting.</summary>
internal static class SpriteLoads
{
    /// <summary>Loads the scope's queued sprites; a failure is warned with what did not load, never thrown.</summary>
    public static async Task Run(BundleResourceFieldScope scope, int category, string what)
    {
        ArgumentNullException.ThrowIfNull(scope);
        try
        {
            await scope.LoadPendingBundleResourceFields().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning(category, "{0} did not load: {1}", what, e.Message);
        }
    }
}
