using System.Globalization;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The counts the stats page shows that belong to the collection book.</summary>
internal interface IPlayerStatsCounts
{
    int CompletedSets { get; }

    /// <summary>Parts of a type (0 head, 1 body, 2 wings) ever seen, all rarities.</summary>
    int PartsSeen(int partType);
}

/// <summary>The player's statistics: six rows made from the template when the page is created.</summary>
internal sealed class StatsPage : Component
{
    public const string HatchAchievement = "hatch10eggs";
    public const string CursedHatchAchievement = "hatch5cursedeggs";

    public StatChild? m_childTemplate;
    public Transform? m_container;
    private readonly List<StatChild> m_rows = [];

    /// <summary>Where the collection counts come from: the run's collection book unless set; none shows 0.</summary>
    public IPlayerStatsCounts? Counts { get; set; }

    private IPlayerStatsCounts? Source => Counts ?? (Game.GameContext.For(Host)?.CollectionManager is { } book ? new BookCounts(book) : null);

    // The collection book's counts.
    private sealed class BookCounts(CollectionManager book) : IPlayerStatsCounts
    {
        public int CompletedSets => book.CompletedSetCount();

        public int PartsSeen(int partType) => book.GetPartsSeenCount((PartType)partType);
    }

    internal IReadOnlyList<StatChild> Rows => m_rows;

    private static readonly string[] s_names = ["Sets Completed", "Heads Seen", "Bodies Seen", "Wings Seen", "Eggs Hatched", "Cursed Eggs Hatched"];

    protected override void Start()
    {
        if (!m_childTemplate.IsAlive())
            return;
        m_childTemplate!.SceneObject.SetActive(false);
        int[] values = Values();
        for (int i = 0; i < s_names.Length; i++)
            AddStat(s_names[i], values[i]);
    }

    // the popup stays loaded between openings: each showing of the page counts afresh
    protected override void OnEnable()
    {
        if (m_rows.Count != s_names.Length)
            return;
        int[] values = Values();
        for (int i = 0; i < s_names.Length; i++)
        {
            if (m_rows[i].IsAlive())
                m_rows[i].Populate(s_names[i], values[i]);
        }
    }

    private int[] Values()
    {
        IPlayerStatsCounts? counts = Source;
        return [counts?.CompletedSets ?? 0, counts?.PartsSeen(0) ?? 0, counts?.PartsSeen(1) ?? 0, counts?.PartsSeen(2) ?? 0,
            Progress(HatchAchievement), Progress(CursedHatchAchievement)];
    }

    public void AddStat(string name, int value)
    {
        StatChild row = SceneObject.Clone(m_childTemplate!, m_container ?? m_childTemplate!.Transform.Parent);
        row.SceneObject.SetActive(true);
        row.Populate(name, value);
        m_rows.Add(row);
    }

    private static int Progress(string id)
    {
        if (KIVAchievementManager.Exists && KIVAchievementManager.Instance.GetAchievementState(id) is { } state)
            return state.m_currentProgress;
        Log.Warning(LogID.KIV_UI, "The stats page found no achievement '{0}'; it shows 0", id);
        return 0;
    }
}

/// <summary>One row of the stats page: the name with a colon and the value as a plain integer.</summary>
internal sealed class StatChild : Component
{
    public Text? m_nameText;
    public Text? m_valueText;

    public void Populate(string name, int value)
    {
        if (m_nameText.IsAlive())
            m_nameText!.text = name + ":";
        if (m_valueText.IsAlive())
            m_valueText!.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
