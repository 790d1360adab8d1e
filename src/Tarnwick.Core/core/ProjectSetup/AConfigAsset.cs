namespace Tarnwick.Core;

/// <summary>
/// The base of every configuration asset: authored settings read from a JSON file under
/// content/Config/. The type directly below this base in an asset's chain is its family
/// (see <see cref="ConfigManager.SetConfig"/>).
/// </summary>
/// <remarks>
/// A file names its type in "type" (for example "Tarnwick.Core.ProjectConfig, Tarnwick.Core");
/// the other members are the type's JSON fields. A member declared as <see cref="AConfigAsset"/>
/// (or a list of them) holds the name of another asset file relative to content/Config/, an
/// inline asset object with its own "type", or null.
/// </remarks>
public abstract class AConfigAsset
{
}
