using Engine.Scenes;
using Engine.UI;
using Tarnwick.UI.SmartText;

namespace Tarnwick.UI;

/// <summary>
/// The text component a countdown or a direction component writes into: its text, whether it reads
/// markup, and its alignment: the engine's plain text, or a smart text (rich or distance-field).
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
        if (sceneObject.Get<Text>() is { } text)
            return new PlainText(text);
        return sceneObject.Get<ASmartText>() is { } smart ? new Smart(smart) : null;
    }

    private sealed class Smart(ASmartText text) : ILocalisedTextTarget
    {
        public string Text
        {
            get => text.text;
            set => text.text = value;
        }

        public bool SupportRichText => text.supportRichText;

        public TextAnchor Alignment
        {
            get => text.alignment;
            set => text.alignment = value;
        }

        public bool IsAlive => text.IsAlive();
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
