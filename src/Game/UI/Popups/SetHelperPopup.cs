using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;
using Game;
using Tarnwick.Localisation;
using Tarnwick.UI.Flow;
using BookKeys = KIV.Localisation.BookKeys;

namespace KIV;

/// <summary>
/// The popup that tells which full duck of which set a part or duck belongs to and how far the
/// player is with it: the portrait, the three part cells, the names, the breed count and the mark
/// toggle, with arrows stepping through a list of full ducks that its entry record decides.
/// </summary>
internal class SetHelperPopup : KIVPopup
{
    public const string OpenTrigger = "GoToSetHelperPopup";
    public const string MaoriLanguage = "maori";

    /// <summary>The base of the popup's entry records: the list the arrows step through, where they start, and how cells, tiers and the mark are shown.</summary>
    internal abstract class SetHelperEnterParams : ViewEnterParams
    {
        public abstract List<DuckSetDatabase.FullDuckDefinition?> GetListForArrows();

        public virtual int GetInitalIndex() => 0;

        public virtual void UpdateDuckTraitsUI(SetHelperPopup popup, DuckSetDatabase.FullDuckDefinition fullDuck, float scaleUpAmount, int index)
            => popup.ShowCells(fullDuck, 0, null, scaleUpAmount);

        public virtual void UpdateDuckTier(SetHelperPopup popup, DuckSetDatabase.DuckSet? set, UIDuckImage? uiDuck, DuckSetDatabase.FullDuckDefinition fullDuck, int index)
            => popup.SetCellTiers(0);

        /// <summary>The tier the mark toggle and the name material of the entry at <paramref name="index"/> use.</summary>
        public virtual int MarkTier(int index) => 0;
    }

    /// <summary>Opened on one full duck of a set, at a tier: the arrows step through the set.</summary>
    internal sealed class SetGrimoirHelperParams : SetHelperEnterParams
    {
        public DuckSetDatabase.FullDuckDefinition? EntireDuck { get; set; }

        public DuckSetDatabase.DuckSet? Set { get; set; }

        public int Tier { get; set; }

        public override List<DuckSetDatabase.FullDuckDefinition?> GetListForArrows() => Set == null ? [] : [.. Set.DuckCombinations];

        public override int GetInitalIndex() => Set == null || EntireDuck == null ? 0 : Math.Max(0, Set.DuckCombinations.IndexOf(EntireDuck));

        public override void UpdateDuckTraitsUI(SetHelperPopup popup, DuckSetDatabase.FullDuckDefinition fullDuck, float scaleUpAmount, int index)
            => popup.ShowCells(fullDuck, Tier, null, scaleUpAmount);

        public override void UpdateDuckTier(SetHelperPopup popup, DuckSetDatabase.DuckSet? set, UIDuckImage? uiDuck, DuckSetDatabase.FullDuckDefinition fullDuck, int index)
        {
            popup.SetCellTiers(Tier);
            uiDuck?.InitializeTiers(Tier, Tier, Tier, (DuckRarity)(-1));
            SetWholeDuckColour(uiDuck, fullDuck, Tier);
        }

        public override int MarkTier(int index) => Tier;
    }

    /// <summary>Opened on a part of the parts page: the arrows step through the full ducks of all parts of its type, last shown first.</summary>
    internal sealed class PartGrimoirHelperParams : SetHelperEnterParams
    {
        private bool m_reversed;

        public VisualTrait? CurrentTrait { get; set; }

        public List<VisualTrait> AllTraits { get; set; } = [];

        public PartType CurrentPartType { get; set; }

        public override List<DuckSetDatabase.FullDuckDefinition?> GetListForArrows()
        {
            if (!m_reversed)
            {
                AllTraits.Reverse();
                m_reversed = true;
            }
            DuckSetDatabase? sets = GameContext.Instance?.CollectionManager?.DuckSetDatabase;
            return [.. AllTraits.Select(t => sets?.GetGrimoireDuckWithPart(t.StringID))];
        }

        public override int GetInitalIndex() => CurrentTrait == null ? 0 : Math.Max(0, AllTraits.IndexOf(CurrentTrait));

