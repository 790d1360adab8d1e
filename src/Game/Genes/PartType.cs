namespace KIV;

/// <summary>The three part slots of a duck.</summary>
internal enum PartType
{
    Head = 0,
    Body = 1,
    Wing = 2,
}

/// <summary>How a part came into a duck.</summary>
internal enum PartBadgeType
{
    None = 0,
    Mutation = 1,
    Rival = 2,
    Soup = 3,
}
