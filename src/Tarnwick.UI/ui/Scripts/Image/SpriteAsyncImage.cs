using Engine.Rendering;
using Engine.UI;
using Tarnwick.AssetBundles;

namespace Tarnwick.UI;

/// <summary>
/// An interface image whose sprite is a lazy bundle sprite loaded on request, or a plain sprite
/// that needs no loading, swapped behind the fades of <see cref="AAsyncImage{T}"/>.
/// </summary>
internal sealed class SpriteAsyncImage : AAsyncImage<SpriteResourceField>
{
    private Image? m_image;

    /// <summary>The image that shows the sprite (found on the object by every operation when not set).</summary>
    public Image? Image
    {
        get => m_image;
        set => m_image = value;
    }

    protected override Task Load(SpriteResourceField asset, CancellationToken cancellationToken) => asset.Load();

    protected override void UpdateImage(SpriteResourceField asset)
    {
        if (FindImage() is { } image)
            image.Sprite = asset.Resource;
    }

    protected override void Unload(SpriteResourceField asset) => asset.Unload();

    public void SetSprite(Sprite? sprite, bool doFade) =>
        SetSprite(sprite, doFade ? AAsyncImageFadeMode.AlwaysFade : AAsyncImageFadeMode.NoFade, AAsyncImageFadeType.FadeOutThenIn);

    /// <summary>
    /// Shows a plain sprite (none clears the picture). The sprite already on a visible picture, with
    /// no bundle sprite loading, is left alone unless <see cref="AAsyncImageFadeMode.AlwaysFade"/>.
    /// </summary>
    public void SetSprite(Sprite? sprite, AAsyncImageFadeMode fadeMode, AAsyncImageFadeType fadeType)
    {
        if (FindImage() is not { } image)
            return;
        bool shown = ReferenceEquals(image.Sprite, sprite) && HeldAsset is null && Opacity > 0f;
        if (shown && fadeMode != AAsyncImageFadeMode.AlwaysFade)
            return;
        if (fadeMode == AAsyncImageFadeMode.NoFade)
        {
            ResetImage();
            image.Sprite = sprite;
            Opacity = 1f;
            return;
        }
        if (fadeType == AAsyncImageFadeType.OnlyFadeIn)
            Opacity = 0f;
        FadeOutAndIn(() => image.Sprite = sprite);
    }

    public void LoadSprite(SpriteResourceField? sprite, bool doFade) =>
        LoadSprite(sprite, doFade ? AAsyncImageFadeMode.AlwaysFade : AAsyncImageFadeMode.FadeWhenChanged, AAsyncImageFadeType.FadeOutThenIn);

    public void LoadSprite(SpriteResourceField? sprite, AAsyncImageFadeMode fadeMode, AAsyncImageFadeType fadeType)
    {
        FindImage();
        Set(sprite, fadeMode, fadeType);
    }

    public void UnloadSprite(bool doFade) =>
        UnloadSprite(doFade ? AAsyncImageFadeMode.AlwaysFade : AAsyncImageFadeMode.FadeWhenChanged);

    public void UnloadSprite(AAsyncImageFadeMode fadeMode)
    {
        FindImage();
        Set(null, fadeMode, AAsyncImageFadeType.FadeOutThenIn);
    }

    private Image? FindImage() => m_image ??= Get<Image>();
}
