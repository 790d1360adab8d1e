namespace KIV;

/// <summary>The set-of-the-week eggs a reward can hold.</summary>
internal enum SPECIAL_EGG
{
    SOTW_RANDOM = 1,
    SOTW_RAREST = 2,
}