        public override void UpdateDuckTraitsUI(SetHelperPopup popup, DuckSetDatabase.FullDuckDefinition fullDuck, float scaleUpAmount, int index)
            => popup.ShowCells(fullDuck, 0, CurrentPartType, scaleUpAmount);
    }

    /// <summary>
    /// Opened on a part of a duck's row of three cells: the arrows step through the full ducks of
    /// the row's three parts (wing, body, head: the reverse of the row), starting at the pressed
    /// part, each at its own part's tier, with that part's cell raised.
    /// </summary>
    internal sealed class DuckTraitSetHelperParams : SetHelperEnterParams
    {
        private bool m_reversed;

        public VisualTrait? DuckPartHighlight { get; set; }

        /// <summary>The opener's copy of its cells, head, body and wing.</summary>
        public List<DuckTraitUI> AllDuckParts { get; set; } = [];

        /// <summary>The tiers of head, body and wing, in the order of the cells.</summary>
        public List<int> AllPartTiers { get; set; } = [];

        /// <summary>A record over a row's cells and its part tiers (both copied).</summary>
        public static DuckTraitSetHelperParams For(IEnumerable<DuckTraitUI> cells, VisualTrait? pressed, IEnumerable<int> tiers)
        {
            ArgumentNullException.ThrowIfNull(cells);
            ArgumentNullException.ThrowIfNull(tiers);
            return new DuckTraitSetHelperParams { DuckPartHighlight = pressed, AllDuckParts = [.. cells], AllPartTiers = [.. tiers] };
        }

        public override List<DuckSetDatabase.FullDuckDefinition?> GetListForArrows()
        {
            if (!m_reversed)
            {
                AllDuckParts.Reverse();
                AllPartTiers.Reverse();
                m_reversed = true;
            }
            DuckSetDatabase? sets = GameContext.Instance?.CollectionManager?.DuckSetDatabase;
            return [.. AllDuckParts.Select(c => c.IsAlive() && c.PartId.Length > 0 ? sets?.GetGrimoireDuckWithPart(c.PartId) : null)];
        }

        public override int GetInitalIndex()
        {
            if (DuckPartHighlight == null)
                return 0;
            int at = AllDuckParts.FindIndex(c => c.IsAlive() && string.Equals(c.PartId, DuckPartHighlight.StringID, StringComparison.Ordinal));
            return Math.Max(0, at);
        }

        public override void UpdateDuckTraitsUI(SetHelperPopup popup, DuckSetDatabase.FullDuckDefinition fullDuck, float scaleUpAmount, int index)
        {
            PartType? raised = (uint)index < (uint)AllDuckParts.Count && AllDuckParts[index].IsAlive() ? AllDuckParts[index].Trait?.PartType : null;
            popup.ShowCells(fullDuck, 0, raised, scaleUpAmount, [.. AllDuckParts.Where(c => c.IsAlive()).Select(c => c.PartId)]);
        }

        public override void UpdateDuckTier(SetHelperPopup popup, DuckSetDatabase.DuckSet? set, UIDuckImage? uiDuck, DuckSetDatabase.FullDuckDefinition fullDuck, int index)
        {
            int tier = MarkTier(index);
            popup.SetCellTiers(tier);
            uiDuck?.InitializeTiers(tier, tier, tier, (DuckRarity)(-1));
            SetWholeDuckColour(uiDuck, fullDuck, tier);
        }

        public override int MarkTier(int index) => (uint)index < (uint)AllPartTiers.Count ? AllPartTiers[index] : 0;
    }

    public UIDuckImage? m_duckImage;
    public DuckTraitUI? m_headTrait;
    public DuckTraitUI? m_bodyTrait;
    public DuckTraitUI? m_wingTrait;
    public SceneObject? m_noSet;
    public SceneObject? m_duckDetails;
    public Text? m_setNameText;
    public Text? m_GDNameText;
    public SceneObject? m_maxText;
    public Text? m_completedText;
    public float m_traitScaleUpAmount = 1.2f;
    public int m_maxTextBenchmark = 10;
    public GrimarkDuckToggleHelper? m_grimark;
    public GrimarkTextMapper? m_duckName;

