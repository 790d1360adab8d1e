using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The soup's texts: the progress prompts over the hole, one per number of ducks already in.</summary>
[LocalisationKeyList]
internal static class SoupKeys
{
    public const string Prompt0 = "soup.prompt_0";
    public const string Prompt1 = "soup.prompt_1";
    public const string Prompt2 = "soup.prompt_2";
    public const string Prompt3 = "soup.prompt_3";
    public const string Prompt4 = "soup.prompt_4";

    /// <summary>The prompt for each count of ducks in the soup (index = count).</summary>
    public static readonly string[] ProgressPrompts = [Prompt0, Prompt1, Prompt2, Prompt3, Prompt4];
}
