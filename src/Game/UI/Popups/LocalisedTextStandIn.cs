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

    /// <summary>Sets the key and translates it into the text beside this component at once.</summary>
    public void SetText(string key)
    {
        Key = key ?? string.Empty;
        string shown = Key.Length == 0
            ? string.Empty
            : LocalisationManager.EditorOrRuntimeInstance?.Translate(Key) ?? "#" + Key;
        if (SceneObject.Get<Text>() is { } text)
            text.text = shown;
    }
}
