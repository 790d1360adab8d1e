/*
 * Holds the lookup keys that FTOPopup hands to its LocaliseText components; the offer and whether
 * it can be bought decide which are used, and Buy alone takes an argument.
 */
using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The first-time-offer popup's texts.</summary>
[LocalisationKeyList]
internal static class FTOKeys
{
    public const string NestTitle = "fto.nest_title";
    public const string NestDescription = "fto.nest_description";
    public const string LampTitle = "fto.lamp_title";
    public const string LampDescription = "fto.lamp_description";
    public const string LampReturnTitle = "fto.lamp_return_title";

    /// <summary>{0}: the product's localised price.</summary>
    [LocalisationKey(1)]
    public const string Buy = "fto.buy";

    public const string Unavailable = "fto.unavailable";
}
