namespace KIV;

/// <summary>What a hint or an information message is about.</summary>
internal enum InfoMessageType
{
    TooManyEggs = 0,
}
