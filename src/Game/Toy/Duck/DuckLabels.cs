namespace KIV;

/// <summary>A colony duck's label against the collection book.</summary>
internal enum DuckLabels
{
    UNKNOWN = 0,
    Duplicate = 1,
    Hybrid = 2,
    HybridSet = 3,
    Set = 4,
}
