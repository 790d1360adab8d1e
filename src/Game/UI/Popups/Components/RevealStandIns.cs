using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Tarnwick.AssetBundles;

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
    private readonly ImageBundleReceiver[] m_receivers = [new(), new(), new(), new()];
    private BundleResourceFieldScope? m_scope;

    /// <summary>The look the pieces show.</summary>
    public EggSpriteSet? Set { get; private set; }

    /// <summary>Times the break was reset.</summary>
    public int Resets { get; private set; }

    /// <summary>Loads the look's pieces from the eggs bundle; each stays unseen until its sprite arrives.</summary>
    public void Swap(EggSpriteSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        Set = set;
        m_scope?.Dispose();
        var scope = new BundleResourceFieldScope();
        m_scope = scope;
        Image?[] images = [m_top, m_bottom, m_shardsLeft, m_shardsRight];
        SpriteResourceField[] fields = [set.EggCrackedTop, set.EggCrackedBottom, set.EggShardsLeft, set.EggShardsRight];
        for (int i = 0; i < images.Length; i++)
        {
            if (images[i] is not { } image || !fields[i].IsValid())
                continue;
            m_receivers[i].SetBundleHandler(image);
            m_receivers[i].SetToggleHandlerOnReload(true);
            m_receivers[i].LoadFromResourceField(scope, fields[i]);
        }
        Load(scope).Forget();
    }

    public void ResetAnims() => Resets++;

    private static async Task Load(BundleResourceFieldScope scope)
    {
        try
        {
            await scope.LoadPendingBundleResourceFields().ConfigureAwait(true);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Tarnwick.Logging.Log.Warning(LogID.KIV_CORE, "The egg's break pieces did not load: {0}", e.Message);
        }
    }

    protected override void OnDestroy()
    {
        m_scope?.Dispose();
        m_scope = null;
        base.OnDestroy();
    }
}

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
