using Engine.Assets;

namespace Tarnwick.Core;

/// <summary>
/// Reads one configuration asset that lives outside the configuration folder (the flow
/// definitions in content/Flow/, for example), with the same rules as the assets the
/// <see cref="ConfigManager"/> lists: the file names its type, a malformed file or an unfit type is
/// logged as an error and reads as none.
/// </summary>
public static class ConfigAssetFile
{
    /// <summary>The asset of type T in the resource <paramref name="resourceName"/> ("Flow/FlowDefinitions"),
    /// or null when it is missing (not logged) or unreadable (logged under <paramref name="logCategory"/>).
    /// References inside it name files of the same folder.</summary>
    /// <param name="readText">Gives the text of a resource by name; the content folder by default.</param>
    public static T? Load<T>(string resourceName, int logCategory, Func<string, string?>? readText = null) where T : AConfigAsset
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        int slash = resourceName.LastIndexOf('/');
        string folder = slash < 0 ? string.Empty : resourceName[..(slash + 1)];
        string name = resourceName[(slash + 1)..];
        return new ConfigAssetLoader(readText ?? Resources.LoadText, logCategory, folder).LoadRoot<T>(name);
    }
}
