using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>Gives a full duck's name text the marked-duck name material while that full duck is marked at the tier shown.</summary>
internal sealed class GrimarkTextMapper : Component
{
    private Graphic? m_text;

    protected override void Awake() => m_text = SceneObject.Get<Graphic>();

    public void SetGrimarkNameMaterial(DuckSetDatabase.FullDuckDefinition? fullDuck, int tier)
    {
        if (!m_text.IsAlive())
            return;
        GameContext? context = GameContext.For(Host);
        bool marked = context?.GrimarDucksManager?.IsDuckMarked(fullDuck, tier) ?? false;
        m_text.Material = (marked ? context!.ToyManager.OrNull()?.PartNameMaterials?.GetMaterial(PartNameMaterialMapper.NameTypeMaterial.Grimark) : null)!;
    }

    protected override void OnDisable()
    {
        if (m_text.IsAlive())
            m_text.Material = null!;
    }
}
