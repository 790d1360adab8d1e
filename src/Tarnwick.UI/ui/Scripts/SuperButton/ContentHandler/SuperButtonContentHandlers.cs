using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;

namespace Tarnwick.UI;

/// <summary>A part of a visual layer that shows some of the button's contents.</summary>
internal interface ISuperButtonContentHandler
{
    /// <summary>Whether the contents hold what this handler shows (a layer is shown only when all its handlers say so).</summary>
    bool HaveExpectedContent(IReadOnlyList<ISuperButtonContent> contents);

    /// <summary>Shows the first content this handler takes; with none, it keeps what it showed.</summary>
    void ApplyContent(IReadOnlyList<ISuperButtonContent> contents);
}

/// <summary>A handler of one content type.</summary>
internal abstract class SuperButtonContentHandler<T> : Component, ISuperButtonContentHandler where T : class, ISuperButtonContent
{
    public bool HaveExpectedContent(IReadOnlyList<ISuperButtonContent> contents)
    {
        for (int i = 0; i < contents.Count; i++)
        {
            if (contents[i] is T)
                return true;
        }
        return false;
    }

    public void ApplyContent(IReadOnlyList<ISuperButtonContent> contents)
    {
        for (int i = 0; i < contents.Count; i++)
        {
            if (contents[i] is T content)
            {
                ApplyContent(content);
                return;
            }
        }
    }

    public abstract void ApplyContent(T content);
}

/// <summary>A handler of either of two content types; whichever stands first in the list is shown.</summary>
internal abstract class SuperButtonContentHandler<T1, T2> : Component, ISuperButtonContentHandler
    where T1 : class, ISuperButtonContent
    where T2 : class, ISuperButtonContent
{
    public bool HaveExpectedContent(IReadOnlyList<ISuperButtonContent> contents)
    {
        for (int i = 0; i < contents.Count; i++)
        {
            if (contents[i] is T1 or T2)
                return true;
        }
        return false;
    }

    public void ApplyContent(IReadOnlyList<ISuperButtonContent> contents)
    {
        for (int i = 0; i < contents.Count; i++)
        {
            switch (contents[i])
            {
                case T1 first:
                    ApplyContent(first);
                    return;
                case T2 second:
                    ApplyContent(second);
                    return;
            }
        }
    }

    public abstract void ApplyContent(T1 content);

    public abstract void ApplyContent(T2 content);
}

/// <summary>Puts the icon content on an image as its override sprite (the authored sprite stays underneath).</summary>
internal sealed class SuperButtonImageHandler : SuperButtonContentHandler<SuperButtonImage>
{
    private Image? m_image;

    public Image? Image
    {
        get => m_image;
        set => m_image = value;
    }

    public override void ApplyContent(SuperButtonImage content)
    {
        if (m_image.IsAlive())
            m_image.OverrideSprite = content.Image;
    }
}

/// <summary>
/// Shows a plain or a localised text content on the engine's plain text and on the rich-text target
/// (each upper-cased its own way when asked: the plain one by the culture's rules, the rich one
/// leaving its markup as written). Localised texts are translated through the run's localisation
/// manager.
/// </summary>
/// <remarks>The rich-text target is the localised components' seam (<see cref="ILocalisedTextTarget"/>);
/// no button layer sets one yet.</remarks>
internal sealed class SuperButtonTextHandler : SuperButtonContentHandler<SuperButtonText, SuperButtonLocalisedText>
{
    private Text? m_text;
    private ILocalisedTextTarget? m_smartText;
    private bool m_capitalise;

    public Text? Text
    {
        get => m_text;
        set => m_text = value;
    }

    /// <summary>The rich text to write into, when the layer has one.</summary>
    internal ILocalisedTextTarget? SmartText
    {
        get => m_smartText;
        set => m_smartText = value;
    }

    public bool Capitalise
    {
        get => m_capitalise;
        set => m_capitalise = value;
    }

    public override void ApplyContent(SuperButtonText content) => SetValue(content.Text);

    public override void ApplyContent(SuperButtonLocalisedText content)
    {
        string value = content.Parameters is { } parameters
            ? LocalisedTexts.TranslateWithParameter(content.Key, parameters)
            : LocalisedTexts.Translate(content.Key);
        SetValue(value);
    }

    private void SetValue(string value)
    {
        value ??= string.Empty;
        if (m_text.IsAlive())
            m_text.text = m_capitalise ? CulturedCapitaliseFormatter.ToUpper(value) : value;
        if (m_smartText is { IsAlive: true } smart)
            smart.Text = m_capitalise ? RichTextCapitalise.ToUpperRichText(value) : value;
    }
}
