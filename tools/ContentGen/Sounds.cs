/*
 * Synthesises the audio samples of the content tool and writes the two JSON files that describe
 * them. Events builds the list of events, each sample held as a delegate, so nothing is rendered
 * until Write runs the delegates and encodes what they return. Write then goes through the same
 * list again to put the manifest together as text, and References adds the file that ties
 * component fields to event paths. Each recipe fills a new Synth with tones and noise and returns
 * its levelled buffer. Ids are derived from paths alone, so a path has to be spelt the same in
 * Events and in References.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ContentGen;

/// <summary>One event of the bank: its path, bus, samples (file below content/Audio and how to make it) and settings.</summary>
internal sealed record SoundEvent(string Path, string Bus, (string File, Func<float[]> Make, string? Range)[] Samples,
    bool Loop = false, bool Stream = false, float FadeOut = 0f, string? Parameters = null, float Volume = 1f);

/// <summary>
/// The game's sounds, each synthesised by its recipe, and the bank manifest with the audio front's
/// references. An event's reference is the MD5 of its path.
/// </summary>
internal static class Sounds
{
    /// <summary>
    /// Ends in a slash because file names are joined to it by plain concatenation. The manifest
    /// lists sample files without this prefix.
    /// </summary>
    public const string Folder = "content/Audio/";
    public const string Music = "bus:/Music";
    public const string Sfx = "bus:/SFX";
    public const string Quacks = "bus:/Quacks";
    /// <summary>
    /// The tick event sits on this bus so that the mute snapshot can set timers to 0 without naming
    /// the other effects.
    /// </summary>
    public const string Timers = "bus:/SFX/Timers";
    public const string Ambience = "bus:/SFX/Ambience";

    /// <summary>
    /// Sets both the number of samples per quack event and the top of the QuackType parameter,
    /// which is one less because types count from 0. Quack has cases for 0 to 2 and a default for
    /// 3, so a new type needs its own case and a buffer length to suit.
    /// </summary>
    public const int QuackTypes = 4;
    /// <summary>
    /// Semitones either way from the normal pitch; 12 spans one octave down to one octave up.
    /// </summary>
    public const int QuackPitchRange = 12;

    /// <summary>
    /// Gives 32 lower-case hex digits that depend only on the exact text, case included. Renaming
    /// an event therefore changes its id, and whatever stored the old id no longer matches.
    /// </summary>
    public static string IdOf(string path) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(path)));

    /// <summary>
    /// Returns a new list on each call, in the order the manifest will show. Calling it is cheap,
    /// as the recipes are only captured here and not run.
    /// </summary>
    public static List<SoundEvent> Events()
    {
        var list = new List<SoundEvent>();
        string quackParameters = QuackParameters();
        foreach (string quack in new[] { "event:/Ducks/Quack", "event:/Ducks/QuackHole", "event:/Ducks/QuackBook" })
        {
            // Takes the text after the last slash, so "event:/Ducks/QuackHole" gives "QuackHole".
            // It names the sample files and is also what Quack compares to choose its pitch shift,
            // so renaming one of these events can change its sound.
            string kind = quack[(quack.LastIndexOf('/') + 1)..];
            // The third item of each sample is its type number as text, which Write uses as both
            // ends of the sample's range. Ducks/Quack_2.wav thus belongs to QuackType 2 alone.
            list.Add(new(quack, Quacks, [.. Enumerable.Range(0, QuackTypes).Select(t =>
                ("Ducks/" + kind + "_" + t.ToString(CultureInfo.InvariantCulture) + ".wav", (Func<float[]>)(() => Quack(t, kind)), (string?)t.ToString(CultureInfo.InvariantCulture)))],
                Parameters: quackParameters));
        }

        list.Add(One("event:/UI/ButtonTap", "UI/button_tap.wav", () => Blip(880, 1100, 0.07)));
        list.Add(One("event:/UI/ButtonBack", "UI/button_back.wav", () => Blip(660, 440, 0.09)));
        list.Add(One("event:/UI/PopupOpen", "UI/popup_open.wav", () => Sweep(380, 900, 0.16)));
        list.Add(One("event:/UI/PopupClose", "UI/popup_close.wav", () => Sweep(900, 380, 0.14)));
        list.Add(One("event:/UI/Toggle", "UI/toggle.wav", () => Blips([(0, 700), (0.05, 1050)], 0.06)));
        list.Add(One("event:/UI/Error", "UI/error.wav", () => Buzz(170, 0.22)));
        list.Add(One("event:/UI/Reward", "UI/reward.wav", () => Blips([(0, 523.25), (0.08, 659.25), (0.16, 783.99), (0.24, 1046.5)], 0.25)));
        list.Add(One("event:/UI/Transition", "UI/transition.wav", () => Whoosh(0.6)));
        // the gacha reveal's rewards: one rising note per place, up to eight (a ninth plays the event name plus 9 and is silent); the bare name is the first note
        list.Add(One("event:/SFX/FTO/FTO_Received/FTO_Received", "UI/reward_received.wav", () => Blips([(0, 523.25), (0.06, 784.88)], 0.16)));
        double[] notes = [523.25, 587.33, 659.25, 698.46, 783.99, 880, 987.77, 1046.5];
        for (int i = 0; i < notes.Length; i++)
        {
            // Copied inside the loop because the delegate runs long after it has ended. Capturing
            // i instead would read notes[8], which is past the end of the array.
            double note = notes[i];
            string n = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The second note is 1.5 times the first, a fifth above it: 880 is followed by 1320.
            list.Add(One("event:/SFX/FTO/FTO_Received/FTO_Received" + n, "UI/reward_received_" + n + ".wav", () => Blips([(0, note), (0.06, note * 1.5)], 0.16)));
        }
        list.Add(One("event:/SFX/Charms/Gatcha/GatchaAnimationCharmsReward", "UI/charm_level_up.wav", () => Blips([(0, 659.25), (0.07, 880), (0.14, 1174.66), (0.21, 1318.51)], 0.3)));
        list.Add(One("event:/UI/DuckCardOpen", "UI/duck_card_open.wav", () => Blips([(0, 587.33), (0.06, 880), (0.12, 1174.66)], 0.22)));
        list.Add(One("event:/UI/FavouriteOn", "UI/favourite_on.wav", () => Blips([(0, 783.99), (0.07, 1046.5), (0.14, 1567.98)], 0.2)));
        list.Add(One("event:/UI/FavouriteOff", "UI/favourite_off.wav", () => Blips([(0, 1046.5), (0.07, 698.46)], 0.18)));
        // the settings' switches, the colony list's buttons, the banner and the card's traits
        list.Add(One("event:/UI/Buttons/ButtonPress01", "UI/button_press.wav", () => Blip(760, 900, 0.05)));
        list.Add(One("event:/UI/Buttons/ButtonRelease01", "UI/button_release.wav", () => Blip(900, 760, 0.05)));
        list.Add(One("event:/UI/Buttons/ToggleOn02", "UI/toggle_on.wav", () => Blips([(0, 700), (0.05, 1050)], 0.06)));
        list.Add(One("event:/UI/Buttons/ToggleOff02", "UI/toggle_off.wav", () => Blips([(0, 1050), (0.05, 700)], 0.06)));
        list.Add(One("event:/UI/Animations/BannerMessageWhoosh", "UI/banner_whoosh.wav", () => Whoosh(0.35)));
        list.Add(One("event:/UI/Duck/TraitPopIn", "UI/trait_pop_in.wav", () => Blip(600, 1200, 0.06)));
        // Built in full because One can't set Loop or FadeOut. One second at 12 ticks a second
        // holds a whole number of ticks, so the spacing stays even where the loop starts again.
        list.Add(new("event:/UI/CurrencyCountSoft", Sfx, [("UI/count_soft.wav", () => Ticks(1.0, 12, 1500), null)], Loop: true, FadeOut: 0.05f));
        list.Add(new("event:/UI/CurrencyCountPremium", Sfx, [("UI/count_premium.wav", () => Ticks(1.0, 10, 2100), null)], Loop: true, FadeOut: 0.05f));

        list.Add(new("event:/Ducks/Hold", Sfx, [("Ducks/hold_loop.wav", HoldLoop, null)], Loop: true, FadeOut: 0.15f));
        list.Add(One("event:/Ducks/DropGround", "Ducks/drop_ground.wav", () => Thump(110, 0.25, "ground")));
        list.Add(One("event:/Ducks/DropHole", "Ducks/drop_hole.wav", DropHole));
        list.Add(One("event:/Ducks/DropStorage", "Ducks/drop_storage.wav", () => Blips([(0, 784), (0.07, 1175), (0.14, 1568)], 0.3)));
        list.Add(One("event:/Ducks/DropStorageFull", "Ducks/drop_storage_full.wav", () => Buzz(140, 0.3)));
        list.Add(One("event:/Ducks/DropStorageEvict", "Ducks/drop_storage_evict.wav", () => Sweep(500, 1400, 0.12)));

        list.Add(One("event:/Eggs/Lay", "Eggs/lay.wav", () => Thump(220, 0.18, "lay")));
        list.Add(One("event:/Eggs/Ready", "Eggs/ready.wav", () => Blips([(0, 1318.5), (0.12, 1760)], 0.5)));
        // the bonus wheel's clicking spin, and each building's new level (its top level a grander twin)
        list.Add(new("event:/UI/Wheel/Spin", Sfx, [("UI/wheel_spin.wav", () => Ticks(1.0, 14, 1800), null)], Loop: true, FadeOut: 0.02f));
        list.Add(One("event:/Buildings/GymUpgrade", "Buildings/gym_upgrade.wav", () => Blips([(0, 392), (0.08, 523.25), (0.16, 659.25)], 0.4)));
        list.Add(One("event:/Buildings/GymMax", "Buildings/gym_max.wav", () => Blips([(0, 392), (0.08, 523.25), (0.16, 659.25), (0.24, 783.99), (0.32, 1046.5)], 0.6)));
        list.Add(One("event:/Buildings/ComputerUpgrade", "Buildings/computer_upgrade.wav", () => Blips([(0, 880), (0.06, 1174.66), (0.12, 1760)], 0.35)));
        list.Add(One("event:/Buildings/ComputerMax", "Buildings/computer_max.wav", () => Blips([(0, 880), (0.06, 1174.66), (0.12, 1760), (0.18, 2349.32), (0.24, 1760), (0.3, 2349.32)], 0.55)));
        list.Add(One("event:/Buildings/ArtUpgrade", "Buildings/art_upgrade.wav", () => Blips([(0, 587.33), (0.1, 739.99), (0.2, 880)], 0.45)));
        list.Add(One("event:/Buildings/ArtMax", "Buildings/art_max.wav", () => Blips([(0, 587.33), (0.1, 739.99), (0.2, 880), (0.3, 1174.66), (0.4, 1479.98)], 0.7)));
        list.Add(One("event:/Buildings/TempleUpgrade", "Buildings/temple_upgrade.wav", () => Blips([(0, 261.63), (0.12, 392), (0.24, 523.25)], 0.6)));
        list.Add(One("event:/Buildings/TempleMax", "Buildings/temple_max.wav", () => Blips([(0, 261.63), (0.12, 392), (0.24, 523.25), (0.36, 783.99), (0.48, 1046.5)], 0.9)));
        list.Add(One("event:/Eggs/Tap", "Eggs/tap.wav", () => Knock(0.08, "tap")));
        list.Add(One("event:/Eggs/Crack", "Eggs/crack.wav", () => Crackle(0.35, "crack")));
        list.Add(One("event:/Eggs/Hatch", "Eggs/hatch.wav", Hatch));
        list.Add(One("event:/Eggs/BattleEggSpawn", "Eggs/battle_egg_spawn.wav", Boing));
        list.Add(One("event:/Nests/Build", "Nests/build.wav", () => Knocks(4, "build")));
        list.Add(One("event:/Nests/ClearRubble", "Nests/clear_rubble.wav", () => Crackle(0.6, "rubble")));
        list.Add(One("event:/Collect/Feather", "Collect/feather.wav", () => Blips([(0, 1568), (0.05, 2093)], 0.35)));
        list.Add(One("event:/Collect/Flockcoin", "Collect/flockcoin.wav", Coin));
        list.Add(One("event:/Collect/Spirit", "Collect/spirit.wav", () => Blips([(0, 1046.5), (0.06, 1318.5), (0.12, 1568), (0.18, 2093), (0.24, 2637)], 0.45)));

        list.Add(One("event:/Purchase/Offer", "Purchase/offer.wav", Fanfare));
        for (int pack = 1; pack <= 4; pack++)
        {
            // A for loop has a single variable shared by all its passes, so a delegate that
            // captured pack would see 5 by the time it ran, and all four packs would sound alike.
            int p = pack;
            list.Add(One("event:/Purchase/Pack" + p.ToString(CultureInfo.InvariantCulture), "Purchase/pack" + p.ToString(CultureInfo.InvariantCulture) + ".wav", () => CoinCascade(p)));
        }

        // the battle: the carried duck, the compare clips, the numbered set-of-the-week boosts and the speed steps
        list.Add(new("event:/Battle/DuckHold", Sfx, [("Battle/duck_hold_loop.wav", HoldLoop, null)], Loop: true, FadeOut: 0.15f));
        list.Add(One("event:/Battle/DuckDrop", "Battle/duck_drop.wav", () => Thump(140, 0.2, "battle-drop")));
        list.Add(One("event:/Battle/Compare", "Battle/compare.wav", () => Sweep(300, 1200, 0.3)));
        for (int boost = 1; boost <= 10; boost++)
        {
            // Each boost is one semitone above the last: boost 1 is 523.25 and boost 10 is 523.25
            // * 2^(9/12), about 880. The value is worked out here, within the pass, so the
            // delegate keeps its own note.
            double note = 523.25 * Math.Pow(2, (boost - 1) / 12.0);
            list.Add(One("event:/Battle/StatBoost" + boost.ToString(CultureInfo.InvariantCulture), "Battle/stat_boost" + boost.ToString(CultureInfo.InvariantCulture) + ".wav",
                () => Blips([(0, note), (0.06, note * 1.5)], 0.2)));
        }
        list.Add(One("event:/Battle/SpeedClick", "Battle/speed_click.wav", () => Blip(1200, 1500, 0.04)));
        // the charm buttons, the set-of-the-week banner and one sound per charm kind (the kinds' order, as the resources map lists them)
        list.Add(One("event:/UI/Buttons/SkillActivate01", "UI/skill_activate.wav", () => Blips([(0, 659.25), (0.06, 987.77)], 0.18)));
        list.Add(One("event:/UI/Buttons/SkillDeactivate01", "UI/skill_deactivate.wav", () => Blips([(0, 987.77), (0.06, 659.25)], 0.18)));
        list.Add(One("event:/Battle/SetOfTheWeekBanner", "Battle/sotw_banner.wav", () => Blips([(0, 523.25), (0.08, 659.25), (0.16, 783.99), (0.24, 1046.5)], 0.4)));
        for (int kind = 1; kind <= 15; kind++)
        {
            // Climbs by a semitone per kind, from 392 for kind 1 to about 880 for kind 15. The
            // ratios 1, 1.25 and 1.5 below turn each note into a rising major chord.
            double note = 392 * Math.Pow(2, (kind - 1) / 12.0);
            list.Add(One("event:/Battle/Charms/Charm" + kind.ToString(CultureInfo.InvariantCulture), "Battle/charm" + kind.ToString(CultureInfo.InvariantCulture) + ".wav",
                () => Blips([(0, note), (0.05, note * 1.25), (0.1, note * 1.5)], 0.25)));
        }
        list.Add(new("event:/Battle/SpeedLoop", Sfx, [("Battle/speed_loop.wav", () => Ticks(1.0, 16, 900), null)], Loop: true, FadeOut: 0.1f));

        // Uses the constructor since One places events on the SFX bus, where the mute snapshot
        // would not reach the tick by name.
        list.Add(new("event:/Timers/Tick", Timers, [("Timers/tick.wav", () => Blip(2000, 2000, 0.025), null)]));
        // Parameters is raw JSON that Write inserts as it stands, so a mistake in this string
        // breaks the whole manifest. Each volume pair is a parameter value and a level: 0.55 at 0,
        // rising to 1 at 50, although the parameter itself may go up to 1000.
        list.Add(new("event:/Music/Colony", Music, [("Music/colony_loop.wav", MusicLoop, null)], Loop: true, Stream: true, FadeOut: 1f,
            Parameters: "[ { \"name\": \"Parameter 2\", \"min\": 0, \"max\": 1000, \"default\": 0, \"volume\": [[0, 0.55], [5, 0.7], [20, 0.85], [50, 1]] } ]"));
        // As AtmosChange goes from 0 to 1, the pitch falls from 1 to 0.7 and the volume from 1 to
        // 0.8.
        list.Add(new("event:/Ambience/Colony", Ambience, [("Ambience/colony_loop.wav", AmbienceLoop, null)], Loop: true, Stream: true, FadeOut: 1f,
            Parameters: "[ { \"name\": \"AtmosChange\", \"min\": 0, \"max\": 1, \"default\": 0, \"pitch\": [[0, 1], [1, 0.7]], \"volume\": [[0, 1], [1, 0.8]] } ]"));
        return list;
    }

    /// <summary>The timer-mute snapshot.</summary>
    public const string MuteTimersSnapshot = "snapshot:/MuteTimers";

    /// <summary>
    /// Renders and writes the samples first and the JSON files last, so a recipe that throws stops
    /// the run before either JSON file is written.
    /// </summary>
    public static void Write(Output output)
    {
        List<SoundEvent> events = Events();
        foreach (SoundEvent e in events)
        {
            foreach ((string file, Func<float[]> make, _) in e.Samples)
                output.Write(Folder + file, Wav.Encode(make()));
        }

        // The JSON is joined by hand with no escaping, so paths, bus names and file names must
        // hold no quotes or backslashes.
        var sb = new StringBuilder();
        // These names repeat the bus constants as literals; a bus that is added or renamed there
        // has to be changed here as well.
        sb.Append("{\n  \"buses\": [ \"bus:/Music\", \"bus:/SFX\", \"bus:/Quacks\", \"bus:/SFX/Timers\", \"bus:/SFX/Ambience\" ],\n  \"events\": [\n");
        // the hand-made test tone stays in the bank
        sb.Append("    { \"path\": \"event:/UI/TestTone\", \"id\": \"5d1c0a7e3b9f4e21a6c8d0f2b4e6a813\", \"bus\": \"bus:/SFX\", \"samples\": [ \"Tones/test_tone.wav\" ] }");
        // Each entry starts with a comma, which works because the test tone has already been
        // written as the first one. No trailing comma is left after the last event.
        foreach (SoundEvent e in events)
        {
            sb.Append(",\n    { \"path\": \"").Append(e.Path).Append("\", \"id\": \"").Append(IdOf(e.Path)).Append("\", \"bus\": \"").Append(e.Bus).Append('"');
            // Settings that keep their default are left out, so a plain event such as Eggs/Tap
            // gets only its path, id, bus and samples. The exact float comparison holds because
            // the default is the literal 1f.
            if (e.Volume != 1f)
                sb.Append(", \"volume\": ").Append(Atlas.F(e.Volume));
            if (e.Loop)
                sb.Append(", \"loop\": true");
            if (e.Stream)
                sb.Append(", \"stream\": true");
            if (e.FadeOut > 0f)
                sb.Append(", \"fadeOut\": ").Append(Atlas.F(e.FadeOut));
            if (e.Parameters != null)
                sb.Append(",\n      \"parameters\": ").Append(e.Parameters);
            sb.Append(",\n      \"samples\": [ ");
            // A sample without a range becomes a bare string. One with a range becomes an object
            // whose ends are equal, such as file Ducks/Quack_2.wav from 2 to 2.
            sb.Append(string.Join(", ", e.Samples.Select(s => s.Range == null
                ? "\"" + s.File + "\""
                : "{ \"file\": \"" + s.File + "\", \"from\": " + s.Range + ", \"to\": " + s.Range + " }")));
            sb.Append(" ] }");
        }
        // Closes the event array and adds the one snapshot, which maps the timers bus to level 0.
        // Its id is made in the same way as an event's, so References can point to it through R.
        sb.Append("\n  ],\n  \"snapshots\": [\n    { \"path\": \"").Append(MuteTimersSnapshot).Append("\", \"id\": \"").Append(IdOf(MuteTimersSnapshot))
            .Append("\", \"buses\": { \"").Append(Timers).Append("\": 0 } }\n  ]\n}\n");
        output.WriteText(Folder + "AudioBanks.json", sb.ToString());
        output.WriteText(Folder + "AudioReferences.json", References());
    }

    // the authored references of the components that play sounds, by component and field
    private static string References()
    {
        // Hashes whatever path it is given and does not look it up in Events. A misspelt path
        // still yields a well-formed reference, but its id belongs to no event.
        static string R(string path) => "{ \"path\": \"" + path + "\", \"id\": \"" + IdOf(path) + "\" }";
        var sb = new StringBuilder();
        sb.Append("{\n");
        // Commas and closing braces are part of the literals, and the last field of each block has
        // no comma. Adding a field at the end of a block means giving the one before it a comma.
        sb.Append("  \"AudioManager\": {\n");
        sb.Append("    \"m_atmosphereEvent\": ").Append(R("event:/Ambience/Colony")).Append(",\n");
        sb.Append("    \"m_quackMainEvent\": ").Append(R("event:/Ducks/Quack")).Append(",\n");
        sb.Append("    \"m_quackHoleEvent\": ").Append(R("event:/Ducks/QuackHole")).Append(",\n");
        sb.Append("    \"m_grimoireQuackEvent\": ").Append(R("event:/Ducks/QuackBook")).Append(",\n");
        sb.Append("    \"m_muteTimerSnapshotEvent\": ").Append(R(MuteTimersSnapshot)).Append("\n  },\n");
        sb.Append("  \"AdaptiveMusicSystemController\": {\n    \"m_musicEvent\": ").Append(R("event:/Music/Colony")).Append("\n  },\n");
        sb.Append("  \"PurchaseAudioController\": {\n    \"m_LTOOneShot\": ").Append(R("event:/Purchase/Offer")).Append(",\n    \"m_currencyList\": [\n");
        // The numbers 1 to 4 must match the pack loop in Events. The array has no keys, so
        // position alone tells the packs apart, with Pack1 first.
        sb.Append(string.Join(",\n", Enumerable.Range(1, 4).Select(p => "      " + R("event:/Purchase/Pack" + p.ToString(CultureInfo.InvariantCulture))))).Append("\n    ]\n  },\n");
        sb.Append("  \"DuckBase\": {\n");
        sb.Append("    \"m_holdEvent\": ").Append(R("event:/Ducks/Hold")).Append(",\n");
        sb.Append("    \"m_dropGroundEvent\": ").Append(R("event:/Ducks/DropGround")).Append(",\n");
        sb.Append("    \"m_dropHoleEvent\": ").Append(R("event:/Ducks/DropHole")).Append(",\n");
        sb.Append("    \"m_dropStorageEvent\": ").Append(R("event:/Ducks/DropStorage")).Append(",\n");
        sb.Append("    \"m_dropStorageFullEvent\": ").Append(R("event:/Ducks/DropStorageFull")).Append(",\n");
        sb.Append("    \"m_dropStorageEvict\": ").Append(R("event:/Ducks/DropStorageEvict")).Append("\n  },\n");
        sb.Append("  \"WalletUIController\": {\n");
        sb.Append("    \"m_SCCurrencyLerpLoop\": ").Append(R("event:/UI/CurrencyCountSoft")).Append(",\n");
        sb.Append("    \"m_PCCurrencyLerpLoop\": ").Append(R("event:/UI/CurrencyCountPremium")).Append("\n  },\n");
        sb.Append("  \"GlobalEggData\": {\n");
        sb.Append("    \"m_readyEvent\": ").Append(R("event:/Eggs/Ready")).Append(",\n");
        sb.Append("    \"m_battleEggSpawnSound\": ").Append(R("event:/Eggs/BattleEggSpawn")).Append("\n  },\n");
        sb.Append("  \"Nests\": {\n    \"build\": ").Append(R("event:/Nests/Build")).Append(",\n    \"clearRubble\": ").Append(R("event:/Nests/ClearRubble")).Append("\n  },\n");
        sb.Append("  \"Eggs\": {\n    \"lay\": ").Append(R("event:/Eggs/Lay")).Append(",\n    \"tap\": ").Append(R("event:/Eggs/Tap"))
            .Append(",\n    \"crack\": ").Append(R("event:/Eggs/Crack")).Append(",\n    \"hatch\": ").Append(R("event:/Eggs/Hatch")).Append("\n  },\n");
        sb.Append("  \"Collect\": {\n    \"feather\": ").Append(R("event:/Collect/Feather")).Append(",\n    \"flockcoin\": ").Append(R("event:/Collect/Flockcoin")).Append("\n  },\n");
        sb.Append("  \"Timers\": {\n    \"tick\": ").Append(R("event:/Timers/Tick")).Append("\n  },\n");
        sb.Append("  \"UI\": {\n");
        // Each name serves twice: its first letter is lowered for the key and the name as written
        // completes the path. ButtonTap gives the key buttonTap and the path event:/UI/ButtonTap.
        string[] ui = ["ButtonTap", "ButtonBack", "PopupOpen", "PopupClose", "Toggle", "Error", "Reward", "Transition"];
        sb.Append(string.Join(",\n", ui.Select(u => "    \"" + char.ToLowerInvariant(u[0]) + u[1..] + "\": " + R("event:/UI/" + u)))).Append("\n  }\n}\n");
        return sb.ToString();
    }

    // QuackType picks one of four samples; QuackPitch moves the pitch in semitones (a point per semitone)
    private static string QuackParameters()
    {
        // Range takes a start and a count, so -12 and 25 give every semitone from -12 to 12 with 0
        // in the middle. The factor 2^(s/12) gives 0.5 at -12, 1 at 0, 1.49831 at 7 and 2 at 12.
        // Invariant culture keeps the decimal point, as a decimal comma would break the JSON
        // pairs.
        var points = Enumerable.Range(-QuackPitchRange, 2 * QuackPitchRange + 1)
            .Select(s => "[" + s.ToString(CultureInfo.InvariantCulture) + ", " + Math.Pow(2, s / 12.0).ToString("0.#####", CultureInfo.InvariantCulture) + "]");
        return "[ { \"name\": \"QuackType\", \"min\": 0, \"max\": " + (QuackTypes - 1).ToString(CultureInfo.InvariantCulture) + ", \"default\": 0, \"selects\": true },\n"
            + "        { \"name\": \"QuackPitch\", \"min\": -" + QuackPitchRange.ToString(CultureInfo.InvariantCulture) + ", \"max\": " + QuackPitchRange.ToString(CultureInfo.InvariantCulture)
            + ", \"default\": 0, \"pitch\": [" + string.Join(", ", points) + "] } ]";
    }

    /// <summary>
    /// Shorthand for the common case: one sample without a range, on the SFX bus, with every other
    /// setting at its default.
    /// </summary>
    private static SoundEvent One(string path, string file, Func<float[]> make) => new(path, Sfx, [(file, make, null)]);

    // ---- recipes ----

    private static float[] Quack(int type, string kind)
    {
        // Type 3 is a double quack whose second part runs from 0.2 to 0.4 s, so it needs the
        // longer buffer. The longest of the others lasts 0.30 s.
        var s = new Synth(type == 3 ? 0.42 : 0.32, loop: false);
        // the hole's quack is further away and lower; the book's is brighter
        double shift = kind switch { "QuackHole" => 0.85, "QuackBook" => 1.1, _ => 1.0 };
        // The shift scales only the first pair of frequencies in each call, and the pair after it
        // stays the same for all kinds. Type 1 in the book version, for instance, goes from 275 to
        // 209 instead of 250 to 190.
        switch (type)
        {
            case 0:
                s.Quack(0, 0.26, 430 * shift, 300 * shift, 950, 1700, 1);
                break;
            case 1:
                s.Quack(0, 0.30, 250 * shift, 190 * shift, 700, 1250, 1);
                break;
            case 2:
                s.Quack(0, 0.22, 680 * shift, 520 * shift, 1500, 2700, 1);
                break;
            default:
                s.Quack(0, 0.16, 470 * shift, 360 * shift, 1000, 1800, 1);
                s.Quack(0.2, 0.2, 440 * shift, 300 * shift, 950, 1700, 1);
                break;
        }
        // The key includes the type, so each of the four hole samples has its own noise source.
        if (kind == "QuackHole")
            s.Noise(Prng.For("quack-hole-" + type), 0, 0.3, 300, 0.15, 0.01, 10);
        return s.Normalised();
    }

    private static float[] Blip(double f0, double f1, double seconds)
    {
        // The extra 0.01 s leaves a little room after the tone; Blips, Sweep and Buzz do the same.
        var s = new Synth(seconds + 0.01, loop: false);
        s.Tone(0, seconds, f0, f1, 1, 0.002, 30, [(1, 1), (2, 0.25)]);
        return s.Normalised();
    }

    private static float[] Blips((double At, double F)[] notes, double seconds)
    {
        // The length comes from the last note, so notes must hold at least one entry and be in
        // order of time. Every note lasts the full given seconds and may overlap the next: with
        // the last note at 0.24 and 0.25 s each, the buffer is 0.5 s.
        var s = new Synth(notes[^1].At + seconds + 0.01, loop: false);
        foreach ((double at, double f) in notes)
            s.Tone(at, seconds, f, f, 1, 0.003, 9, [(1, 1), (2, 0.3), (3, 0.1)]);
        return s.Normalised();
    }

    private static float[] Sweep(double f0, double f1, double seconds)
    {
        var s = new Synth(seconds + 0.01, loop: false);
        s.Tone(0, seconds, f0, f1, 1, 0.01, 8, [(1, 1), (2, 0.2)]);
        return s.Normalised();
    }

    private static float[] Buzz(double f, double seconds)
    {
        var s = new Synth(seconds + 0.01, loop: false);
        // The pitch sags by 8 percent, from 170 to 156.4 for the error sound. Odd multiples at
        // roughly 1/3, 1/5 and 1/7 strength approximate a square wave, which gives the buzz.
        s.Tone(0, seconds, f, f * 0.92, 1, 0.004, 6, [(1, 1), (3, 0.33), (5, 0.2), (7, 0.14)]);
        return s.Normalised();
    }

    private static float[] Whoosh(double seconds)
    {
        var s = new Synth(seconds, loop: false);
        var rng = Prng.For("sound:whoosh");
        // The 0.45 share ties this time to the length, 0.27 s for a 0.6 s whoosh, so shorter
        // versions keep the same shape.
        s.Noise(rng, 0, seconds, 900, 1, seconds * 0.45, 3);
        return s.Normalised();
    }

    private static float[] Ticks(double seconds, int perSecond, double f)
    {
        var s = new Synth(seconds, loop: true);
        // The cast drops any fraction, so seconds * perSecond should be whole. With 0.55 s at 10 a
        // second there would be 5 ticks, and the gap at the loop point would be 0.15 s instead of
        // 0.1.
        int n = (int)(seconds * perSecond);
        for (int i = 0; i < n; i++)
            s.Tone(i / (double)perSecond, 0.03, f, f, 1, 0.001, 120, [(1, 1), (2.7, 0.3)]);
        return s.Normalised();
    }

    private static float[] HoldLoop()
    {
        // a soft flutter of wings, eight beats a second, for as long as the duck is held
        var s = new Synth(1.0, loop: true);
        // The eight bursts draw on one generator in turn, so the beats are not copies of each
        // other. The last runs from 0.875 to 0.975 s and ends before the loop point.
        var rng = Prng.For("sound:hold");
        for (int i = 0; i < 8; i++)
            s.Noise(rng, i / 8.0, 0.1, 1400, 0.6, 0.02, 25);
        return s.Normalised();
    }

    private static float[] Thump(double f, double seconds, string seed)
    {
        var s = new Synth(seconds, loop: false);
        // The pitch drops to half over the sound, 110 to 55 for a landing on the ground, while the
        // noise below covers just the first 0.06 s as the impact.
        s.Tone(0, seconds, f, f * 0.5, 1, 0.002, 18);
        s.Noise(Prng.For("sound:" + seed), 0, 0.06, 2500, 0.4, 0.001, 60);
        return s.Normalised();
    }

    private static float[] DropHole()
    {
        var s = new Synth(1.0, loop: false);
        // The falling tone ends at 0.7 s, a gap of 0.05 s follows, and the low thud then fills the
        // buffer exactly to its end at 1.0 s. Moving or lengthening either tone means checking
        // that length.
        s.Tone(0, 0.7, 1200, 300, 0.6, 0.01, 2, [(1, 1)]);
        s.Tone(0.75, 0.25, 90, 50, 1, 0.002, 14);
        return s.Normalised();
    }

    private static float[] Knock(double seconds, string seed)
    {
        var s = new Synth(seconds, loop: false);
        s.Tone(0, seconds, 900, 700, 1, 0.001, 60, [(1, 1), (2.3, 0.5)]);
        s.Noise(Prng.For("sound:" + seed), 0, 0.02, 4000, 0.3, 0.0005, 200);
        return s.Normalised();
    }

    private static float[] Knocks(int count, string seed)
    {
        // Knocks start 0.16 s apart. Four of them give 0.74 s, with the last one ending at 0.58 s.
        var s = new Synth(count * 0.16 + 0.1, loop: false);
        var rng = Prng.For("sound:" + seed);
        for (int i = 0; i < count; i++)
        {
            // Each knock starts 30 higher than the one before, 420 up to 510 for four, and all of
            // them fall to 360.
            s.Tone(i * 0.16, 0.1, 420 + i * 30, 360, 1, 0.001, 50, [(1, 1), (2.6, 0.4)]);
            s.Noise(rng, i * 0.16, 0.03, 3000, 0.3, 0.0005, 150);
        }
        return s.Normalised();
    }

    private static float[] Crackle(double seconds, string seed)
    {
        // A pop may start right at the end of seconds and lasts 0.03 s, so the added 0.05 s keeps
        // it inside the buffer.
        var s = new Synth(seconds + 0.05, loop: false);
        var rng = Prng.For("sound:" + seed);
        // About 30 pops a second, rounded down: 10 for the 0.35 s crack and 18 for the 0.6 s
        // rubble.
        int pops = (int)(seconds * 30);
        // Start, frequency and strength are drawn from left to right before Noise uses the same
        // generator, so reordering these arguments changes the sound.
        for (int i = 0; i < pops; i++)
            s.Noise(rng, rng.Range(0f, (float)seconds), 0.03, rng.Range(2000f, 6000f), rng.Range(0.3f, 1f), 0.0005, 120);
        return s.Normalised();
    }

    private static float[] Hatch()
    {
        var s = new Synth(1.0, loop: false);
        var rng = Prng.For("sound:hatch");
        // The shell's bursts end at 0.18 s, just before the first note at 0.2. The last note
        // starts at 0.41 and ends at 0.91, inside the one-second buffer.
        for (int i = 0; i < 8; i++)
            s.Noise(rng, i * 0.02, 0.04, 5000, 0.8, 0.0005, 90);
        double[] notes = [784, 988, 1175, 1568];
        for (int i = 0; i < notes.Length; i++)
            s.Tone(0.2 + i * 0.07, 0.5, notes[i], notes[i], 0.5, 0.003, 6, [(1, 1), (2, 0.2)]);
        return s.Normalised();
    }

    private static float[] Boing()
    {
        var s = new Synth(0.6, loop: false);
        s.Tone(0, 0.55, 180, 420, 1, 0.004, 5, [(1, 1), (2, 0.3)], vibrato: 0.06);
        return s.Normalised();
    }

    private static float[] Coin()
    {
        var s = new Synth(0.5, loop: false);
        s.Tone(0, 0.08, 1319, 1319, 0.8, 0.001, 12, [(1, 1), (1.5, 0.4)]);
        // Starts 0.01 s before the first note ends, so the two run together without a gap, and
        // ends at 0.47 s of the 0.5.
        s.Tone(0.07, 0.4, 1976, 1976, 1, 0.001, 8, [(1, 1), (1.5, 0.4)]);
        return s.Normalised();
    }

    private static float[] CoinCascade(int pack)
    {
        // Bigger packs pour more coins: 6 for pack 1 and 15 for pack 4. The buffer grows with
        // them, to 1.35 s for pack 4, whose last coin starts at 0.84 s and ends at 1.24.
        int coins = 3 + pack * 3;
        var s = new Synth(coins * 0.06 + 0.45, loop: false);
        var rng = Prng.For("sound:pack" + pack.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < coins; i++)
        {
            // Coins get pitches between 1500 and 2400, and the key above includes the pack number
            // so that each pack has its own series.
            double f = 1500 + rng.Range(0f, 900f);
            s.Tone(i * 0.06, 0.4, f, f, 0.7, 0.001, 10, [(1, 1), (1.5, 0.35)]);
        }
        return s.Normalised();
    }

    private static float[] Fanfare()
    {
        var s = new Synth(1.2, loop: false);
        (double At, double F, double Len)[] notes = [(0, 523.25, 0.15), (0.15, 659.25, 0.15), (0.3, 783.99, 0.15), (0.45, 1046.5, 0.7)];
        // Each note starts as the one before it ends, and the long last one stops at 1.15 s,
        // within the 1.2 s buffer.
        foreach ((double at, double f, double len) in notes)
            s.Tone(at, len, f, f, 1, 0.01, 2.5, [(1, 1), (2, 0.5), (3, 0.3), (4, 0.15)], vibrato: 0.004);
        return s.Normalised();
    }

    // 32 s at 120 beats a minute: sixteen bars over four chords, played as a loop
    private static float[] MusicLoop()
    {
        // A bar of four beats is 2 s, and 16 bars make exactly the 32 s given to the Synth. Tempo,
        // bar count and buffer length must change together or the loop point falls off the beat.
        const double beat = 0.5;
        var s = new Synth(32, loop: true);
        var rng = Prng.For("sound:music");
        // C major, A minor, F major and G major, one per bar. The bass array shares their index
        // and holds each root an octave lower, so the two must stay in step.
        double[][] chords = [[261.63, 329.63, 392.0], [220.0, 261.63, 329.63], [174.61, 220.0, 261.63], [196.0, 246.94, 293.66]];
        double[] bass = [130.81, 110.0, 87.31, 98.0];
        // The C major pentatonic notes from C5 to C6, from which the off-beat melody is picked.
        double[] scale = [523.25, 587.33, 659.25, 783.99, 880.0, 1046.5];
        for (int bar = 0; bar < 16; bar++)
        {
            int chord = bar % 4;
            double at = bar * 4 * beat;
            foreach (double f in chords[chord])
                s.Tone(at, 4 * beat, f, f, 0.12, 0.3, 0.6, [(1, 1), (2, 0.15)]);
            // The bass sounds on the first beat of the bar and, slightly softer, on the third.
            s.Tone(at, 1.2 * beat, bass[chord], bass[chord], 0.45, 0.005, 3, [(1, 1), (2, 0.4)]);
            s.Tone(at + 2 * beat, 1.2 * beat, bass[chord], bass[chord], 0.4, 0.005, 3, [(1, 1), (2, 0.4)]);
            for (int eighth = 0; eighth < 8; eighth++)
            {
                double t = at + eighth * beat / 2;
                // An eighth lasts 0.25 s, so adding beat / 4 puts this faint noise 0.125 s in,
                // halfway between two eighths.
                s.Noise(rng, t + beat / 4, 0.04, 7000, 0.05, 0.001, 80);
                // The melody stays out for the first four bars, or 8 s. Since && stops early,
                // those bars draw no number here, and as noise and melody share one generator,
                // changing the bar or the threshold alters everything drawn later.
                if (bar >= 4 && rng.Float() < 0.55)
                {
                    // Eighths on the beat take a note of the current chord an octave up, so the
                    // tune agrees with the harmony; the others take any scale note. The upper
                    // bound of Int has to be exclusive for both index ranges.
                    double f = eighth % 2 == 0 ? chords[chord][rng.Int(0, 3)] * 2 : scale[rng.Int(0, scale.Length)];
                    // A note on the very last eighth starts at 31.75 s and lasts 0.4, beyond the
                    // 32 s end, so the loop flag of this Synth matters.
                    s.Tone(t, 0.4, f, f, 0.16, 0.004, 7, [(1, 1), (2, 0.25), (3, 0.08)]);
                }
            }
        }
        return s.Normalised();
    }

    // 20 s of the pond: a breeze, birds now and then and the odd water plop
    private static float[] AmbienceLoop()
    {
        // The breeze is rendered one second longer than the loop, and that second is used up in
        // the cross-fade that hides the seam of the continuous noise.
        const double length = 20, fold = 1;
        var s = new Synth(length + fold, loop: false);
        var rng = Prng.For("sound:ambience");
        s.Noise(rng, 0, length + fold, 350, 0.25, 0.01, 0);
        // Birds and plops go into a looping buffer of their own, exactly 20 s long, so that the
        // breeze's cross-fade does not touch them.
        var events = new Synth(length, loop: true);
        for (int i = 0; i < 9; i++)
        {
            double at = rng.Range(0f, (float)length);
            // A call is two rising chirps 0.12 s apart, the second starting a tenth higher: 3000
            // to 3900, then 3300 to 4200.
            double f = rng.Range(2200f, 3400f);
            events.Tone(at, 0.09, f, f * 1.3, 0.25, 0.005, 12);
            events.Tone(at + 0.12, 0.09, f * 1.1, f * 1.4, 0.2, 0.005, 12);
        }
        // The plops draw from the same generator after the birds, so changing the number of birds
        // also moves the plops.
        for (int i = 0; i < 5; i++)
            events.Tone(rng.Range(0f, (float)length), 0.12, 500, 900, 0.2, 0.002, 25);
        // Has to come before the mix below; otherwise any bird or plop in the blended stretch
        // would be faded along with the breeze.
        s.CrossFadeTail(fold);
        // Runs over the shorter buffer, the 20 s of events, so the index stays within the breeze's
        // buffer, which was made a second longer.
        for (int i = 0; i < events.Length; i++)
            s.Buffer[i] += events.Buffer[i];
        return s.NormalisedKept();
    }
}
