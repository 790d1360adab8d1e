using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace KIV;

/// <summary>Which component on its own object a dark-mode look changes.</summary>
internal enum TargetType
{
    Image = 0,
    SpriteRenderer = 1,
    SmartText = 2,
}

/// <summary>The one target of a dark-mode look, found on its object: an interface image, a world
/// sprite or a text. A kind outside the three finds nothing, and then nothing is ever changed.</summary>
internal readonly struct DarkModeTarget
{
    private readonly Image? m_image;
    private readonly SpriteRenderer? m_renderer;
    private readonly SmartText? m_text;

    private DarkModeTarget(Image? image, SpriteRenderer? renderer, SmartText? text)
    {
        m_image = image;
        m_renderer = renderer;
        m_text = text;
    }

    public static DarkModeTarget Find(SceneObject owner, TargetType type) => type switch
    {
        TargetType.Image => new DarkModeTarget(owner.Get<Image>(), null, null),
        TargetType.SpriteRenderer => new DarkModeTarget(null, owner.Get<SpriteRenderer>(), null),
        TargetType.SmartText => new DarkModeTarget(null, null, owner.Get<SmartText>()),
        _ => default,
    };

    public Image? Image => m_image;

    public SpriteRenderer? Renderer => m_renderer;

    public SmartText? Text => m_text;

    /// <summary>The live target component, or none.</summary>
    public object? Component => m_image.IsAlive() ? m_image : m_renderer.IsAlive() ? m_renderer : m_text.IsAlive() ? m_text : null;

    public bool Exists => Component is not null;

    public Color? Color => Component switch
    {
        Graphic graphic => graphic.Color,
        SpriteRenderer renderer => renderer.Color,
        _ => null,
    };

    public void SetColor(Color colour)
    {
        switch (Component)
        {
            case Graphic graphic:
                graphic.Color = colour;
                break;
            case SpriteRenderer renderer:
                renderer.Color = colour;
                break;
        }
    }

    /// <summary>Sets the sprite of an image or a world sprite; a text has none.</summary>
    public void SetSprite(Sprite? sprite)
    {
        switch (Component)
        {
            case Image image:
                image.Sprite = sprite;
                break;
            case SpriteRenderer renderer:
                renderer.Sprite = sprite;
                break;
        }
    }
}
