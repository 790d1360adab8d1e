using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;

namespace KIV;

/// <summary>
/// A duck's three parts side by side: a colony duck with its badges and new parts, a battle card
/// with its tiers, a full duck at a tier tinted by what the player has collected, or a full duck
/// against another row's parts. The cells may open one after another; a tapped cell opens the set
/// helper with the row's parts and tiers.
/// </summary>
internal sealed class DuckTraitsUI : Component
{
    public DuckTraitUI? m_headTrait;
    public DuckTraitUI? m_bodyTrait;
    public DuckTraitUI? m_wingTrait;
    public bool m_animateOpen;
    public float m_openTime = 1f;
    public AnimationCurve m_openCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public bool m_shouldPlaySFX;
    public string m_traitPopInSFX = "event:/UI/Duck/TraitPopIn";
    public SceneObject? m_parentButton;
    public bool m_ignoreShinyToggle = true;

    private List<DuckTraitUI>? m_Traits;
    private int m_headTier;
    private int m_bodyTier;
    private int m_wingTier;
    private float m_time;
    private int m_index;
    private bool m_isAnimating;
    private int m_sfxIndex = -1;
    private bool m_showButton;
    private GrimarkDuckManager? m_marks;
    private readonly Action<VisualTrait> m_openSetHelper;
    private readonly Action m_onGrimarkUpdate;

    public DuckTraitsUI()
    {
        m_openSetHelper = OpenSetHelper;
        m_onGrimarkUpdate = OnGrimarkUpdate;
    }

    public DuckTraitUI? HeadTrait => m_headTrait;

    public DuckTraitUI? BodyTrait => m_bodyTrait;

    public DuckTraitUI? WingTrait => m_wingTrait;

    /// <summary>The cells in opening order, none before the first show.</summary>
    public IReadOnlyList<DuckTraitUI>? Traits => m_Traits;

    public bool IsAnimating => m_isAnimating;

    public (int Head, int Body, int Wing) Tiers => (m_headTier, m_bodyTier, m_wingTier);

    /// <summary>Pop-in sounds played, in order (for the window and the tests alike).</summary>
    internal int PopInSoundsPlayed { get; private set; }

    /// <summary>The record the last tap sent with "GoToSetHelperPopup".</summary>
    internal DuckTraitSetHelperParams? LastHelperParams { get; private set; }

    private GameContext? Context => GameContext.For(Host);

    private CollectionManager? Collection => Context?.CollectionManager;

    protected override void Awake()
    {
        foreach (DuckTraitUI? cell in new[] { m_headTrait, m_bodyTrait, m_wingTrait })
        {
            if (cell.IsAlive())
                cell.OnTapped += m_openSetHelper;
        }
    }

    protected override void OnDestroy()
    {
        foreach (DuckTraitUI? cell in new[] { m_headTrait, m_bodyTrait, m_wingTrait })
        {
            if (cell != null)
                cell.OnTapped -= m_openSetHelper;
        }
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated -= m_onGrimarkUpdate;
        m_marks = null;
    }

    private void BuildList(bool fullDuckOrder)
    {
        if (m_Traits != null)
            return;
        DuckTraitUI?[] order = fullDuckOrder ? [m_headTrait, m_wingTrait, m_bodyTrait] : [m_headTrait, m_bodyTrait, m_wingTrait];
        m_Traits = [.. order.Where(c => c.IsAlive()).Select(c => c!)];
    }

    // ---- the four fills ----

    public void Populate(DuckV2 duck, bool showMutation, bool showButton, IReadOnlyCollection<PartType>? newParts)
    {
        ArgumentNullException.ThrowIfNull(duck);
        if (duck.DNA is DuckDNA dna)
            Populate(dna, showMutation, showButton, newParts);
    }

