using Engine.Rendering;
using Engine.Scenes;
using Tarnwick.Logging;

namespace KIV;

/// <summary>The interface materials of styled part names (a marked duck's part name).</summary>
internal sealed class PartNameMaterialMapper
{
    public enum NameTypeMaterial
    {
        Grimark = 0,
    }

    public sealed class NameMaterialData
    {
        public NameTypeMaterial NameTypeMaterial;
        public Material? UI;
    }

    public List<NameMaterialData> m_material = [];

    /// <summary>The first entry's material of the type; none, with a warning, when there is none.</summary>
    public Material? GetMaterial(NameTypeMaterial type)
    {
        Material? material = m_material.Find(m => m.NameTypeMaterial == type)?.UI;
        if (material == null)
            Log.Warning(LogID.KIV_CORE, "Attempting to get material for unexisted material type on Part Name");
        return material;
    }
}

/// <summary>Lets animation events call an authored callback.</summary>
internal sealed class AnimEventBridge : Component
{
    public Action? m_action;

    public void CallAction() => m_action?.Invoke();
}
