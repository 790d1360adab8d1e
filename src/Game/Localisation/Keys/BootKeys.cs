using Tarnwick.Localisation;

namespace KIV.Localisation;

/// <summary>The boot screen's stage labels; they ship in the base tables, so they show before any bundle loads.</summary>
[LocalisationKeyList]
internal static class BootKeys
{
    public const string Localisation = "boot.localisation";
    public const string CrashReport = "boot.crashreport";
    public const string Audio = "boot.audio";
    public const string OnlineLogin = "boot.nimbro_login";
    public const string LoadingGame = "boot.loading_game";
    public const string CloudSave = "boot.cloud_save_nimbro";

    /// <summary>The player's backend id under the loading bar.</summary>
    [LocalisationKey(1)]
    public const string OnlineId = "boot.nimbro_id";
}

/// <summary>The error popup's texts (base tables).</summary>
[LocalisationKeyList]
internal static class ErrorKeys
{
    public const string GenericTitle = "error.generic_title";
    public const string GenericBody = "error.generic_body";
    public const string ConnectionTitle = "error.connection_title";
    public const string ConnectionBody = "error.connection_body";
    public const string LinkTitle = "error.link_title";
    public const string LinkBody = "error.link_body";
}

/// <summary>What the loading views, the retry and offline buttons and the version-update popup say
/// (base tables: they can show before the bundles load).</summary>
[LocalisationKeyList]
internal static class StartupViewKeys
{
    public const string Loading = "loading.label";
    public const string Retry = "button.retry";
    public const string Offline = "button.offline";
    public const string UpdateTitle = "update.title";
    public const string UpdateBody = "update.body";
    public const string UpdateButton = "update.button_update";
    public const string UpdateLater = "update.button_later";
}

/// <summary>What the choice between two saved profiles says (base tables: it can show while the game starts).</summary>
[LocalisationKeyList]
internal static class CloudSaveKeys
{
    public const string ConflictTitle = "cloudsave.conflict_title";
    public const string ConflictBody = "cloudsave.conflict_body";
    public const string ThisDevice = "cloudsave.this_device";
    public const string OtherProfile = "cloudsave.other_profile";
    public const string Keep = "cloudsave.keep";
    [LocalisationKey(1)]
    public const string EggsHatched = "cloudsave.eggs_hatched";
    [LocalisationKey(1)]
    public const string PartsFound = "cloudsave.parts_found";
    [LocalisationKey(1)]
    public const string SetsCompleted = "cloudsave.sets_completed";
    [LocalisationKey(1)]
    public const string PlayerId = "cloudsave.player_id";
}
