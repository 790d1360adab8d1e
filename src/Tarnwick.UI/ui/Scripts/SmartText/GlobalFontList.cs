using Engine.Hosting;
using Engine.UI;

namespace Tarnwick.UI.SmartText;

/// <summary>The app's font keys over the engine's dynamic fonts (content/Config/GlobalFontList.json);
/// a font is named as its asset in content/Fonts.</summary>
public sealed class GlobalFontList : GenericGlobalFontList<GlobalFontList, Font>
{
    protected override Font? ResolveFont(string name)
        => EngineHost.CurrentOrNull?.GetService<FontService>()?.Get(name);
}
