/*
 * Gives the first-time gates fixed numbers; tutorial conditions pass a member to the gate
 * manager's IsFTUEConditionCompleted to learn whether that gate is open.
 */
namespace KIV;

/// <summary>The first-time gates; balancing columns carry the member name.</summary>
internal enum FTUE_Step
{
    /// <summary>
    /// The step an FTUETutorialCondition holds when it is constructed without one.
    /// </summary>
    UNKNOWN = 0,
    hole_unlock = 1,
    show_set_collection_popup = 2,
    grimoire_unlock = 3,
    store_unlock_amount = 4,
    lamp_unlock = 5,
    hole_sacrifices_for_first_monster_event = 6,
    daily_login_unlock = 7,
    PVP_unlock = 8,
    PVP_ready = 9,
    Lamp_FTO_condition_1 = 10,
    Lamp_FTO_condition_2 = 11,
    temple_unlock = 12,
    /// <summary>
    /// ShowSoupFirstTimeCondition needs this gate completed as well as the soup's cooldown over.
    /// </summary>
    soup_unlock_condition_1 = 13,
    sotw_unlock = 14,
    wheel_built = 15,
    soft_currency_counter = 16,
    premium_currency_counter = 17,
    colony_popup_unlock = 18,
    customisation_button_shown = 19,
    customisation_button_enabled = 20,
    Colony_FTO_condition_1 = 21,
    Colony_FTO_condition_2 = 22,
    /// <summary>
    /// Numbered apart from lamp conditions 1 and 2 (10 and 11), so a family's values are not
    /// contiguous.
    /// </summary>
    Lamp_FTO_condition_3 = 23,
}