    /// <summary>A colony duck: new parts marked, the genome's badges when asked, the genome's tiers and mark materials.</summary>
    public void Populate(DuckDNA duck, bool showMutation, bool showButton, IReadOnlyCollection<PartType>? newParts)
    {
        ArgumentNullException.ThrowIfNull(duck);
        BuildList(false);
        m_showButton = showButton;
        Show(duck.HeadTrait?.StringID ?? string.Empty, PartType.Head, newParts?.Contains(PartType.Head) ?? false, showMutation ? duck.HeadBadgeType : PartBadgeType.None, duck.HeadTier);
        Show(duck.BodyTrait?.StringID ?? string.Empty, PartType.Body, newParts?.Contains(PartType.Body) ?? false, showMutation ? duck.BodyBadgeType : PartBadgeType.None, duck.BodyTier);
        Show(duck.WingTrait?.StringID ?? string.Empty, PartType.Wing, newParts?.Contains(PartType.Wing) ?? false, showMutation ? duck.WingBadgeType : PartBadgeType.None, duck.WingTier);
        SetAllPartRarities(duck.HeadTier, duck.BodyTier, duck.WingTier);
        SetAllGrimarkPartMaterials(duck.HeadTier, duck.BodyTier, duck.WingTier);
        m_marks ??= Context?.GrimarDucksManager;
        if (m_marks != null)
        {
            m_marks.OnMarkDuckListUpdated -= m_onGrimarkUpdate;
            m_marks.OnMarkDuckListUpdated += m_onGrimarkUpdate;
        }
        EngineUtils.SetActiveSafe(m_parentButton, false);
    }

    /// <summary>A battle card: parts never obtained shown as new (a Cursed head never), no badges; a negative tier is the card's own.</summary>
    public void Populate(PVPDuckInfo duck, int headTier, int bodyTier, int wingTier)
    {
        ArgumentNullException.ThrowIfNull(duck);
        BuildList(false);
        CollectionManager? book = Collection;
        VisualTrait? head = Context?.DuckPartPoolManager?.GetTrait(PartType.Head, duck.m_headID);
        bool headNew = !(book?.HasObtainedPart(duck.m_headID) ?? false) && head?.Rarity != DuckRarity.Cursed;
        Show(duck.m_headID, PartType.Head, headNew, PartBadgeType.None, duck.m_headTier);
        Show(duck.m_bodyID, PartType.Body, !(book?.HasObtainedPart(duck.m_bodyID) ?? false), PartBadgeType.None, duck.m_bodyTier);
        Show(duck.m_wingID, PartType.Wing, !(book?.HasObtainedPart(duck.m_wingID) ?? false), PartBadgeType.None, duck.m_wingTier);
        SetAllPartRarities(headTier < 0 ? duck.m_headTier : headTier, bodyTier < 0 ? duck.m_bodyTier : bodyTier, wingTier < 0 ? duck.m_wingTier : wingTier);
    }

    /// <summary>A full duck at a tier: a part not obtained at that tier is black (a Cursed head never is).</summary>
    public void Populate(DuckSetDatabase.FullDuckDefinition duck, int tier)
    {
        ArgumentNullException.ThrowIfNull(duck);
        BuildList(true);
        CollectionManager? book = Collection;
        foreach ((DuckTraitUI? cell, string id) in FullDuckCells(duck))
        {
            if (!cell.IsAlive())
                continue;
            cell.ShowPart(id, false, PartBadgeType.None).Forget();
            bool cursedHead = cell.PartType == PartType.Head && cell.Trait?.Rarity == DuckRarity.Cursed;
            bool uncollected = !(book?.HasObtainedPartAtTier(id, tier) ?? false) && !cursedHead;
            Tint(cell, !uncollected);
            if (cell.InfoView.IsAlive())
            {
                cell.InfoView.CurrentTier = tier;
                cell.InfoView.Show(cell);
            }
        }
    }

    /// <summary>A full duck against another row's cells: a part of the other row is white, the others black.</summary>
    public void Populate(DuckSetDatabase.FullDuckDefinition fullDuck, IReadOnlyList<DuckTraitUI> allDuckParts)
    {
        ArgumentNullException.ThrowIfNull(fullDuck);
        ArgumentNullException.ThrowIfNull(allDuckParts);
        BuildList(true);
        var ids = new HashSet<string>(allDuckParts.Where(c => c != null).Select(c => c.Trait?.StringID ?? c.PartId), StringComparer.Ordinal);
        foreach ((DuckTraitUI? cell, string id) in FullDuckCells(fullDuck))
        {
            if (!cell.IsAlive())
                continue;
            cell.ShowPart(id, false, PartBadgeType.None).Forget();
            Tint(cell, ids.Contains(id));
            cell.InfoView.OrNull()?.Show(cell);
        }
    }

