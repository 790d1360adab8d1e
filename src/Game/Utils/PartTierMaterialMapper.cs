using Engine.Rendering;
using Game;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The materials of each set tier, for world sprites and for interface images.</summary>
internal sealed class PartTierMaterialMapper
{
    public enum MaterialType
    {
        Sprite = 0,
        UI = 1,
    }

    public sealed class MaterialData
    {
        public Material? Sprite;
        public Material? UI;
    }

    /// <summary>One entry per set tier, the first tier first.</summary>
    public List<MaterialData> m_material = [];

    /// <summary>
    /// The material of a tier. The tier counts only while the player has the set-tier effect on or
    /// <paramref name="bypassSettingsToggle"/> is set (else tier 0); a negative tier is tier 0 and a
    /// tier past the list is the last, each with a warning. An empty list gives none, with a warning.
    /// </summary>
    public Material? GetMaterial(int tier, MaterialType materialType, bool bypassSettingsToggle)
    {
        bool effect = GameContext.Instance?.SetTierManager?.IsEffectEnabled ?? false;
        int index = effect || bypassSettingsToggle ? tier : 0;
        if (index < 0)
        {
            Log.Warning(LogID.KIV_CORE, "Attempting to get material for negative tier, returning tier zero");
            index = 0;
        }
        if (m_material.Count == 0)
        {
            Log.Warning(LogID.KIV_CORE, "No tier materials are authored; tier {0} gets none", index);
            return null;
        }
        if (index >= m_material.Count)
        {
            Log.Warning(LogID.KIV_CORE, "Attempting to get material for tier {0}, This is off the end of the list (count: {1}), will use last tier", index, m_material.Count);
            index = m_material.Count - 1;
        }
        MaterialData entry = m_material[index];
        switch (materialType)
        {
            case MaterialType.Sprite:
                return entry.Sprite;
            case MaterialType.UI:
                return entry.UI;
            default:
                Log.Warning(LogID.BALANCING, "Invalid material type {0}", materialType);
                return null;
        }
    }
}
