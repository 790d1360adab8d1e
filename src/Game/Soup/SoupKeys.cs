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

    /// <summary>The confirm prompt of a full soup.</summary>
    public const string ConfirmPrompt = "soup.speech_NUF_04";

    /// <summary>The prompt for each count of ducks in the soup (index = count).</summary>
    public static readonly string[] ProgressPrompts = [Prompt0, Prompt1, Prompt2, Prompt3, Prompt4];
}

/// <summary>The result screen's messages, a few per outcome; "{0}" is the full duck's name where a message takes it.</summary>
[LocalisationKeyList]
internal static class SoupResultKeys
{
    /// <summary>{0}: the full duck cooked.</summary>
    [LocalisationKey(1)]
    public const string Primary1 = "soup.result_primary_1";

    /// <summary>{0}: the full duck cooked.</summary>
    [LocalisationKey(1)]
    public const string Primary2 = "soup.result_primary_2";

    /// <summary>{0}: the full duck partly cooked.</summary>
    [LocalisationKey(1)]
    public const string Secondary1 = "soup.result_secondary_1";

    /// <summary>{0}: the full duck already in the soup.</summary>
    [LocalisationKey(1)]
    public const string TooMany1 = "soup.result_toomany_1";

    /// <summary>{0}: the full duck that nearly came out.</summary>
    [LocalisationKey(1)]
    public const string Unlucky1 = "soup.result_unlucky_1";

    public const string TotalRandom1 = "soup.result_random_1";
    public const string TotalRandom2 = "soup.result_random_2";

    public static readonly string[] Primary = [Primary1, Primary2];
    public static readonly string[] Secondary = [Secondary1];
    public static readonly string[] TooMany = [TooMany1];
    public static readonly string[] Unlucky = [Unlucky1];
    public static readonly string[] TotalRandom = [TotalRandom1, TotalRandom2];
}

/// <summary>The soup's start popup.</summary>
[LocalisationKeyList]
internal static class SoupPopupKeys
{
    public const string NotEnoughDucks = "soup.popup_error_01";
    public const string MonsterPresent = "soup.popup_error_02";
    public const string HatchEgg = "soup.popup_error_03";

    /// <summary>{0}: the ducks a soup takes.</summary>
    [LocalisationKey(1)]
    public const string Description = "soup.popup_desc";

    public const string SkipTitle = "options.popup_title_soup";
}

/// <summary>The soup's views: the start and cancel popups, the result screen and the bowl's captions.</summary>
[LocalisationKeyList]
internal static class SoupViewKeys
{
    public const string PopupTitle = "soup.popup_title";
    public const string FreeSoup = "soup.popup_free";
    public const string StartSoup = "soup.popup_start";
    public const string BuffetOwned = "soup.popup_buffet_owned";
    public const string BuffetOffer = "soup.popup_buffet_offer";
    public const string CancelTitle = "soup.cancel_title";
    public const string CancelDescription = "soup.cancel_desc";
    public const string CancelConfirm = "soup.cancel_confirm";
    public const string CancelKeep = "soup.cancel_keep";

    /// <summary>{0}: the ducks in the soup, {1}: the ducks it needs.</summary>
    [LocalisationKey(2)]
    public const string CancelCount = "soup.cancel_count";
    public const string ResultTitle = "soup.result_title";
    public const string ResultContinue = "soup.result_continue";
}

/// <summary>The bowl's texts over the world.</summary>
[LocalisationKeyList]
internal static class SoupBowlKeys
{
    public const string NextSoup = "soup.bowl_next";
    public const string Ready = "soup.bowl_ready";
    public const string Cooking = "soup.bowl_cooking";
}
