using Engine.Rendering;
using Tarnwick.Localisation;

namespace Tarnwick.UI;

/// <summary>A content set on a super button; a content's concrete type is its identity (one of each type applies).</summary>
internal interface ISuperButtonContent
{
}

/// <summary>An icon for the layers that show one.</summary>
internal sealed record SuperButtonImage(Sprite? Image) : ISuperButtonContent;

/// <summary>A label shown as written.</summary>
internal sealed record SuperButtonText(string Text) : ISuperButtonContent;

/// <summary>A label translated from a localisation key (with format parameters when given), again on each language change.</summary>
internal sealed class SuperButtonLocalisedText : ISuperButtonContent
{
    public SuperButtonLocalisedText(string key)
        : this(key, null)
    {
    }

    public SuperButtonLocalisedText(string key, object?[]? parameters)
    {
        Key = key ?? string.Empty;
        Parameters = parameters;
    }

    public SuperButtonLocalisedText(LocalisedValue value)
        : this(value.Key, value.Params)
    {
    }

    [LocalisedKey]
    public string Key { get; }

    /// <summary>The format parameters, or none for the plain translation.</summary>
    public object?[]? Parameters { get; }

    public override string ToString() => "Localised " + Key;
}