    private CollectionManager? m_collectionManager;
    private DuckSetDatabase.DuckSet? m_set;
    private DuckSetDatabase.FullDuckDefinition? m_fullDuck;
    private List<DuckSetDatabase.FullDuckDefinition?> m_ducks = [];
    private int m_index;
    private SetHelperEnterParams? m_enterParams;
    private GrimarkDuckManager? m_marks;

    public DuckSetDatabase.FullDuckDefinition? FullDuck => m_fullDuck;

    public int Index => m_index;

    /// <summary>The language the breed count is worded for; the localisation manager's unless a fixture sets it.</summary>
    internal Func<string?>? Language { get; set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        m_enterParams = viewEnterParams as SetHelperEnterParams;
        m_collectionManager = GameContext.For(Host)?.CollectionManager;
        foreach (DuckTraitUI? cell in Cells)
            cell.OrNull()?.Transform.SetLocalScale(1f);
        m_fullDuck = null;
        m_ducks = m_enterParams?.GetListForArrows() ?? [];
        m_index = m_enterParams?.GetInitalIndex() ?? 0;
        if ((uint)m_index < (uint)m_ducks.Count)
            m_fullDuck = m_ducks[m_index];
        if (m_fullDuck == null)
        {
            EngineUtils.SetActiveSafe(m_noSet, true);
            EngineUtils.SetActiveSafe(m_duckDetails, false);
            return;
        }
        EngineUtils.SetActiveSafe(m_noSet, false);
        EngineUtils.SetActiveSafe(m_duckDetails, true);
        Refresh();
        if (m_marks == null && GameContext.For(Host)?.GrimarDucksManager is GrimarkDuckManager marks)
        {
            m_marks = marks;
            m_marks.OnMarkDuckListUpdated += RefreshGrimarkData;
        }
    }

    protected override void OnDestroy()
    {
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated -= RefreshGrimarkData;
        base.OnDestroy();
    }

    private DuckTraitUI?[] Cells => [m_headTrait, m_bodyTrait, m_wingTrait];

    public void Refresh()
    {
        if (m_fullDuck == null || m_collectionManager == null)
            return;
        m_set = m_collectionManager.DuckSetDatabase.GetDuckSetWithDefinition(m_fullDuck);
        SetBreedAmountText();
        ILocalisationManager? loc = LocalisationRuntime.For(Host).Manager;
        if (m_setNameText.IsAlive())
            m_setNameText.text = m_set == null ? string.Empty : loc?.Translate(m_set.SetName) ?? m_set.SetName;
        if (m_GDNameText.IsAlive())
            m_GDNameText.text = loc?.Translate(m_fullDuck.Name) ?? m_fullDuck.Name;
        m_duckImage.OrNull()?.Initialize(m_fullDuck, 0);
        m_enterParams?.UpdateDuckTraitsUI(this, m_fullDuck, m_traitScaleUpAmount, m_index);
        m_enterParams?.UpdateDuckTier(this, m_set, m_duckImage.OrNull(), m_fullDuck, m_index);
        int tier = m_enterParams?.MarkTier(m_index) ?? 0;
        m_grimark.OrNull()?.Initialize(m_fullDuck, tier);
        m_duckName.OrNull()?.SetGrimarkNameMaterial(m_fullDuck, tier);
    }

    /// <summary>The breed count: none at 0, the count below the benchmark, the max text from it on (Maori has its own singular and ten-plus words).</summary>
    public void SetBreedAmountText()
    {
        int n = m_fullDuck == null ? 0 : m_collectionManager?.GrimoireDuckTimesCompleted(m_fullDuck.Id) ?? 0;
        EngineUtils.SetActiveSafe(m_completedText.OrNull()?.SceneObject, n >= 1 && n < m_maxTextBenchmark);
        EngineUtils.SetActiveSafe(m_maxText, n >= m_maxTextBenchmark);
        string key = BreedKey(n);
        if (m_completedText.IsAlive())
            m_completedText.text = LocalisationRuntime.For(Host).Manager?.TranslateWithParameter(key, n) ?? key;
    }

