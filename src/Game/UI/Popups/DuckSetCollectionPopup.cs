using Engine.Animation;
using Engine.Scenes;
using Engine.UI;
using Game;
using Tarnwick.Logging;
using Tarnwick.UI;
using Tarnwick.UI.Flow;
using SmartText = Tarnwick.UI.SmartText.SmartText;

namespace KIV;

/// <summary>
/// After a reveal that completed full ducks of a set: the set's full ducks at its current tier
/// (the newly completed ones badged), its tier marks and its progress bar filling over this
/// reveal's new ducks. Leaving it goes on to the set's evolution when the set can rise a tier,
/// else closes every popup, the reveal below included.
/// </summary>
internal sealed class DuckSetCollectionPopup : KIVPopup
{
    public const string OpenTrigger = "GoToDuckSetCollectionPopup";
    public const string PopupViewName = "DuckSetCollectionPopup";
    public const string IntroState = "DuckSetCollectionIntro";

    /// <summary>The set and the full-duck ids completed in the reveal.</summary>
    internal sealed class EnterParams : ViewEnterParams
    {
        public DuckSetDatabase.DuckSet? Set { get; set; }
        public List<string> NewDuckIDs { get; set; } = [];
    }

    public SmartText? m_headerText;
    public RevealTierMarks? m_tierComposite;
    public SetDuckIcon? m_template;
    public ScrollRect? m_scrollRect;
    public Animator? m_animator;
    public DuckRevealSetProgressBar? m_progressBar;

    private int m_highestTier;
    private int m_quackType;
    private DuckSetDatabase.DuckSet? m_set;
    private List<SetDuckIcon> m_duckIcons = [];
    private List<string> m_newDuckIDs = [];
    private CollectionManager? m_collectionManager;

    public DuckSetDatabase.DuckSet? Set => m_set;

    public int HighestTier => m_highestTier;

    public IReadOnlyList<SetDuckIcon> DuckIcons => m_duckIcons;

    /// <summary>The new ducks the bar fills over: those of this opening's ids that belong to the set.</summary>
    public int NewDucksOfSet { get; private set; }

    public override void OnViewEnter(ViewEnterParams? viewEnterParams)
    {
        base.OnViewEnter(viewEnterParams);
        GameContext? context = GameContext.For(Host);
        m_collectionManager = context?.CollectionManager;
        var enter = viewEnterParams as EnterParams;
        m_set = enter?.Set;
        m_newDuckIDs = [.. enter?.NewDuckIDs ?? []];
        if (m_set is null || m_collectionManager is null)
        {
            Log.Warning(LogID.KIV_UI, "The set collection opened without a set or a collection book; every popup closes");
            FlowManager.For(Host)?.CloseAllPopups();
            return;
        }
        SetHeader(m_headerText, m_set);
        m_highestTier = context!.SetTierManager?.GetSetTier(m_set.Id) ?? 0;
        m_quackType = m_set.DucksQuackType;
        m_duckIcons = SetDuckTiles.Existing(m_scrollRect);
        UpdateDucksForTier(m_highestTier);
        m_tierComposite.OrNull()?.Show(0, m_highestTier);
        // an id of another set (a reveal that completed ducks of two sets) does not fill this bar
        DuckSetDatabase.DuckSet set = m_set;
        NewDucksOfSet = m_newDuckIDs.Count(id => set.GetDuckFromId(id) is not null);
        m_progressBar.OrNull()?.UpdateProgressBar(m_set, NewDucksOfSet);
        context.AnalyticsManagerInstance?.SendFunnelEvent(AnalyticsFunnelDatabase.FunnelEventCategory.SetReveal, m_set.Id);
    }

    /// <summary>The set's full ducks at <paramref name="tier"/>, each badged when this reveal completed it.</summary>
    public void UpdateDucksForTier(int tier)
    {
        if (m_set is null || m_collectionManager is null)
            return;
        SetDuckTiles.Fill(m_duckIcons, m_template, m_scrollRect, m_set, m_collectionManager, m_quackType, tier, id => m_newDuckIDs.Contains(id, StringComparer.Ordinal));
    }

    /// <summary>The close control: as the back key.</summary>
    public override void ClosePopup() => PerformCustomBackBehaviour();

