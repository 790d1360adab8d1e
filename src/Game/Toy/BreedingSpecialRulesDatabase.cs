using System.Text.Json;
using Tarnwick.Logging;

namespace KIV;

/// <summary>Authored pairs of parent parts that always give a fixed part (and a Cursed egg).</summary>
internal sealed class BreedingSpecialRulesDatabase
{
    public const string FileName = "SpecialRules.json";

    public List<SpecialPartRule> m_specialPartRules = [];

    /// <summary>(part type, part id) of the first rule matching both parents; no id when a parent is missing or no rule matches.</summary>
    public (PartType type, string? partId) GetSpecialPart(DuckDNA? parent1, DuckDNA? parent2)
    {
        if (parent1 is null || parent2 is null)
            return (PartType.Head, null);
        foreach (SpecialPartRule rule in m_specialPartRules)
        {
            if (rule.Check(parent1, parent2))
                return (rule.m_partType, rule.OutputPart);
        }
        return (PartType.Head, null);
    }

    /// <summary>The rules of a catalogue file; none (with an error naming the file) when it cannot be read.</summary>
    public static BreedingSpecialRulesDatabase LoadFromFolder(string folder)
    {
        var db = new BreedingSpecialRulesDatabase();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            Log.Error(LogID.BREEDING, "The breeding rules file {0} is missing", FileName);
            return db;
        }
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (JsonElement r in doc.RootElement.GetProperty("rules").EnumerateArray())
            {
                db.m_specialPartRules.Add(new SpecialPartRule
                {
                    m_partType = PartCatalogue.ParseEnum<PartType>(r.GetProperty("partType")),
                    ParentPart1 = r.GetProperty("parent1").GetString() ?? string.Empty,
                    ParentPart2 = r.GetProperty("parent2").GetString() ?? string.Empty,
                    OutputPart = r.GetProperty("output").GetString() ?? string.Empty,
                });
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or KeyNotFoundException)
        {
            Log.Error(LogID.BREEDING, "The breeding rules file {0} could not be read: {1}", FileName, e.Message);
            return new BreedingSpecialRulesDatabase();
        }
        return db;
    }
}

/// <summary>A pair of parent parts in one slot and the part the child gets there.</summary>
internal sealed class SpecialPartRule
{
    public PartType m_partType;
    public string ParentPart1 = string.Empty;
    public string ParentPart2 = string.Empty;
    public string OutputPart = string.Empty;

    /// <summary>The two parents' parts of the rule's slot have the rule's ids, in either order.</summary>
    public bool Check(DuckDNA parent1, DuckDNA parent2)
    {
        string? a = Slot(parent1);
        string? b = Slot(parent2);
        return (a == ParentPart1 && b == ParentPart2) || (a == ParentPart2 && b == ParentPart1);
    }

    private string? Slot(DuckDNA dna) => m_partType switch
    {
        PartType.Head => dna.HeadTrait?.m_stringID,
        PartType.Body => dna.BodyTrait?.m_stringID,
        PartType.Wing => dna.WingTrait?.m_stringID,
        _ => null,
    };
}
