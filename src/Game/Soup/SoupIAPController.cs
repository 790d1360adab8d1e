using Engine.Scenes;

namespace KIV;

/// <summary>Marks the soup popup's buffet offer: the line and the store tile that sells the soup buffet.
/// It has no behaviour of its own; the tile buys through the store's purchase flow.</summary>
internal sealed class SoupIAPController : Component
{
}
