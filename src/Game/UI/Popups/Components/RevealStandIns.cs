using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// The break pieces of the reveal's egg: the shell top, bottom and the two shards, in the current
/// egg's look. Stands in for the egg visuals' sprite swapper until that lands.
/// </summary>
internal sealed class EggBreakPieces : Component
{
    public Image? m_top;
    public Image? m_bottom;
    public Image? m_shardsLeft;
    public Image? m_shardsRight;

    /// <summary>The look the pieces show.</summary>
    public EggSpriteSet? Set { get; private set; }

    /// <summary>Times the break was reset.</summary>
    public int Resets { get; private set; }

    public void Swap(EggSpriteSet set)
    {
        Set = set;
        Dictionary<string, Sprite> sheet = EggSheet.Sprites();
        Show(m_top, sheet, set.Top);
        Show(m_bottom, sheet, set.Bottom);
        Show(m_shardsLeft, sheet, set.ShardsLeft);
        Show(m_shardsRight, sheet, set.ShardsRight);
    }

    public void ResetAnims() => Resets++;

    private static void Show(Image? image, Dictionary<string, Sprite> sheet, string name)
    {
        if (image is not null && sheet.TryGetValue(name, out Sprite? sprite))
            image.Sprite = sprite;
    }
}

/// <summary>The eggs sheet's sprites by name, for views that draw pieces of eggs; empty when none is registered.</summary>
internal static class EggSheet
{
    public static Func<Dictionary<string, Sprite>>? Source { get; set; }

    public static Dictionary<string, Sprite> Sprites() => Source?.Invoke() ?? new Dictionary<string, Sprite>(StringComparer.Ordinal);
}

/// <summary>
/// A duck's three parts as a row of names with a mark on the parts seen for the first time.
/// Stands in for the duck trait row until that lands; it keeps its call (<see cref="Populate"/>).
/// </summary>
internal sealed class RevealPartsRow : Component
{
    public Text? m_text;

    public IReadOnlyList<PartType> NewParts { get; private set; } = [];

    public DuckV2? Duck { get; private set; }

    public void Populate(DuckV2 duck, bool showMutation, bool showButton, List<PartType> newParts)
    {
        ArgumentNullException.ThrowIfNull(duck);
        _ = showMutation;
        _ = showButton;
        Duck = duck;
        NewParts = newParts ?? [];
        if (m_text is null || duck.DNA is not { } dna)
            return;
        m_text.text = string.Join("   ", new[]
        {
            Part(dna.HeadTrait, PartType.Head),
            Part(dna.BodyTrait, PartType.Body),
            Part(dna.WingTrait, PartType.Wing),
        });
    }

    // each part as its rarity and slot ("Rare Head"), a new one marked
    private string Part(VisualTrait? trait, PartType type)
    {
        string slot = Tarnwick.UI.LocalisedTexts.Translate(type switch
        {
            PartType.Head => Localisation.ViewKeys.Part.Head,
            PartType.Body => Localisation.ViewKeys.Part.Body,
            _ => Localisation.ViewKeys.Part.Wing,
        });
        string rarity = trait is null ? "?" : Tarnwick.UI.LocalisedTexts.Translate(string.Format(
            System.Globalization.CultureInfo.InvariantCulture, Localisation.GeneralKeys.DuckRarity, trait.m_rarity.ToString().ToLowerInvariant()));
        string name = rarity + " " + slot;
        return NewParts.Contains(type) ? Tarnwick.UI.LocalisedTexts.TranslateWithParameter(Localisation.RevealKeys.NewPart, [name]) : name;
    }
}