    internal string BreedKey(int n)
    {
        string? language = Language != null ? Language() : LocalisationRuntime.For(Host).Manager?.CurrentLanguage;
        if (!string.Equals(language, MaoriLanguage, StringComparison.OrdinalIgnoreCase))
            return BookKeys.BreedAmount;
        return n == 1 ? BookKeys.BreedAmountMaoriSingular : n >= 10 ? BookKeys.BreedAmountMaoriTenPlus : BookKeys.BreedAmount;
    }

    /// <summary>Steps through the list, wrapping at both ends; an entry of no full duck shows the no-set text.</summary>
    public void OnNextDuck(int direction)
    {
        if (m_ducks.Count == 0)
            return;
        m_index = m_index < 0 ? m_ducks.Count - 1 : ((m_index + direction) % m_ducks.Count + m_ducks.Count) % m_ducks.Count;
        m_fullDuck = m_ducks[m_index];
        EngineUtils.SetActiveSafe(m_noSet, m_fullDuck == null);
        EngineUtils.SetActiveSafe(m_duckDetails, m_fullDuck != null);
        if (m_fullDuck != null)
            Refresh();
    }

    /// <summary>Marks changed while open: the name's mark look at the tier the entry record gives.</summary>
    public void RefreshGrimarkData()
    {
        if (m_fullDuck != null)
            m_duckName.OrNull()?.SetGrimarkNameMaterial(m_fullDuck, m_enterParams?.MarkTier(m_index) ?? 0);
    }

    /// <summary>
    /// The three cells show the full duck's parts; the cell of <paramref name="highlight"/> is scaled
    /// up. With <paramref name="held"/> (the parts of an opener's row), a part the row does not hold
    /// shows dark.
    /// </summary>
    internal void ShowCells(DuckSetDatabase.FullDuckDefinition fullDuck, int tier, PartType? highlight, float scaleUp, IReadOnlyCollection<string>? held = null)
    {
        _ = tier;
        (DuckTraitUI? cell, string part, PartType type)[] cells = [(m_headTrait, fullDuck.HeadPartId, PartType.Head), (m_bodyTrait, fullDuck.BodyPartId, PartType.Body), (m_wingTrait, fullDuck.WingPartId, PartType.Wing)];
        foreach ((DuckTraitUI? cell, string part, PartType type) in cells)
        {
            if (!cell.IsAlive())
                continue;
            cell.ShowPart(part, false, PartBadgeType.None).Forget();
            cell.Transform.SetLocalScale(highlight == type ? scaleUp : 1f);
            if (cell.m_icon.IsAlive())
                cell.m_icon.Color = held == null || held.Contains(part) ? new Color(1f, 1f, 1f, 1f) : MissingPartColour;
        }
    }

    /// <summary>A full duck's part that the opener's row does not hold.</summary>
    public static readonly Color MissingPartColour = new(0f, 0f, 0f, 0.6f);

    internal void SetCellTiers(int tier)
    {
        Material? material = GameContext.For(Host)?.ToyManager.OrNull()?.PartTierMaterials?.GetMaterial(tier, PartTierMaterialMapper.MaterialType.UI, false);
        foreach (DuckTraitUI? cell in Cells)
            cell.OrNull()?.SetMaterial(material);
    }

    /// <summary>Full colour and moving with all three parts obtained at the tier; else greyed by the share seen, black with none.</summary>
    public static void SetWholeDuckColour(UIDuckImage? duckImage, DuckSetDatabase.FullDuckDefinition fullDuck, int tier)
    {
        if (duckImage == null || fullDuck == null)
            return;
        CollectionManager? book = GameContext.For(duckImage.Host)?.CollectionManager;
        int c = book == null ? 0 : new[] { fullDuck.HeadPartId, fullDuck.BodyPartId, fullDuck.WingPartId }.Count(p => book.HasObtainedPartAtTier(p, tier));
        duckImage.SetAnimationState(c == 3);
        float share = c / 3f;
        float b = c == 3 ? 1f : share > 0.0001f ? share * 0.5f : 0f;
        duckImage.ApplyColor(new Color(b, b, b, 1f));
    }
}

internal static class TransformScale
{
    public static void SetLocalScale(this Transform transform, float scale) => transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
}
