using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace KIV.Localisation;

/// <summary>
/// What the game's text helpers set on a text component: touches, inline images, line spacing,
/// best fit with its sizes, font and style. The engine's plain text is the one kind
/// <see cref="GameText.Find"/> knows (it has no inline image set, so that setting is kept but draws
/// nothing); the rich text component is not one of them yet. Every setter goes through the
/// component's property, which marks the text only on a real change.
/// </summary>
internal interface IGameText
{
    bool RaycastTarget { get; set; }

    AInlineImageSet? ImageSet { get; set; }

    float LineSpacing { get; set; }

    bool ResizeTextForBestFit { get; set; }

    int FontSize { get; set; }

    int ResizeTextMinSize { get; set; }

    int ResizeTextMaxSize { get; set; }

    Font? Font { get; set; }

    FontStyle FontStyle { get; set; }
}

internal static class GameText
{
    /// <summary>The text component on the object, or none.</summary>
    public static IGameText? Find(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.Get<Text>() is { } text ? new PlainText(text) : null;
    }

    private sealed class PlainText(Text text) : IGameText
    {
        private AInlineImageSet? m_imageSet;

        public bool RaycastTarget
        {
            get => text.RaycastTarget;
            set => text.RaycastTarget = value;
        }

        public AInlineImageSet? ImageSet
        {
            get => m_imageSet;
            set => m_imageSet = value;
        }

        public float LineSpacing
        {
            get => text.LineSpacing;
            set => text.LineSpacing = value;
        }

        public bool ResizeTextForBestFit
        {
            get => text.ResizeTextForBestFit;
            set => text.ResizeTextForBestFit = value;
        }

        public int FontSize
        {
            get => text.FontSize;
            set => text.FontSize = value;
        }

        public int ResizeTextMinSize
        {
            get => text.ResizeTextMinSize;
            set => text.ResizeTextMinSize = value;
        }

        public int ResizeTextMaxSize
        {
            get => text.ResizeTextMaxSize;
            set => text.ResizeTextMaxSize = value;
        }

        public Font? Font
        {
            get => text.Font;
            set => text.Font = value;
        }

        public FontStyle FontStyle
        {
            get => text.FontStyle;
            set => text.FontStyle = value;
        }
    }
}
