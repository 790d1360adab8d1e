using Engine.Hosting;
using Engine.UI.Sdf;

namespace Tarnwick.UI.SmartText;

/// <summary>The app's font keys over the distance-field fonts (content/Config/GlobalSdfFontList.json);
/// a font is named as its definition in content/Fonts/Sdf.</summary>
public sealed class GlobalSdfFontList : GenericGlobalFontList<GlobalSdfFontList, SdfFontAsset>
{
    protected override SdfFontAsset? ResolveFont(string name)
        => EngineHost.CurrentOrNull is EngineHost host ? SdfFontLibrary.For(host).Get(name) : null;

    // a font is its run's (its glyph atlas grows on that run's thread): each lookup asks the current
    // run's library, which keeps its own fonts
    protected override bool KeepsResolvedFonts => false;
}
