using System.Text.Json;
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

    public const string ResourceName = "Catalogue/PartNameMaterials";

    /// <summary>
    /// Reads the authored table: entries of a "NameTypeMaterial" name and a "UI" material (the
    /// interface shader's colour "_Color"). A missing or unreadable file is an error and gives an
    /// empty table; an entry of an unknown type or without a colour is left out with a warning.
    /// </summary>
    public static PartNameMaterialMapper Load(string? json, string source)
    {
        var mapper = new PartNameMaterialMapper();
        if (json == null)
        {
            Log.Error(LogID.KIV_CORE, "The part-name materials \"{0}\" are missing; marked names keep their plain look.", source);
            return mapper;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            foreach (JsonElement entry in doc.RootElement.GetProperty("m_material").EnumerateArray())
            {
                string? type = entry.TryGetProperty("NameTypeMaterial", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
                if (!Enum.TryParse(type, out NameTypeMaterial kind) || !Enum.IsDefined(kind)
                    || !entry.TryGetProperty("UI", out JsonElement ui) || !ui.TryGetProperty("_Color", out JsonElement c)
                    || c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4)
                {
                    Log.Warning(LogID.KIV_CORE, "{0}: an entry of type \"{1}\" is not a known name type with a colour; it is left out", source, type ?? "");
                    continue;
                }
                var material = new Material(Engine.UI.Graphic.DefaultGraphicMaterial.Shader) { Name = "PartName " + kind };
                material.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
                mapper.m_material.Add(new NameMaterialData { NameTypeMaterial = kind, UI = material });
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error(LogID.KIV_CORE, "The part-name materials \"{0}\" cannot be read ({1}); marked names keep their plain look.", source, e.Message);
            mapper.m_material.Clear();
        }
        return mapper;
    }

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
