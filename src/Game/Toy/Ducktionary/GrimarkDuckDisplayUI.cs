using Engine.Scenes;
using Game;

namespace KIV;

/// <summary>The heads-up panel of marked ducks: row i shows mark i, the rows left over hide. It
/// refreshes after every hole sacrifice while enabled.</summary>
internal sealed class GrimarkDuckDisplayUI : Component
{
    public List<DuckTraitSetUI?> m_setTraits = [];

    protected override void OnEnable() => HoleEventManager.OnSacrificeCountIncremented += OnSacrifice;

    protected override void OnDisable() => HoleEventManager.OnSacrificeCountIncremented -= OnSacrifice;

    private void OnSacrifice(int count) => Show(null, null);

    public void SetState(bool state) => EngineUtils.SetActiveSafe(SceneObject, state);

    /// <summary>
    /// The heads-up display's callout rule: shown while the screen allows the callout, the book's
    /// button tutorial is complete, the interface improvements are not switched off remotely and at
    /// least one duck is marked; filled when shown.
    /// </summary>
    public void ApplyCallout(bool canShowCallout)
    {
        GameContext? context = GameContext.For(Host);
        bool tutorial = ProfileStore.GetInt(ProfileStore.For(Host).Store, KIVAchievementManager.TutorialStatePrefix + RewardBadgeIcon.GrimoireTutorial) > 0;
        bool improvements = context?.RemoteConfigManager is not { Complete: true } remote || !remote.IsFeatureDisabled(FeatureFlag.UX_IMPROVEMENTS);
        bool visible = canShowCallout && tutorial && improvements && (context?.GrimarDucksManager?.GrimarkDucksList.Count ?? 0) > 0;
        SetState(visible);
        if (visible)
            Show(null, null);
    }

    /// <summary>Fills the rows from the marks in listing order; the arguments are not read.</summary>
    public void Show(List<DuckV2>? ducks, string? flySource)
    {
        _ = ducks;
        _ = flySource;
        IReadOnlyList<GrimarkDuckManager.GrimarkDuck> marks = GameContext.For(Host)?.GrimarDucksManager?.GrimarkDucksList ?? [];
        for (int i = 0; i < m_setTraits.Count; i++)
        {
            DuckTraitSetUI? row = m_setTraits[i];
            if (!row.IsAlive())
                continue;
            bool shown = i < marks.Count;
            EngineUtils.SetActiveSafe(row.SceneObject, shown);
            if (shown)
                row.Show(marks[i].DuckDefinition, marks[i].Tier);
        }
    }

    public void ShowUnit(DuckV2 v, string? source) => Show(null, source);
}
