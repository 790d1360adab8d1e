using Engine.Scenes;
using Engine.UI;

namespace KIV;

/// <summary>
/// A duck's three parts as a row of names with a mark on the parts seen for the first time.
/// The reveal's own stand-in for the duck trait row (<see cref="DuckTraitsUI"/>, which the reveal
/// does not use yet); it keeps its call (<see cref="Populate"/>).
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
        string part = NewParts.Contains(type) ? Tarnwick.UI.LocalisedTexts.TranslateWithParameter(Localisation.RevealKeys.NewPart, [name]) : name;
        // a part never breaks over two lines: a wrapped "(new!)" would seem to mark the part above it
        return part.Replace(' ', '\u00A0');
    }
}
