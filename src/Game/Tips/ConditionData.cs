namespace KIV;

/// <summary>The number an information message fills into its text.</summary>
internal enum ConditionData
{
    None = 0,
    DuckLimit = 1,
}
