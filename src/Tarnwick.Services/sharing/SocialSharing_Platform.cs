using Engine.Rendering;
using Tarnwick.Logging;

namespace Tarnwick.Sharing;

/// <summary>Where a share goes on one platform: a text message, or an image with caption and link.</summary>
public abstract class SocialSharing_Platform
{
    /// <summary>Shares a text; <paramref name="short_message"/> and the link are what most targets take.</summary>
    public abstract void ShareMessage(string generic_message, string short_message, string app_url);

    /// <summary>Shares the image with a caption and link; answers whether it was handed over.</summary>
    public abstract bool ShareImage(Texture2D image, string SocialNetworkShareText, string ShortShareText, string ShareLink, string LocalStorageName, string FileExtension);

    /// <summary>The image as PNG (".png") or JPEG (".jpg"), by the extension in any case; any other
    /// extension is an error and gives none, so nothing is written under a misleading name.</summary>
    public byte[]? EncodeTexture(Texture2D image, string FileExtension)
    {
        ArgumentNullException.ThrowIfNull(image);
        string ext = (FileExtension ?? string.Empty).ToLowerInvariant();
        if (ext.Contains("png", StringComparison.Ordinal))
            return image.EncodeToPng();
        if (ext.Contains("jpg", StringComparison.Ordinal))
            return image.EncodeToJpg();
        Log.Error(LogID.SHARING, "Unknown File Extension for encoding: {0}", FileExtension ?? string.Empty);
        return null;
    }
}
