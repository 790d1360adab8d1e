namespace KIV;

/// <summary>The collection book's sets in order, each with its full ducks in order.</summary>
internal sealed class DuckSetDatabase
{
    public List<DuckSet> Sets { get; } = [];

    internal sealed class DuckSet
    {
        public string Id = string.Empty;
        public string SetName = string.Empty;
        public string SOTWEventKey = string.Empty;
        public List<FullDuckDefinition> DuckCombinations = [];
    }

    internal sealed class FullDuckDefinition
    {
        public string Id = string.Empty;
        public string Name = string.Empty;
        public string HeadPartId = string.Empty;
        public string BodyPartId = string.Empty;
        public string WingPartId = string.Empty;

        public bool Contains(string partId) => HeadPartId == partId || BodyPartId == partId || WingPartId == partId;
    }

    /// <summary>The first full duck, over the sets and their full ducks in order, that contains the part.</summary>
    public FullDuckDefinition? GetGrimoireDuckWithPart(string partId)
        => Sets.SelectMany(s => s.DuckCombinations).FirstOrDefault(d => d.Contains(partId));

    /// <summary>The first set one of whose full ducks contains the part.</summary>
    public DuckSet? GetDuckSetWithPart(string partId) => Sets.FirstOrDefault(s => s.DuckCombinations.Any(d => d.Contains(partId)));

    public DuckSet? GetSetById(string id) => Sets.FirstOrDefault(s => s.Id == id);
}