    private (DuckTraitUI? Cell, string Id)[] FullDuckCells(DuckSetDatabase.FullDuckDefinition duck)
        => [(m_headTrait, duck.HeadPartId), (m_wingTrait, duck.WingPartId), (m_bodyTrait, duck.BodyPartId)];

    private static void Tint(DuckTraitUI cell, bool white)
    {
        float c = white ? 1f : 0f;
        cell.ApplyColor(c, c, c, 1f);
    }

    /// <summary>
    /// One part of a colony duck or battle card row: the first cell of the type shows it with its
    /// badge tier; with the opening animation the row starts again from its first cell, otherwise
    /// the badges show at once. A type the row has not is warned about and changes nothing.
    /// </summary>
    public void Show(string id, PartType type, bool isUnCollected, PartBadgeType badgeType, int tier)
    {
        DuckTraitUI? cell = (m_Traits ?? []).FirstOrDefault(c => c.IsAlive() && c.PartType == type);
        if (cell == null)
        {
            Log.Warning(LogID.KIV_UI, DuckTraitUI.MissingPartWarning);
            return;
        }
        cell.ShowPart(id, isUnCollected, badgeType).Forget();
        if (cell.InfoView.IsAlive())
            cell.InfoView.CurrentTier = tier;
        if (m_animateOpen)
        {
            m_index = 0;
            m_sfxIndex = -1;
            m_time = 0f;
            cell.InitAnimation();
            m_isAnimating = true;
        }
        else
        {
            cell.InfoView.OrNull()?.Show(cell);
        }
    }

    // ---- the opening animation ----

    protected override void Update()
    {
        if (m_isAnimating)
            StepAnimation(Host.Time.Delta);
    }

    internal void StepAnimation(float delta)
    {
        if (m_Traits == null || m_Traits.Count == 0)
        {
            m_isAnimating = false;
            return;
        }
        if (m_shouldPlaySFX && m_sfxIndex < m_index)
        {
            m_sfxIndex++;
            PopInSoundsPlayed++;
            Context?.AudioManager.OrNull()?.PlayOneShot(m_traitPopInSFX, Transform.Position);
        }
        DuckTraitUI cell = m_Traits[m_index];
        m_time += delta;
        float open = m_openTime > 0f ? m_time / m_openTime : 1f;
        if (cell.IsAlive())
            cell.SetObjectScale(1f, m_openCurve.Evaluate(Math.Min(open, 1f)), 1f);
        if (m_time < m_openTime)
            return;
        if (cell.IsAlive())
        {
            cell.SetRarityTextActive(true);
            cell.InfoView.OrNull()?.Show(cell);
        }
        m_time = 0f;
        m_index++;
        if (m_index < m_Traits.Count)
            return;
        if (m_showButton)
            EngineUtils.SetActiveSafe(m_parentButton, true);
        m_isAnimating = false;
    }

    // ---- materials ----

    public void SetAllPartRarities(int headTier, int bodyTier, int wingTier)
    {
        SetPartMaterial(PartType.Head, headTier);
        SetPartMaterial(PartType.Body, bodyTier);
        SetPartMaterial(PartType.Wing, wingTier);
    }

