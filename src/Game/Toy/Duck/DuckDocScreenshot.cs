using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>A tool that renders a combined duck from a head, a body and a wing sprite into a PNG
/// image: the middle third of a 1000 × 1000 render of <see cref="camera"/>.</summary>
internal sealed class DuckDocScreenshot : Component
{
    public const int RenderSize = 1000;

    public Camera? camera;
    public SpriteRenderer? headSprite;
    public SpriteRenderer? bodySprite;
    public SpriteRenderer? wingSprite;

    /// <summary>Head, body and wing take <paramref name="sprites"/>[0], [1], [2]; returns the PNG bytes.</summary>
    public byte[] CaptureComboDuckScreenshot(IReadOnlyList<Sprite?> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        if (sprites.Count < 3)
            throw new ArgumentException("A head, a body and a wing sprite are needed.", nameof(sprites));
        if (!camera.IsAlive())
            throw new InvalidOperationException("The duck screenshot has no camera.");
        if (headSprite.IsAlive())
            headSprite.Sprite = sprites[0];
        if (bodySprite.IsAlive())
            bodySprite.Sprite = sprites[1];
        if (wingSprite.IsAlive())
            wingSprite.Sprite = sprites[2];

        RenderTexture target = RenderTexture.GetTemporary(RenderSize, RenderSize, 24);
        RenderTexture? previousTarget = camera.TargetTexture;
        RenderTexture? previousActive = RenderTexture.Active;
        try
        {
            camera.Aspect = 1f;
            camera.TargetTexture = target;
            camera.Render();
            RenderTexture.Active = target;
            int w = target.Width, h = target.Height;
            var texture = new Texture2D(w / 3, h / 3, TextureFormat.RGBA32);
            texture.ReadPixels(new Rect(w / 3, w / 6, w / 3, h / 3), 0, 0);
            texture.Apply();
            return texture.EncodeToPng();
        }
        finally
        {
            RenderTexture.Active = previousActive;
            camera.TargetTexture = previousTarget;
            RenderTexture.ReleaseTemporary(target);
        }
    }
}
