using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Colour and alpha fades of a graphic's renderer (its own colour stays as authored).</summary>
public static class GraphicFades
{
    /// <summary>Fades the renderer's tint to <paramref name="target"/> over <paramref name="duration"/>
    /// seconds (at once for zero); without <paramref name="useAlpha"/> the alpha stays, without
    /// <paramref name="useRGB"/> the red, green and blue stay. <see cref="Graphic.CrossFadeColor"/>
    /// calls this; a graphic that passes its fades on overrides that.</summary>
    public static void FadeRendererColor(Graphic graphic, Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        CanvasRenderer r = graphic.CanvasRenderer;
        Color current = r.GetColor();
        if (!useAlpha)
            target.A = current.A;
        if (!useRGB)
            target = new Color(current.R, current.G, current.B, target.A);
        TweenEngine? tweens = graphic.Host.GetService<TweenEngine>();
        tweens?.Kill(r);
        if (duration <= 0f || tweens == null || current == target)
        {
            r.SetColor(target);
            return;
        }
        tweens.To(r.GetColor, r.SetColor, target, duration).SetEase(Ease.Linear).SetUnscaled(ignoreTimeScale).SetTarget(r);
    }

    /// <summary>Fades the renderer's alpha, leaving its tint.</summary>
    public static void CrossFadeAlpha(this Graphic graphic, float alpha, float duration, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        graphic.CrossFadeColor(graphic.CanvasRenderer.GetColor().WithAlpha(alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);
    }
}