    /// <summary>The tier's interface material on the part's icon; the tier is remembered for the set helper.</summary>
    public void SetPartMaterial(PartType part, int tier)
    {
        Cell(part).OrNull()?.SetMaterial(Context?.ToyManager.OrNull()?.PartTierMaterials?.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, m_ignoreShinyToggle));
        Remember(part, tier);
    }

    /// <summary>Clears the name materials, then gives the marked name material to each part marked at its tier.</summary>
    public void SetAllGrimarkPartMaterials(int headTier, int bodyTier, int wingTier)
    {
        foreach (DuckTraitUI? cell in new[] { m_headTrait, m_bodyTrait, m_wingTrait })
            cell.OrNull()?.SetNameMaterial(null);
        SetGrimarkNameMaterial(PartType.Head, headTier);
        SetGrimarkNameMaterial(PartType.Body, bodyTier);
        SetGrimarkNameMaterial(PartType.Wing, wingTier);
    }

    public void SetGrimarkNameMaterial(PartType part, int tier)
    {
        DuckTraitUI? cell = Cell(part);
        Remember(part, tier);
        if (!cell.IsAlive() || cell.Trait == null || Context?.GrimarDucksManager is not GrimarkDuckManager marks)
            return;
        if (marks.DuckPartMarked(cell.Trait.StringID, tier))
            cell.SetNameMaterial(Context.ToyManager.OrNull()?.PartNameMaterials?.GetMaterial(PartNameMaterialMapper.NameTypeMaterial.Grimark));
    }

    /// <summary>The marked list changed: the name materials again with the remembered tiers.</summary>
    public void OnGrimarkUpdate() => SetAllGrimarkPartMaterials(m_headTier, m_bodyTier, m_wingTier);

    private DuckTraitUI? Cell(PartType part) => part switch
    {
        PartType.Head => m_headTrait,
        PartType.Body => m_bodyTrait,
        PartType.Wing => m_wingTrait,
        _ => null,
    };

    private void Remember(PartType part, int tier)
    {
        switch (part)
        {
            case PartType.Head: m_headTier = tier; break;
            case PartType.Body: m_bodyTier = tier; break;
            case PartType.Wing: m_wingTier = tier; break;
        }
    }

    // ---- the set helper ----

    /// <summary>Opens the set helper on the tapped part with a copy of the row's cells and their tiers; nothing before the first show.</summary>
    public void OpenSetHelper(VisualTrait trait)
    {
        if (m_Traits == null)
            return;
        LastHelperParams = new DuckTraitSetHelperParams
        {
            DuckPartHighlight = trait,
            AllDuckParts = [.. m_Traits],
            AllPartTiers = [m_headTier, m_bodyTier, m_wingTier],
        };
        FlowManager.For(Host)?.Trigger(SetHelperPopup.OpenTrigger, LastHelperParams);
    }
}

/// <summary>The look of a compact three-part row: a bordered cell per part with its icon and name below, side by side.</summary>
internal static class DuckTraitsRowTemplate
{
    private static readonly Color Ink = new(0.12f, 0.16f, 0.3f);

