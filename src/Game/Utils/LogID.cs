/*
 * Gives the game's log calls their integer category ids, which are obtained at run time and not
 * fixed in code. The first use of the class builds the category table, then the static constructor
 * passes each entry's name and colour to the console logger and copies the returned ids into the
 * fields. Table and fields are tied together by position alone, so the order of the entries and
 * the indexes in the constructor must change together. After that the ids are read-only.
 */
using System.Numerics;
using Tarnwick.Core;

namespace KIV;

/// <summary>
/// The game's own log categories. Every game-side log line and crash-report breadcrumb names one
/// of these ids. All of them are registered by name with the console logger factory, in the order
/// of <see cref="Categories"/>, when the class is first used; a name that another component
/// registered earlier keeps its id, and a logging-configuration asset configures a category by name.
/// </summary>
[LogCategoryHolder]
internal static class LogID
{
    /// <summary>
    /// Like the ids below, this has no initialiser and is set once by the static constructor. The
    /// number comes from the logger factory, so it should not be stored or compared with a literal;
    /// the registered name is the stable key.
    /// </summary>
    [LogCategory]
    public static readonly int REMOTE_CONFIG;

    [LogCategory]
    public static readonly int GAME_INBOX;

    [LogCategory]
    public static readonly int GAME_PVP;

    [LogCategory]
    public static readonly int AI;

    [LogCategory]
    public static readonly int AI_REPLAY;

    /// <summary>
    /// Registered as "KIVCore", without the underscore; the material mappers log their missing or
    /// unusable entries here.
    /// </summary>
    [LogCategory]
    public static readonly int KIV_CORE;

    [LogCategory]
    public static readonly int BREEDING;

    [LogCategory]
    public static readonly int LEADERBOARD;

    /// <summary>
    /// The tier material look-up also reports an invalid material type under this id.
    /// </summary>
    [LogCategory]
    public static readonly int BALANCING;

    [LogCategory]
    public static readonly int EDITOR;

    [LogCategory]
    public static readonly int ONLINE;

    [LogCategory]
    public static readonly int REWARDS;

    [LogCategory]
    public static readonly int CONSENT;

    [LogCategory]
    public static readonly int ERROR_HANDLING;

    [LogCategory]
    public static readonly int KIV_UI;

    [LogCategory]
    public static readonly int PLAYER_PROFILE;

    [LogCategory]
    public static readonly int CLOUD_SAVE;

    [LogCategory]
    public static readonly int AUDIO;

    /// <summary>
    /// The registered name is "PLAYER XP" with a space, so configuration by the field's spelling
    /// would not match it.
    /// </summary>
    [LogCategory]
    public static readonly int PLAYER_XP;

    [LogCategory]
    public static readonly int LOCALISATION;

    [LogCategory]
    public static readonly int KIV_BOOT_FLOW;

    [LogCategory]
    public static readonly int KIV_SOUP;

    [LogCategory]
    public static readonly int KIV_WALLET;

    [LogCategory]
    public static readonly int NOTIFICATIONS;

    [LogCategory]
    public static readonly int ACHIEVEMENTS;

    /// <summary>
    /// Registered as "AreaSystem", which shares no prefix with the field.
    /// </summary>
    [LogCategory]
    public static readonly int KIV_AREAS;

    /// <summary>
    /// Registered as "LimitedTimeEvents"; it is a separate category from LIVE_EVENTS, whose name is
    /// "Live Events".
    /// </summary>
    [LogCategory]
    public static readonly int EVENTS;

    [LogCategory]
    public static readonly int KIV_SOTW;

    [LogCategory]
    public static readonly int KIV_LTO;

    /// <summary>
    /// Registered as "KIV PromoIAP", so search for that text and not for the field's name.
    /// </summary>
    [LogCategory]
    public static readonly int PROMOTED_IAP;

    [LogCategory]
    public static readonly int GACHA;

    [LogCategory]
    public static readonly int SET_TIERS;

