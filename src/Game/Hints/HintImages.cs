using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace KIV;

/// <summary>Loads a hint or tip image from its bundle into an image, without the caller waiting.</summary>
internal static class HintImages
{
    public static async Task Load(HintsManager hints, Image? image, ImageBundleReceiver receiver, SpriteResourceField? field)
    {
        ArgumentNullException.ThrowIfNull(hints);
        ArgumentNullException.ThrowIfNull(receiver);
        if (image == null || field == null || !field.IsValid())
            return;
        hints.LoadBundle(field.AssetBundleName).Forget();
        receiver.SetBundleHandler(image);
        using var scope = new BundleResourceFieldScope();
        receiver.LoadFromResourceField(scope, field);
        await scope.LoadPendingBundleResourceFields();
    }
}