    public override void PerformCustomBackBehaviour()
    {
        if (SetIntro.Finish(m_animator, IntroState))
            return;
        if (m_set is not null && GameContext.For(Host)?.SetTierManager?.IsSetTierUpgradable(m_set.Id) == true)
            FlowManager.For(Host)?.Trigger(DuckEvolutionScreen.OpenTrigger, new DuckEvolutionScreen.EnterParams { Set = m_set });
        else
            FlowManager.For(Host)?.CloseAllPopups();
    }

    internal static void SetHeader(SmartText? header, DuckSetDatabase.DuckSet set)
    {
        if (header.IsAlive())
            header.text = LocalisedTexts.Translate(set.SetName);
    }
}

/// <summary>The intro of the set popups: a press during it jumps it to its end.</summary>
internal static class SetIntro
{
    public const float SkipTo = 0.99f;

    /// <summary>True when the press only finished the intro (it was still playing on layer 0).</summary>
    public static bool Finish(Animator? animator, string introState)
    {
        if (!animator.IsAlive() || animator.Controller is null || animator.GetCurrentStateInfo(0).NormalizedTime >= 1f)
            return false;
        animator.Play(introState, 0, SkipTo);
        return true;
    }
}

/// <summary>
/// The full-duck tiles of the set popups: tile i is reused while it exists, else made from the
/// template in the scroll view's content at three quarters of its size. A tile is collected when
/// its full duck is recorded at the set's current tier, else greyed by the share of its three
/// parts obtained at the tile's tier.
/// </summary>
internal static class SetDuckTiles
{
    public const float NewTileScale = 0.75f;
    public const float CollectedShare = 100f;

    public static void Fill(List<SetDuckIcon> tiles, SetDuckIcon? template, ScrollRect? scroll, DuckSetDatabase.DuckSet set, CollectionManager book,
        int quackType, int tier, Func<string, bool> badged)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(set);
        ArgumentNullException.ThrowIfNull(book);
        ArgumentNullException.ThrowIfNull(badged);
        Transform? content = scroll.OrNull()?.Content;
        for (int i = 0; i < set.DuckCombinations.Count; i++)
        {
            DuckSetDatabase.FullDuckDefinition duck = set.DuckCombinations[i];
            SetDuckIcon? tile = Tile(tiles, i, template, content);
            if (tile is null)
                continue;
            tile.SceneObject.SetActive(true);
            bool collected = book.IsSetElementCollected(duck, set);
            float share = collected ? CollectedShare : SeenShare(book, duck, tier);
            tile.Initialize(duck, set, quackType, set.GetPitch(i), collected, share, tier, badged(duck.Id));
        }
    }

    /// <summary>The share of the full duck's head, body and wing obtained at that tier: 0, 1/3, 2/3 or 1.</summary>
    public static float SeenShare(CollectionManager book, DuckSetDatabase.FullDuckDefinition duck, int tier)
    {
        int seen = (book.HasObtainedPartAtTier(duck.HeadPartId, tier) ? 1 : 0)
            + (book.HasObtainedPartAtTier(duck.BodyPartId, tier) ? 1 : 0)
            + (book.HasObtainedPartAtTier(duck.WingPartId, tier) ? 1 : 0);
        return seen / 3f;
    }

    /// <summary>A new list of the tiles already made under the scroll view's content (a popup that survives its exit keeps them).</summary>
    public static List<SetDuckIcon> Existing(ScrollRect? scroll)
        => scroll.OrNull()?.Content is { } content
            ? [.. content.Children.Select(c => c.SceneObject.Get<SetDuckIcon>()).OfType<SetDuckIcon>()]
            : [];

    public static void HideAll(List<SetDuckIcon> tiles)
    {
        foreach (SetDuckIcon tile in tiles)
            tile.OrNull()?.SceneObject.SetActive(false);
    }

    private static SetDuckIcon? Tile(List<SetDuckIcon> tiles, int index, SetDuckIcon? template, Transform? content)
    {
        if (index < tiles.Count)
            return tiles[index];
        if (!template.IsAlive() || content is null)
            return null;
        SetDuckIcon tile = SceneObject.Clone(template, content);
        tile.Transform.LocalScale = new System.Numerics.Vector3(NewTileScale, NewTileScale, NewTileScale);
        tiles.Add(tile);
        return tile;
    }
}