    [LogCategory]
    public static readonly int IOS;

    [LogCategory]
    public static readonly int DAILY_LOGIN;

    /// <summary>
    /// The memory watchdog logs the platform's low-memory notice here, just before it forces a
    /// collection.
    /// </summary>
    [LogCategory]
    public static readonly int MEMORY;

    [LogCategory]
    public static readonly int TEMP_BOOSTS;

    [LogCategory]
    public static readonly int BUILDINGS;

    /// <summary>
    /// The registered name is the plural "Egg Offers".
    /// </summary>
    [LogCategory]
    public static readonly int EGG_OFFER;

    [LogCategory]
    public static readonly int LIVE_EVENTS;

    [LogCategory]
    public static readonly int KIV_ANALYTICS;

    /// <summary>The categories in registration order, with their console colour (red, green, blue,
    /// alpha in 0..1; none means the factory's default).</summary>
    internal static readonly IReadOnlyList<Category> Categories =
    [
        new(nameof(REMOTE_CONFIG), "Remote Config", new Vector4(0f, 1f, 0.5f, 1f)),
        new(nameof(GAME_INBOX), "Game Inbox", null),
        new(nameof(GAME_PVP), "Game PVP", null),
        new(nameof(AI), "AI", new Vector4(0f, 1f, 1f, 1f)),
        new(nameof(AI_REPLAY), "AI_REPLAY", new Vector4(1f, 0.6f, 0f, 1f)),
        new(nameof(KIV_CORE), "KIVCore", null),
        new(nameof(BREEDING), "Breeding", null),
        new(nameof(LEADERBOARD), "Leaderboard", new Vector4(0f, 0.8f, 1f, 1f)),
        new(nameof(BALANCING), "Balancing", new Vector4(0.25f, 1f, 1f, 1f)),
        new(nameof(EDITOR), "Editor", new Vector4(0.5f, 1f, 0.5f, 1f)),
        new(nameof(ONLINE), "ONLINE", new Vector4(0f, 1f, 0.8f, 1f)),
        new(nameof(REWARDS), "Rewards", new Vector4(0.06f, 0.89f, 1f, 1f)),
        new(nameof(CONSENT), "CONSENT", new Vector4(0.56f, 0.29f, 1f, 1f)),
        new(nameof(ERROR_HANDLING), "ERROR_HANDLING", new Vector4(0.56f, 0.29f, 1f, 1f)),
        new(nameof(KIV_UI), "KIV_UI", new Vector4(0.56f, 0.29f, 1f, 1f)),
        new(nameof(PLAYER_PROFILE), "PLAYER_PROFILE", new Vector4(0.56f, 0.29f, 1f, 1f)),
        new(nameof(CLOUD_SAVE), "CLOUD_SAVE", new Vector4(0.3f, 1f, 0.5f, 1f)),
        new(nameof(AUDIO), "AUDIO", new Vector4(0.3f, 1f, 0.5f, 1f)),
        new(nameof(PLAYER_XP), "PLAYER XP", null),
        new(nameof(LOCALISATION), "KIV Localisation", null),
        new(nameof(KIV_BOOT_FLOW), "KIV Boot flow", null),
        new(nameof(KIV_SOUP), "KIV Soup", null),
        new(nameof(KIV_WALLET), "KIV Wallet", null),
        new(nameof(NOTIFICATIONS), "KIV Notifications", null),
        new(nameof(ACHIEVEMENTS), "Achievements", null),
        new(nameof(KIV_AREAS), "AreaSystem", null),
        new(nameof(EVENTS), "LimitedTimeEvents", null),
        new(nameof(KIV_SOTW), "KIV SotW", null),
        new(nameof(KIV_LTO), "KIV LTO", null),
        new(nameof(PROMOTED_IAP), "KIV PromoIAP", null),
        new(nameof(GACHA), "KIV Gacha", null),
        new(nameof(SET_TIERS), "KIV Set Tiers", null),
        new(nameof(IOS), "IOS", null),
        new(nameof(DAILY_LOGIN), "KIV Daily Login", null),
        new(nameof(MEMORY), "Memory", null),
        new(nameof(TEMP_BOOSTS), "Temp Boosts", null),
        new(nameof(BUILDINGS), "Buildings", null),
        new(nameof(EGG_OFFER), "Egg Offers", null),
        new(nameof(LIVE_EVENTS), "Live Events", null),
        new(nameof(KIV_ANALYTICS), "KIV Analytics", null),
    ];

