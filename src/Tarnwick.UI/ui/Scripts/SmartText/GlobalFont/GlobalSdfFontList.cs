using Engine.Hosting;
using Engine.UI.Sdf;

namespace Tarnwick.UI.SmartText;

/// <summary>The app's font keys over the distance-field fonts (content/Config/GlobalSdfFontList.json);
/// a font is named as its definition in content/Fonts/Sdf.</summary>
public sealed class GlobalSdfFontList : GenericGlobalFontList<GlobalSdfFontList, SdfFontAsset>
{
    protected override SdfFontAsset? ResolveFont(string name)
        => EngineHost.CurrentOrNull is EngineHost host ? SdfFontLibrary.For(host).Get(name) : null;
}
