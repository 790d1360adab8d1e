using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.UI;

/// <summary>
/// The text component a countdown or a direction component writes into: its text, whether it reads
/// markup, and its alignment. The engine's plain text is the one kind <see cref="LocalisedTextTarget.Find"/>
/// knows; the smart text component is not one of them yet.
/// </summary>
internal interface ILocalisedTextTarget
{
    string Text { get; set; }

    bool SupportRichText { get; }

    TextAnchor Alignment { get; set; }

    /// <summary>False once the component is destroyed.</summary>
    bool IsAlive { get; }
}

internal static class LocalisedTextTarget
{
    /// <summary>The text component on the object, or none.</summary>
    public static ILocalisedTextTarget? Find(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.Get<Text>() is { } text ? new PlainText(text) : null;
    }

    private sealed class PlainText(Text text) : ILocalisedTextTarget
    {
        public string Text
        {
            get => text.text;
            set => text.text = value;
        }

        public bool SupportRichText => text.SupportRichText;

        public TextAnchor Alignment
        {
            get => text.Alignment;
            set => text.Alignment = value;
        }

        public bool IsAlive => text.IsAlive();
    }
}