    // An explicit static constructor, so the categories register at first use and not earlier.
    static LogID()
    {
        // Static field initialisers run before this body, so Categories is already filled when
        // Register reads it. An entry without a colour goes to the overload that takes only a
        // name, which leaves the colour to the factory. An exception here would make each later
        // use of the class fail with a TypeInitializationException.
        int[] ids = Register(static (name, colour) => colour is { } c ? ConsoleLog.CreateCategory(name, c) : ConsoleLog.CreateCategory(name));
        // Each index is the entry's position in Categories: "Remote Config" is entry 0, "AI" is
        // entry 3. Inserting an entry in the middle shifts the ids after it, and the compiler
        // cannot notice, since they are all integers; appending at the end along with one new
        // assignment leaves the others untouched.
        REMOTE_CONFIG = ids[0];
        GAME_INBOX = ids[1];
        GAME_PVP = ids[2];
        AI = ids[3];
        AI_REPLAY = ids[4];
        KIV_CORE = ids[5];
        BREEDING = ids[6];
        LEADERBOARD = ids[7];
        BALANCING = ids[8];
        EDITOR = ids[9];
        ONLINE = ids[10];
        REWARDS = ids[11];
        CONSENT = ids[12];
        ERROR_HANDLING = ids[13];
        KIV_UI = ids[14];
        PLAYER_PROFILE = ids[15];
        CLOUD_SAVE = ids[16];
        AUDIO = ids[17];
        PLAYER_XP = ids[18];
        LOCALISATION = ids[19];
        KIV_BOOT_FLOW = ids[20];
        KIV_SOUP = ids[21];
        KIV_WALLET = ids[22];
        NOTIFICATIONS = ids[23];
        ACHIEVEMENTS = ids[24];
        KIV_AREAS = ids[25];
        EVENTS = ids[26];
        KIV_SOTW = ids[27];
        KIV_LTO = ids[28];
        PROMOTED_IAP = ids[29];
        GACHA = ids[30];
        SET_TIERS = ids[31];
        IOS = ids[32];
        DAILY_LOGIN = ids[33];
        MEMORY = ids[34];
        TEMP_BOOSTS = ids[35];
        BUILDINGS = ids[36];
        EGG_OFFER = ids[37];
        LIVE_EVENTS = ids[38];
        // The last index, 39, matches a table of 40 entries. Removing an entry without removing
        // its assignment would make this read run past the array and fail the class's
        // initialisation.
        KIV_ANALYTICS = ids[39];
    }

    /// <summary>One category: the field holding its id, its name and its console colour, or none for the default.</summary>
    internal readonly record struct Category(string Field, string Name, Vector4? Colour);

    /// <summary>Registers every category in order through <paramref name="create"/> and gives the ids it returned.</summary>
    internal static int[] Register(Func<string, Vector4?, int> create)
    {
        // Taking the creating function as a parameter keeps this loop independent of the console
        // logger: a caller can pass its own function and see the names and colours in order. Such
        // a call returns a separate array and leaves the id fields as they are.
        ArgumentNullException.ThrowIfNull(create);
        var ids = new int[Categories.Count];
        // The result is parallel to Categories, so the id at position i belongs to entry i. The
        // function is called exactly once per entry, and an exception from it ends the loop with
        // the earlier categories already created.
        for (int i = 0; i < ids.Length; i++)
            ids[i] = create(Categories[i].Name, Categories[i].Colour);
        return ids;
    }
}
