using Game;

namespace KIV;

/// <summary>
/// The collection achievements, counted from the collection book: parts seen, cursed parts seen,
/// full ducks obtained, sets completed and monsters met; and the charms unlocked.
/// </summary>
internal sealed partial class KIVAchievementManager : ICollectionAchievements
{
    private bool m_collectionDirty;

    /// <summary>The book to count from: the run's collection book unless a test gives its own.</summary>
    internal CollectionManager? Book
    {
        get => m_book ?? GameContext.For(RunHost)?.CollectionManager;
        set => m_book = value;
    }

    private CollectionManager? m_book;

    /// <summary>
    /// Sets the collection achievements' progress from the book's counts. A count never lowers a
    /// progress: a book read before its part pools exist counts no parts, and must not undo any.
    /// </summary>
    public void UpdateCollectionAchievements()
    {
        m_collectionDirty = false;
        if (Book is not CollectionManager book)
            return;
        int parts = 0;
        int cursed = 0;
        foreach (PartType type in (ReadOnlySpan<PartType>)[PartType.Head, PartType.Body, PartType.Wing])
        {
            parts += book.GetPartsSeenCount(type);
            cursed += book.GetPartsSeenCount(type, DuckRarity.Cursed);
        }
        SetProgress(AchievementRequirements.CollectParts, parts, true);
        SetProgress(AchievementRequirements.CollectCursedParts, cursed, true);
        SetProgress(AchievementRequirements.CollectFullDucks, book.CompletedGrimoirDucks(), true);
        SetProgress(AchievementRequirements.CompleteSets, book.CompletedSetCount(), true);
        SetProgress(AchievementRequirements.CollectMonsters, book.MonstersSeenCount(), true);
    }

    /// <summary>Sets the charms-unlocked progress to the charms the player holds (when the charm manager exists).</summary>
    public void UpdateCharmCount()
    {
        if (CharmManager.Exists)
            SetProgress(AchievementRequirements.UnlockCharms, CharmManager.Instance.GetCharmCount());
    }

    // The book tells of a find before it records it: the counts are taken on the next frame.
    protected override void Update()
    {
        if (m_collectionDirty)
            UpdateCollectionAchievements();
    }
}
