namespace KIV;

/// <summary>The kinds of charm ability.</summary>
internal abstract partial class AbilityBase
{
    /// <summary>The kinds of charm ability; the "ability_type" column of a charm row holds a member name.</summary>
    internal enum AbilityType
    {
        UNKNOWN = 0,
        BASIC_BOOST = 1,
        CHAOS_BOOST = 2,
        TARGETED_BOOST = 3,
        TARGETED_CHAOS = 4,
        SHAPESHIFTER = 5,
        EVEN_SHAPESHIFTER = 6,
        PREDICTABLY_RANDOM = 7,
        MIDDLING = 8,
        CHAOTIC_NEUTRAL = 9,
        UPSIDE_DUCK = 10,
        TRANSMUTE = 11,
        DECOY = 12,
        PARRY = 13,
        DENIED = 14,
        RANDOMISER = 15,
    }
}