    /// <summary>A row of three cells (head, body, wing) <paramref name="cell"/> units wide, centred at <paramref name="position"/>.</summary>
    public static DuckTraitsUI Create(RectTransform parent, string name, Vector2 position, float cell, IReadOnlyDictionary<string, Sprite> widgets, Font? font, bool names = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(widgets);
        float step = cell * 1.15f;
        RectTransform row = RectTransform.Create(name, parent);
        row.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(step * 3f, cell), position);
        row.SceneObject.SetActive(false);
        DuckTraitUI Cell(PartType type, float x)
        {
            RectTransform rt = RectTransform.Create(type.ToString(), row);
            rt.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(cell, cell), new Vector2(x, 0f));
            Image border = rt.SceneObject.Add<Image>();
            border.Sprite = widgets.GetValueOrDefault("Panel");
            border.Type = Image.ImageType.Sliced;
            DuckTraitUI trait = rt.SceneObject.Add<DuckTraitUI>();
            trait.m_partType = type;
            trait.m_border = border;
            RectTransform iconRect = RectTransform.Create("Icon", rt);
            iconRect.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(cell * 0.9f, cell * 0.9f), Vector2.Zero);
            Image icon = iconRect.SceneObject.Add<Image>();
            icon.RaycastTarget = false;
            trait.m_icon = icon;
            RectTransform markRect = RectTransform.Create("Marked", rt);
            markRect.SetLayout(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(cell * 0.3f, cell * 0.3f), Vector2.Zero);
            Image mark = markRect.SceneObject.Add<Image>();
            mark.Sprite = widgets.GetValueOrDefault("IconCheck");
            mark.RaycastTarget = false;
            markRect.SceneObject.SetActive(false);
            DuckTraitBadgeInformationView badges = rt.SceneObject.Add<DuckTraitBadgeInformationView>();
            badges.m_grimarkFront = markRect.SceneObject;
            trait.m_infoView = badges;
            if (names)
            {
                RectTransform textRect = RectTransform.Create("Name", rt);
                textRect.SetLayout(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(step, cell * 0.3f), new Vector2(0f, -2f));
                Text text = textRect.SceneObject.Add<Text>();
                text.Font = font;
                text.FontSize = Math.Max(12, (int)(cell * 0.2f));
                text.Alignment = TextAnchor.MiddleCenter;
                text.Color = Ink;
                text.RaycastTarget = false;
                trait.m_nameText = text;
                trait.m_rarityTexts = textRect.SceneObject.Add<LocaliseSmartText>();
            }
            rt.SceneObject.Add<KIVButton>().OnClick.AddListener(trait.OpenSetHelperForTrait);
            return trait;
        }
        DuckTraitUI head = Cell(PartType.Head, -step), body = Cell(PartType.Body, 0f), wing = Cell(PartType.Wing, step);
        DuckTraitsUI traits = row.SceneObject.Add<DuckTraitsUI>();
        (traits.m_headTrait, traits.m_bodyTrait, traits.m_wingTrait) = (head, body, wing);
        row.SceneObject.SetActive(true);
        return traits;
    }
}

/// <summary>
/// The set helper opened from a row of part cells: the arrows step through the full ducks of the
/// row's parts, starting at the tapped one, each at the tier its part has in the row.
/// </summary>
internal sealed class DuckTraitSetHelperParams : SetHelperPopup.SetHelperEnterParams
{
    public VisualTrait? DuckPartHighlight { get; set; }

    public List<DuckTraitUI> AllDuckParts { get; set; } = [];

    /// <summary>Head, body and wing tiers of the row.</summary>
    public List<int> AllPartTiers { get; set; } = [];

    public override List<DuckSetDatabase.FullDuckDefinition?> GetListForArrows()
    {
        DuckSetDatabase? sets = GameContext.Instance?.CollectionManager?.DuckSetDatabase;
        return [.. AllDuckParts.Select(c => c.Trait == null ? null : sets?.GetGrimoireDuckWithPart(c.Trait.StringID))];
    }

    public override int GetInitalIndex() => DuckPartHighlight == null ? 0 : Math.Max(0, AllDuckParts.FindIndex(c => ReferenceEquals(c.Trait, DuckPartHighlight)));

    /// <summary>The tier of the part at <paramref name="index"/> of the row.</summary>
    public int TierAt(int index)
    {
        if ((uint)index >= (uint)AllDuckParts.Count)
            return 0;
        int type = (int)AllDuckParts[index].PartType;
        return (uint)type < (uint)AllPartTiers.Count ? AllPartTiers[type] : 0;
    }

    public override void UpdateDuckTraitsUI(SetHelperPopup popup, DuckSetDatabase.FullDuckDefinition fullDuck, float scaleUpAmount, int index)
        => popup.ShowCells(fullDuck, TierAt(index), (uint)index < (uint)AllDuckParts.Count ? AllDuckParts[index].PartType : null, scaleUpAmount);

    public override void UpdateDuckTier(SetHelperPopup popup, DuckSetDatabase.DuckSet? set, UIDuckImage? uiDuck, DuckSetDatabase.FullDuckDefinition fullDuck, int index)
    {
        int tier = TierAt(index);
        popup.SetCellTiers(tier);
        uiDuck?.InitializeTiers(tier, tier, tier, (DuckRarity)(-1));
        SetHelperPopup.SetWholeDuckColour(uiDuck, fullDuck, tier);
    }

    public override int MarkTier(int index) => TierAt(index);
}
