using Engine.Rendering;
using Engine.Scenes;

namespace KIV;

/// <summary>
/// The popups' texts written in their standard inks (the navy of titles and labels, the softer one
/// of bodies and the grey of faint lines) go onto the palette's keys at a popup's first entry, so the
/// palette's dark set recolours them with the faces. A text of another colour (a warning, a button's
/// own ink) keeps the colour its layout gave it, as does a text already on the palette.
/// </summary>
internal static class PopupInks
{
    public static readonly Color Ink = new(0.12f, 0.16f, 0.3f);
    public static readonly Color BodyInk = new(0.2f, 0.24f, 0.36f);
    public static readonly Color SoftInk = new(0.4f, 0.42f, 0.5f);

    private static readonly (Color Ink, string Key)[] s_inks =
        [(Ink, PaletteKeys.PopupInk), (BodyInk, PaletteKeys.PopupBody), (SoftInk, PaletteKeys.PopupInkSoft)];

    /// <summary>Puts every text under <paramref name="root"/> (inactive ones too) in a standard ink on its key; returns how many.</summary>
    public static int PutOnPalette(SceneObject root) => SceneKit.InksOnPalette(root, s_inks);
}
