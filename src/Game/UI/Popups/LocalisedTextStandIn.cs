using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;

namespace KIV;

/// <summary>
/// A text localised by key into the engine's plain text on the same object, through the
/// localisation manager's lookup (a missing key shows as "#" and the key, as the manager gives it;
/// with no manager running the key shows the same way). It stands in until the localised text
/// components land, whose <c>SetText(key)</c> it mirrors so the popups keep their calls; it does not
/// follow language changes.
/// </summary>
internal sealed class LocalisedTextStandIn : Component
{
    /// <summary>The key shown, or "" before the first one.</summary>
    public string Key { get; private set; } = string.Empty;

    /// <summary>The format arguments of the key, empty when none.</summary>
    public object?[] Parameters { get; private set; } = [];

    /// <summary>Sets the key, clears the arguments and translates at once into the text beside this component.</summary>
    public void SetText(string key) => SetText(key, []);

    /// <summary>Sets the key and its format arguments and translates at once.</summary>
    public void SetText(string key, params object?[]? parameters)
    {
        Key = key ?? string.Empty;
        Parameters = parameters ?? [];
        ILocalisationManager? manager = LocalisationManager.EditorOrRuntimeInstance;
        string shown = Key.Length == 0
            ? string.Empty
            : manager == null ? "#" + Key
            : Parameters.Length == 0 ? manager.Translate(Key) : manager.TranslateWithParameter(Key, Parameters);
        if (SceneObject.Get<Text>() is { } text)
            text.text = shown;
    }
}
