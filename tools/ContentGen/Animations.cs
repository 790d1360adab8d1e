/*
 * Generates the JSON text of animation clips and of the controllers that play them. Write runs one
 * method per animated thing; such a method writes its clips through Clip, with curves made as JSON
 * strings by Curve and its helpers, then fills a ControllerText with parameters, states and
 * transitions and writes that under Controllers. Clips, states, parameters and event functions are
 * tied together by plain strings that nothing here checks, so a rename has to be made at each
 * place that uses the name. The text is joined by hand without escaping, so names must not hold
 * quotes or backslashes.
 */
using System.Globalization;
using System.Text;

namespace ContentGen;

/// <summary>
/// The animator controllers of ducks, eggs and the liquid screen wipe, and their clips, each clip
/// named as the state that plays it. Clips address the rig's object names.
/// </summary>
internal static class Animations
{
    /// <summary>
    /// Prefix of the output paths only. The clip paths given to states start at "Clips/" and carry
    /// neither this prefix nor the ".json" ending.
    /// </summary>
    public const string Folder = "content/Animation/";

    // duck rig paths
    private const string Body = "Body", Head = "NormalHead/Head", TallHead = "TallHead", Wing = "Wing", Shadow = "Shadow";

    /// <summary>
    /// Duck declares a trigger parameter for each of these, but its transitions name them again as
    /// literals, so a change here must be repeated there.
    /// </summary>
    public static readonly string[] DuckTriggers = ["Walking", "Idle", "PickUp", "LayingEgg", "Fall", "Released", "SkipBirth", "Tap"];
    /// <summary>
    /// Each direction yields three clips, three states and two triggers in Wipe. The switch there
    /// treats a name it does not know as "Bottom", so a new direction needs an arm of its own.
    /// </summary>
    public static readonly string[] WipeDirections = ["Right", "Left", "Top", "Bottom"];

    /// <summary>
    /// No call uses what another has written, since each builds its own controllers and clip files.
    /// </summary>
    public static void Write(Output output)
    {
        Duck(output);
        Egg(output);
        Wipe(output);
        Portrait(output);
        Book(output);
        Storage(output);
        Buildings(output);
        Reveal(output);
        SetPopups(output);
        EggTimer(output);
        DuckCard(output);
        Arena(output);
        BattleOverlay(output);
    }

    // the battle overlay: the state banner's intros (each pops its "Banner" child in and holds), and the end screen's result views
    private static void BattleOverlay(Output output)
    {
        const string Banner = "Banner";
        string[] intros = ["CategorySelectIntro", "DuckSelectIntro", "RoundResultWin", "RoundResultTie", "RoundResultLoss", "SetoftheWeekIntro"];
        // Holds the scale at 1, so a Reset in the middle of an intro's pop lands on full size.
        Clip(output, "Banner/BannerIdle", 1.0, true, [Curve(Banner, "scale.x", (0, 1), (1, 1)), Curve(Banner, "scale.y", (0, 1), (1, 1))]);
        foreach (string s in intros)
        {
            // The round results run longer to leave room for their event at 0.5 s. The length is
            // also the time of the last key below, so it must stay above 0.4 to keep the keys in
            // order; the final settling takes 0.1 s or 0.5 s accordingly.
            double length = s.StartsWith("RoundResult", StringComparison.Ordinal) ? 0.9 : 0.5;
            Clip(output, "Banner/" + s, length, false,
                [Curve(Banner, "scale.x", (0, 0.4), (0.25, 1.12), (0.4, 0.97), (length, 1)),
                 Curve(Banner, "scale.y", (0, 0.4), (0.25, 1.12), (0.4, 0.97), (length, 1))],
                events: s.StartsWith("RoundResult", StringComparison.Ordinal) ? [(0.5, "PlayCrownTween", null)] : null);
        }
        var banner = new ControllerText();
        banner.Parameter("Reset", "trigger");
        banner.Parameter("HideBanner", "bool");
        banner.Parameter("DuckSpot", "bool");
        banner.State("BannerIdle", "Clips/Banner/BannerIdle");
        foreach (string s in intros)
            banner.State(s, "Clips/Banner/" + s);
        // The only transition is the way back to idle. No transition enters an intro, so its state
        // name is what starts it.
        banner.Transition("any", "BannerIdle", 0, null, ("Reset", "if", null));
        output.WriteText(Folder + "Controllers/BattleBanner.json", banner.ToJson("BannerIdle"));

        const string Panel = "Panel";
        Clip(output, "EndScreen/EndIdle", 1.0, true, [Curve(Panel, "scale.x", (0, 1), (1, 1)), Curve(Panel, "scale.y", (0, 1), (1, 1))]);
        // The panel swells past full size and settles, while the title below it turns upright from
        // -12 degrees.
        Clip(output, "EndScreen/WinResult", 0.8, false,
            [Curve(Panel, "scale.x", (0, 0.3), (0.35, 1.15), (0.55, 0.95), (0.8, 1)), Curve(Panel, "scale.y", (0, 0.3), (0.35, 1.15), (0.55, 0.95), (0.8, 1)),
             Curve(Panel + "/Victory", "rotation", (0, -12), (0.35, 4), (0.8, 0))]);
        // The opposite entrance to the win: the panel shrinks from 1.3 onto its place and the
        // title drops in from 60 above.
        Clip(output, "EndScreen/LoseResult", 0.8, false,
            [Curve(Panel, "scale.x", (0, 1.3), (0.4, 0.95), (0.8, 1)), Curve(Panel, "scale.y", (0, 1.3), (0.4, 0.95), (0.8, 1)),
             Curve(Panel + "/Defeat", "position.y", (0, 60), (0.5, -8), (0.8, 0))]);
        var end = new ControllerText();
        end.Parameter("WinResult", "trigger");
        end.Parameter("LoseResult", "trigger");
        foreach (string s in new[] { "EndIdle", "WinResult", "LoseResult" })
            end.State(s, "Clips/EndScreen/" + s);
        // Trigger and state share a name. No transition leads back to EndIdle, so a result stays
        // up after its clip has ended.
        end.Transition("any", "WinResult", 0, null, ("WinResult", "if", null));
        end.Transition("any", "LoseResult", 0, null, ("LoseResult", "if", null));
        output.WriteText(Folder + "Controllers/BattleEnd.json", end.ToJson("EndIdle"));
    }

    // the arena's compare clips, with their bridge events (ints are the placed ducks' DuckState: 3 Held, 1 Idle), and the intro
    private static void Arena(Output output)
    {
        const string Flash = "CompareFlash";
        (double, string, string?)[] start = [(0, "HideStatButtons", null), (0, "HideSelectedDuckStats", null)];
        // Keeps the flash invisible between the compare clips.
        Clip(output, "Arena/ArenaIdle", 1.0, true, [Curve(Flash, "alpha", (0, 0), (1, 0))]);
        Clip(output, "Arena/Intro", 0.8, false, [Curve(Flash, "alpha", (0, 0.8), (0.8, 0)), Curve(Flash, "scale.x", (0, 3), (0.8, 6)), Curve(Flash, "scale.y", (0, 3), (0.8, 6))]);
        // The number is the direction of the flash's drift: it ends at y * 2.5, so 2.5 for a win,
        // 0 for a tie and -2.5 for a loss. Everything else is the same for the three.
        foreach ((string name, double y) in new[] { ("WinAnimation", 1.0), ("TieAnimation", 0.0), ("LoseAnimation", -1.0) })
        {
            // The shared start events come first, at time 0. Both ducks are set to state 3 at 0.1
            // s and back to 1 at 0.9 s, inside the 1.2 s clip, so the return comes before the
            // transition to idle.
            Clip(output, "Arena/" + name, 1.2, false,
                [Curve(Flash, "alpha", (0, 0), (0.3, 0.9), (1.2, 0)),
                 Curve(Flash, "position.y", (0, 0), (0.6, y * 1.5), (1.2, y * 2.5)),
                 Curve(Flash, "scale.x", (0, 1), (0.3, 2.4), (1.2, 1.6)),
                 Curve(Flash, "scale.y", (0, 1), (0.3, 2.4), (1.2, 1.6))],
                events: [.. start, (0.1, "PlaySkippableSound", "event:/Battle/Compare"), (0.1, "SetPlayerDuckAnimation#3", null), (0.1, "SetOpponentDuckAnimation#3", null),
                    (0.9, "SetPlayerDuckAnimation#1", null), (0.9, "SetOpponentDuckAnimation#1", null)]);
        }
        var c = new ControllerText();
        c.Parameter("Intro", "trigger");
        foreach (string s in new[] { "ArenaIdle", "Intro", "WinAnimation", "TieAnimation", "LoseAnimation" })
            c.State(s, "Clips/Arena/" + s);
        c.Transition("any", "Intro", 0, null, ("Intro", "if", null));
        // These clips go back to the invisible idle at their end without a condition. Only Intro
        // has a trigger; the three results are entered by state name.
        foreach (string s in new[] { "Intro", "WinAnimation", "TieAnimation", "LoseAnimation" })
            c.Transition(s, "ArenaIdle", 0, 1f);
        output.WriteText(Folder + "Controllers/Arena.json", c.ToJson("ArenaIdle"));
    }

    // the popups after a reveal: each intro plays once and holds its last frame
    private static void SetPopups(Output output)
    {
        const string panel = "Panel";
        // The header waits at 760 until the panel has reached its largest size at 0.3 s, then
        // drops to 690 and settles at 700.
        Clip(output, "SetPopups/DuckSetCollectionIntro", 0.6, false,
            [Curve(panel, "scale.x", (0, 0.6), (0.3, 1.06), (0.45, 0.98), (0.6, 1)),
             Curve(panel, "scale.y", (0, 0.6), (0.3, 1.06), (0.45, 0.98), (0.6, 1)),
             Curve(panel + "/Header", "position.y", (0, 760), (0.3, 760), (0.5, 690), (0.6, 700))]);
        // With a single state there is nothing to trigger or to leave: the default state is the
        // whole controller.
        var collection = new ControllerText();
        collection.State("DuckSetCollectionIntro", "Clips/SetPopups/DuckSetCollectionIntro");
        output.WriteText(Folder + "Controllers/DuckSetCollection.json", collection.ToJson("DuckSetCollectionIntro"));

        // The parts appear in turn: panel until 0.4 s, arrow from 0.4, rays from 0.6, next duck
        // from 0.7. The second key at scale 0 is what holds a part back; without it the part would
        // start growing at time 0.
        Clip(output, "SetPopups/DuckEvolutionIntro", 1.6, false,
            [Curve(panel, "scale.x", (0, 0.6), (0.3, 1.05), (0.4, 1)),
             Curve(panel, "scale.y", (0, 0.6), (0.3, 1.05), (0.4, 1)),
             Curve(panel + "/Rays", "rotation", (0, 0), (1.6, 60)),
             Curve(panel + "/Rays", "scale.x", (0, 0), (0.6, 0), (1.0, 1.2), (1.6, 1)),
             Curve(panel + "/Rays", "scale.y", (0, 0), (0.6, 0), (1.0, 1.2), (1.6, 1)),
             Curve(panel + "/TierArrow", "scale.x", (0, 0), (0.4, 0), (0.6, 1.2), (0.7, 1)),
             Curve(panel + "/TierArrow", "scale.y", (0, 0), (0.4, 0), (0.6, 1.2), (0.7, 1)),
             Curve(panel + "/NextTierDuck", "scale.x", (0, 0), (0.7, 0), (1.1, 1.15), (1.3, 1)),
             Curve(panel + "/NextTierDuck", "scale.y", (0, 0), (0.7, 0), (1.1, 1.15), (1.3, 1))]);
        var evolution = new ControllerText();
        evolution.State("DuckEvolutionIntro", "Clips/SetPopups/DuckEvolutionIntro");
        output.WriteText(Folder + "Controllers/DuckEvolution.json", evolution.ToJson("DuckEvolutionIntro"));
    }

    // the egg timer popup's panel pops in, and shrinks away on exit, resting in ExitIdle until the next entry
    private static void EggTimer(Output output)
    {
        const string panel = "Panel";
        // A curve with a single key is a constant, here the panel at full size.
        Clip(output, "EggTimer/Idle", 1.0, true, [Curve(panel, "scale.x", (0, 1)), Curve(panel, "scale.y", (0, 1))]);
        Clip(output, "EggTimer/Enter", 0.25, false,
            [Curve(panel, "scale.x", (0, 0.8), (0.15, 1.05), (0.25, 1)), Curve(panel, "scale.y", (0, 0.8), (0.15, 1.05), (0.25, 1))]);
        // Ends at 0.7, the value ExitIdle holds. Change both together, or the panel jumps when
        // Exit hands over.
        Clip(output, "EggTimer/Exit", 0.18, false,
            [Curve(panel, "scale.x", (0, 1), (0.06, 1.04), (0.18, 0.7)), Curve(panel, "scale.y", (0, 1), (0.06, 1.04), (0.18, 0.7))]);
        Clip(output, "EggTimer/ExitIdle", 1.0, true, [Curve(panel, "scale.x", (0, 0.7)), Curve(panel, "scale.y", (0, 0.7))]);
        var c = new ControllerText();
        c.Parameter("Enter", "trigger");
        c.Parameter("Exit", "trigger");
        foreach (string state in new[] { "Idle", "Enter", "Exit", "ExitIdle" })
            c.State(state, "Clips/EggTimer/" + state);
        // Both triggers work from any state, so an entry can cut off a running exit and the
        // reverse.
        c.Transition("any", "Enter", 0, null, ("Enter", "if", null));
        c.Transition("any", "Exit", 0, null, ("Exit", "if", null));
        c.Transition("Enter", "Idle", 0, 1f);
        // Without this resting state the controller would have to go back to Idle, which shows the
        // panel at full size.
        c.Transition("Exit", "ExitIdle", 0, 1f);
        output.WriteText(Folder + "Controllers/EggTimerPopup.json", c.ToJson("Idle"));
    }

    // the duck card: pops in, rests, and folds away into its exit state, where it stays until shown again
    private static void DuckCard(Output output)
    {
        const string Card = "Card";
        // Starts at 0.6 and overshoots to 1.05 before it rests at the 1 that the idle clip holds.
        Clip(output, "DuckCard/DuckCardIntro", 0.28, false,
            [Curve(Card, "scale.x", (0, 0.6), (0.18, 1.05), (0.28, 1)),
             Curve(Card, "scale.y", (0, 0.6), (0.18, 1.05), (0.28, 1))]);
        Clip(output, "DuckCard/DuckCardIdle", 1.0, true, [Curve(Card, "scale.x", (0, 1), (1, 1)), Curve(Card, "scale.y", (0, 1), (1, 1))]);
        Clip(output, "DuckCard/DuckCardHide", 0.2, false,
            [Curve(Card, "scale.x", (0, 1), (0.06, 1.04), (0.2, 0.05)),
             Curve(Card, "scale.y", (0, 1), (0.06, 1.04), (0.2, 0.05))]);
        // Holds the 0.05 on which the hide clip ends, so the folded card does not jump. The scale
        // never reaches 0.
        Clip(output, "DuckCard/ExitIdleDuck", 1.0, true, [Curve(Card, "scale.x", (0, 0.05), (1, 0.05)), Curve(Card, "scale.y", (0, 0.05), (1, 0.05))]);
        var c = new ControllerText();
        c.Parameter("Hide", "trigger");
        foreach (string s in new[] { "DuckCardIntro", "DuckCardIdle", "DuckCardHide", "ExitIdleDuck" })
            c.State(s, "Clips/DuckCard/" + s);
        c.Transition("DuckCardIntro", "DuckCardIdle", 0, 1f);
        // Has no exit time, so a card can be hidden while it is still popping in. Hide leads only
        // from the intro and the idle state, not from any state, so a repeated trigger cannot
        // restart the fold.
        c.Transition("DuckCardIntro", "DuckCardHide", 0, null, ("Hide", "if", null));
        c.Transition("DuckCardIdle", "DuckCardHide", 0, null, ("Hide", "if", null));
        // No transition leaves ExitIdleDuck. Showing the card again means starting DuckCardIntro
        // anew.
        c.Transition("DuckCardHide", "ExitIdleDuck", 0, 1f);
        output.WriteText(Folder + "Controllers/DuckCard.json", c.ToJson("DuckCardIntro"));
    }

    // the collection book's page turn: the pages fold to their spine and open again, the page changing at the fold
    private static void Book(Output output)
    {
        const string Pages = "Book/Pages";
        Clip(output, "Book/PageIdle", 1.0, true, [Curve(Pages, "scale.x", (0, 1), (1, 1))]);
        // The event falls on the key where the pages are narrowest, 0.05 at 0.15 s, so the change
        // of content is hardly seen. Move the event with that key.
        Clip(output, "Book/PageTurn", 0.3, false, [Curve(Pages, "scale.x", (0, 1), (0.15, 0.05), (0.3, 1))],
            events: [(0.15, "OnAnimationSet", null)]);
        var c = new ControllerText();
        c.Parameter("Transition", "trigger");
        c.State("PageIdle", "Clips/Book/PageIdle");
        c.State("PageTurn", "Clips/Book/PageTurn");
        c.Transition("any", "PageTurn", 0, null, ("Transition", "if", null));
        // Returns by itself when the turn has ended, ready for the next trigger.
        c.Transition("PageTurn", "PageIdle", 0, 1f);
        output.WriteText(Folder + "Controllers/BookPage.json", c.ToJson("PageIdle"));
    }

    // the interface portrait's rig: scale and rotation only (its parts sit on canvas anchors)
    private static void Portrait(Output output)
    {
        // the parts sit under the portrait's known-duck object
        const string PBody = "Duck/" + Body, PHead = "Duck/" + Head, PTallHead = "Duck/" + TallHead, PWing = "Duck/" + Wing;
        // Height and width move against each other, 0.97 against 1.02, which reads as breathing.
        // First and last keys are equal so that the loop has no seam.
        Clip(output, "Portrait/Idle", 2.4, true,
            [Curve(PBody, "scale.y", (0, 1), (1.2, 0.97), (2.4, 1)),
             Curve(PBody, "scale.x", (0, 1), (1.2, 1.02), (2.4, 1)),
             Curve(PHead, "rotation", (0, 0), (0.8, 4), (1.6, -3), (2.4, 0)),
             Curve(PTallHead, "rotation", (0, 0), (0.8, 2), (1.6, -2), (2.4, 0)),
             Curve(PWing, "rotation", (0, 0), (1.2, -4), (2.4, 0))]);
        // A squash and stretch of the body with a nod; the tall head turns half as far as the
        // normal one, 6 against 12 degrees.
        Clip(output, "Portrait/Tap0", 0.45, false,
            [Curve(PBody, "scale.y", (0, 1), (0.1, 0.85), (0.25, 1.12), (0.45, 1)),
             Curve(PBody, "scale.x", (0, 1), (0.1, 1.12), (0.25, 0.92), (0.45, 1)),
             Curve(PHead, "rotation", (0, 0), (0.15, 12), (0.45, 0)),
             Curve(PTallHead, "rotation", (0, 0), (0.15, 6), (0.45, 0))]);
        // The other answer to a tap: the wing beats twice and the body stays as it is.
        Clip(output, "Portrait/Tap1", 0.5, false,
            [Curve(PWing, "rotation", (0, 0), (0.1, -30), (0.2, 0), (0.3, -30), (0.4, 0), (0.5, 0)),
             Curve(PHead, "rotation", (0, 0), (0.2, -10), (0.5, 0)),
             Curve(PTallHead, "rotation", (0, 0), (0.2, -5), (0.5, 0))]);
        var c = new ControllerText();
        c.Parameter("Tap", "trigger");
        c.Parameter("TapRandom", "float");
        foreach (string s in new[] { "Idle", "Tap0", "Tap1" })
            c.State(s, "Clips/Portrait/" + s);
        c.Transition("any", "Tap0", 0.05, null, ("Tap", "if", null), ("TapRandom", "less", 0.5));
        // This condition also holds when TapRandom is below 0.5. The two variants only split if
        // the list is tried in order with Tap0 first, so keep Tap0 above this line.
        c.Transition("any", "Tap1", 0.05, null, ("Tap", "if", null));
        c.Transition("Tap0", "Idle", 0.1, 1f);
        c.Transition("Tap1", "Idle", 0.1, 1f);
        output.WriteText(Folder + "Controllers/Portrait.json", c.ToJson("Idle"));
    }

    // the colony's upgradable buildings: a wobble while they are built, a bounce while the new level
    // waits to be collected, and a pop when it is collected (which tells the building when it starts and ends)
    private static void Buildings(Output output)
    {
        // The four building clips each key both scales and the rotation. The changes between them
        // take no time, and this way a clip leaves nothing of the one before, such as a 3 degree
        // tilt from the construction wobble.
        Clip(output, "Building/Idle", 1.0, true, [Root("scale.x", (0, 1), (1, 1)), Root("scale.y", (0, 1), (1, 1)), Root("rotation", (0, 0), (1, 0))]);
        Clip(output, "Building/Construction", 0.8, true,
            [Root("rotation", (0, 0), (0.2, 3), (0.4, 0), (0.6, -3), (0.8, 0)), Root("scale.x", (0, 1), (0.8, 1)), Root("scale.y", (0, 1), (0.8, 1))]);
        Clip(output, "Building/ReadyToClaim", 0.9, true,
            [Root("scale.x", (0, 1), (0.3, 1.06), (0.6, 0.98), (0.9, 1)), Root("scale.y", (0, 1), (0.3, 1.08), (0.6, 0.97), (0.9, 1)), Root("rotation", (0, 0), (0.9, 0))]);
        // The end event sits on the clip's last moment, 0.7 s, and has to move with the length.
        Clip(output, "Building/Reveal", 0.7, false,
            [Root("scale.x", (0, 1), (0.15, 0.8), (0.4, 1.2), (0.7, 1)), Root("scale.y", (0, 1), (0.15, 0.8), (0.4, 1.2), (0.7, 1)), Root("rotation", (0, 0), (0.7, 0))],
            events: [(0.0, "OnRevealAnimationBegin", null), (0.7, "OnRevealAnimationEnd", null)]);
        var building = new ControllerText();
        building.Parameter("RevealNewNest", "trigger");
        // State names differ from clip file names here. Callers and transitions use the state
        // name; only the path points to the file.
        building.State("Idle", "Clips/Building/Idle");
        building.State("WorldObjectConstruction", "Clips/Building/Construction");
        building.State("WorldObjectReadyToClaim", "Clips/Building/ReadyToClaim");
        building.State("RevealNewNest", "Clips/Building/Reveal");
        // The only trigger. The construction and ready states have no transitions, so they are
        // entered by name, while the reveal returns to Idle on its own.
        building.Transition("any", "RevealNewNest", 0, null, ("RevealNewNest", "if", null));
        building.Transition("RevealNewNest", "Idle", 0, 1f);
        output.WriteText(Folder + "Controllers/Building.json", building.ToJson("Idle"));
    }

    // the hub's lamp house taking a duck (or refusing it, full), the feather puff and the drop box's pulse
    private static void Storage(Output output)
    {
        Clip(output, "LampHouse/Idle", 1.0, true, [Root("scale.x", (0, 1), (1, 1))]);
        // Squashes and rebounds: where the width grows to 1.12 the height falls to 0.88, and both
        // finish at 1.
        Clip(output, "LampHouse/DuckDrop", 0.5, false,
            [Root("scale.x", (0, 1), (0.12, 1.12), (0.3, 0.94), (0.5, 1)),
             Root("scale.y", (0, 1), (0.12, 0.88), (0.3, 1.06), (0.5, 1))]);
        // Shakes the house with a dying swing of 8, 6 and then 3 degrees and ends at 0, which
        // matters because the idle clip does not key the rotation.
        Clip(output, "LampHouse/DuckDropFull", 0.5, false,
            [Root("rotation", (0, 0), (0.08, 8), (0.16, -8), (0.24, 6), (0.32, -6), (0.4, 3), (0.5, 0))]);
        var house = new ControllerText();
        house.Parameter("DuckDrop", "trigger");
        house.Parameter("DuckDropFull", "trigger");
        foreach (string s in new[] { "Idle", "DuckDrop", "DuckDropFull" })
            house.State(s, "Clips/LampHouse/" + s);
        house.Transition("any", "DuckDrop", 0, null, ("DuckDrop", "if", null));
        house.Transition("any", "DuckDropFull", 0, null, ("DuckDropFull", "if", null));
        // Both reactions fall back to Idle at their end, so the triggers are one-shot and need no
        // counterpart.
        house.Transition("DuckDrop", "Idle", 0, 1f);
        house.Transition("DuckDropFull", "Idle", 0, 1f);
        output.WriteText(Folder + "Controllers/LampHouse.json", house.ToJson("Idle"));

        // Grows throughout, stays opaque until 0.3 s and then fades. It does not loop and ends at
        // alpha 0, so it stays out of sight once played.
        Clip(output, "Storage/FeatherPuff", 0.6, false,
            [Root("scale.x", (0, 0.4), (0.25, 1.2), (0.6, 1.4)),
             Root("scale.y", (0, 0.4), (0.25, 1.2), (0.6, 1.4)),
             Root("alpha", (0, 1), (0.3, 1), (0.6, 0))]);
        var puff = new ControllerText();
        puff.Parameter("Puff", "trigger");
        puff.State("FeatherPuff", "Clips/Storage/FeatherPuff");
        output.WriteText(Folder + "Controllers/FeatherPuff.json", puff.ToJson("FeatherPuff"));

        Clip(output, "Storage/DropBoxIdle", 1.0, true, [Root("scale.x", (0, 1), (1, 1)), Root("scale.y", (0, 1), (1, 1))]);
        // Starts and ends at scale 1, the idle size, so both the loop and the change from idle
        // join smoothly.
        Clip(output, "Storage/DropBoxPulse", 0.6, true,
            [Root("scale.x", (0, 1), (0.3, 1.15), (0.6, 1)),
             Root("scale.y", (0, 1), (0.3, 1.15), (0.6, 1))]);
        var box = new ControllerText();
        box.Parameter("Pulse", "bool");
        box.Parameter("Held", "bool");
        box.State("DropBoxIdle", "Clips/Storage/DropBoxIdle");
        box.State("DropBoxPulse", "Clips/Storage/DropBoxPulse");
        box.Transition("DropBoxIdle", "DropBoxPulse", 0.1, null, ("Pulse", "if", null));
        // Pulse is a bool and stays set, so the way back needs its own transition on the opposite
        // test; with the first one alone the box would pulse for good.
        box.Transition("DropBoxPulse", "DropBoxIdle", 0.1, null, ("Pulse", "ifNot", null));
        output.WriteText(Folder + "Controllers/DropBox.json", box.ToJson("DropBoxIdle"));
    }

    /// <summary>
    /// An empty path addresses the animated object itself instead of one of its children.
    /// </summary>
    private static string Root(string property, params (double T, double V)[] keys) => Curve("", property, keys);

    private static void Duck(Output output)
    {
        // The heads start 0.4 lower, drawn into the body, and rise as it unfolds; the shadow fades
        // in along with it. The completion event is at the clip's end.
        Clip(output, "Duck/Hatch", 1.0, false,
            [Curve(Body, "scale.x", (0, 0.2), (0.5, 1.15), (0.7, 0.95), (1.0, 1)),
             Curve(Body, "scale.y", (0, 0.2), (0.5, 0.9), (0.7, 1.05), (1.0, 1)),
             Curve(Head, "position.y", (0, -0.4), (0.6, 0.05), (1.0, 0)),
             Curve(TallHead, "position.y", (0, -0.4), (0.6, 0.05), (1.0, 0)),
             Curve(Shadow, "alpha", (0, 0), (0.5, 1), (1, 1))],
            events: [(1.0, "OnHatchAnimationComplete", null)]);
        // Breathing: the body sinks to 0.96 and widens to 1.03 while both heads dip by 0.03. The
        // first and last keys match, as a loop needs.
        Clip(output, "Duck/Idle0", 2.0, true,
            [Curve(Body, "scale.y", (0, 1), (1, 0.96), (2, 1)),
             Curve(Body, "scale.x", (0, 1), (1, 1.03), (2, 1)),
             Curve(Head, "position.y", (0, 0), (1, -0.03), (2, 0)),
             Curve(TallHead, "position.y", (0, 0), (1, -0.03), (2, 0))]);
        // The livelier idle: the head looks to one side and then the other, with two wing flaps in
        // the first 0.9 s.
        Clip(output, "Duck/Idle1", 3.0, true,
            [Curve(Head, "rotation", (0, 0), (0.6, 12), (1.2, 12), (1.8, -6), (2.4, 0), (3, 0)),
             Curve(TallHead, "rotation", (0, 0), (0.6, 6), (1.8, -4), (3, 0)),
             Curve(Wing, "rotation", (0, 0), (0.3, -18), (0.5, 0), (0.7, -18), (0.9, 0), (3, 0))]);
        // Two hops a cycle, one for each foot: the front foot is up at 0.125 s and the back foot
        // at 0.375 s, at the hops' tops. Changed hop times must be carried over to the feet.
        Clip(output, "Duck/Walk0", 0.5, true,
            [.. Hop((0, 0), (0.125, 0.06), (0.25, 0), (0.375, 0.06), (0.5, 0)),
             Curve(Body, "rotation", (0, -4), (0.25, 4), (0.5, -4)),
             Curve("FrontFoot", "position.y", (0, 0), (0.125, 0.08), (0.25, 0), (0.5, 0)),
             Curve("BackFoot", "position.y", (0, 0), (0.25, 0), (0.375, 0.08), (0.5, 0))]);
        // A livelier walk on the same pattern: higher hops, more sway, and the wing moving with
        // each hop.
        Clip(output, "Duck/Walk1", 0.6, true,
            [.. Hop((0, 0), (0.15, 0.1), (0.3, 0), (0.45, 0.1), (0.6, 0)),
             Curve(Body, "rotation", (0, -7), (0.3, 7), (0.6, -7)),
             Curve(Wing, "rotation", (0, 0), (0.15, -10), (0.3, 0), (0.45, -10), (0.6, 0)),
             Curve("FrontFoot", "position.y", (0, 0), (0.15, 0.1), (0.3, 0), (0.6, 0)),
             Curve("BackFoot", "position.y", (0, 0), (0.3, 0), (0.45, 0.1), (0.6, 0))]);
        // The legs swing against each other while the wing flaps. The flat shadow curve keeps it
        // faint, at 0.4, while the duck is held.
        Clip(output, "Duck/Held", 0.4, true,
            [Curve(Wing, "rotation", (0, 0), (0.1, -35), (0.2, 0), (0.3, -35), (0.4, 0)),
             Curve("FrontFoot", "rotation", (0, 10), (0.2, -10), (0.4, 10)),
             Curve("BackFoot", "rotation", (0, -10), (0.2, 10), (0.4, -10)),
             Curve(Shadow, "alpha", (0, 0.4), (0.4, 0.4))]);
        // The egg comes at 0.7 s, when the body springs up to 1.1 after pressing down to 0.85. The
        // completion event is on the last moment of the clip.
        Clip(output, "Duck/LayEgg", 1.2, false,
            [Curve(Body, "scale.y", (0, 1), (0.4, 0.85), (0.7, 1.1), (1.2, 1)),
             Curve(Body, "scale.x", (0, 1), (0.4, 1.1), (0.7, 0.95), (1.2, 1)),
             Curve(Head, "position.y", (0, 0), (0.4, -0.08), (0.7, 0.06), (1.2, 0))],
            events: [(0.7, "LayEgg", null), (1.2, "OnLayAnimationComplete", null)]);
        // Body and heads swing by the same 8 degrees so that they stay together, and the shadow is
        // kept invisible.
        Clip(output, "Duck/Fall", 0.5, true,
            [Curve(Body, "rotation", (0, -8), (0.25, 8), (0.5, -8)),
             Curve(Head, "rotation", (0, -8), (0.25, 8), (0.5, -8)),
             Curve(TallHead, "rotation", (0, -8), (0.25, 8), (0.5, -8)),
             Curve(Wing, "rotation", (0, -40), (0.25, -10), (0.5, -40)),
             Curve(Shadow, "alpha", (0, 0), (0.5, 0))]);
        Clip(output, "Duck/Tap", 0.45, false,
            [Curve(Body, "scale.y", (0, 1), (0.1, 0.85), (0.25, 1.12), (0.45, 1)),
             Curve(Body, "scale.x", (0, 1), (0.1, 1.12), (0.25, 0.92), (0.45, 1)),
             Curve(Head, "position.y", (0, 0), (0.1, -0.1), (0.25, 0.1), (0.45, 0)),
             Curve(TallHead, "position.y", (0, 0), (0.1, -0.1), (0.25, 0.1), (0.45, 0)),
             Curve(Head, "rotation", (0, 0), (0.15, 10), (0.45, 0))]);
        // Hop lifts the body, heads and wing but not the feet, so the feet get the same keys here.
        // Without them the duck would jump off its own legs.
        Clip(output, "Duck/BestDuck", 0.6, true,
            [.. Hop((0, 0), (0.3, 0.35), (0.6, 0)),
             Curve("FrontFoot", "position.y", (0, 0), (0.3, 0.35), (0.6, 0)),
             Curve("BackFoot", "position.y", (0, 0), (0.3, 0.35), (0.6, 0)),
             Curve(Body, "scale.y", (0, 0.9), (0.1, 1.08), (0.5, 1), (0.6, 0.9)),
             Curve(Wing, "rotation", (0, 0), (0.15, -45), (0.3, 0), (0.45, -45), (0.6, 0))]);

        var c = new ControllerText();
        foreach (string t in DuckTriggers)
            c.Parameter(t, "trigger");
        c.Parameter("WalkRandom", "float");
        c.Parameter("IdleRandom", "float");
        c.Parameter("BestDuck", "bool");
        // Each name serves as the state name and as the clip file name under Duck, so a new entry
        // also needs a clip of that name above.
        string[] states = ["Hatch", "Idle0", "Idle1", "Walk0", "Walk1", "Held", "LayEgg", "Fall", "Tap", "BestDuck"];
        foreach (string s in states)
            c.State(s, "Clips/Duck/" + s);
        // the two variants of idle and walk by their random parameters
        c.Transition("any", "Idle0", 0.15, null, ("Idle", "if", null), ("IdleRandom", "less", 0.5));
        // Idle1 is the remainder: it has no test of IdleRandom and also fits values below 0.5. It
        // must therefore stay behind Idle0, and the walk pair below follows the same rule.
        c.Transition("any", "Idle1", 0.15, null, ("Idle", "if", null));
        c.Transition("any", "Walk0", 0.15, null, ("Walking", "if", null), ("WalkRandom", "less", 0.5));
        c.Transition("any", "Walk1", 0.15, null, ("Walking", "if", null));
        c.Transition("any", "Held", 0.1, null, ("PickUp", "if", null));
        c.Transition("any", "LayEgg", 0.1, null, ("LayingEgg", "if", null));
        c.Transition("any", "Fall", 0.1, null, ("Fall", "if", null));
        c.Transition("any", "Tap", 0.05, null, ("Tap", "if", null));
        // Has no exit time, so the trigger cuts the hatching short and sends the duck walking.
        // Otherwise the clip plays out and blends into Idle0.
        c.Transition("Hatch", "Walk0", 0.1, null, ("SkipBirth", "if", null));
        c.Transition("Hatch", "Idle0", 0.2, 1f);
        // Released counts only while the duck is held, whereas PickUp works from any state.
        c.Transition("Held", "Idle0", 0.15, null, ("Released", "if", null));
        c.Transition("LayEgg", "Walk0", 0.15, 1f);
        c.Transition("Tap", "Idle0", 0.1, 1f);
        // Only the idle and walk states lead to the celebration, so it does not interrupt a held,
        // falling, laying or tapped duck. BestDuck is a bool that stays set, so a tapped duck
        // returns through Idle0 and then celebrates.
        foreach (string s in new[] { "Idle0", "Idle1", "Walk0", "Walk1" })
            c.Transition(s, "BestDuck", 0.1, null, ("BestDuck", "if", null));
        c.Transition("BestDuck", "Idle0", 0.15, null, ("BestDuck", "ifNot", null));
        output.WriteText(Folder + "Controllers/Duck.json", c.ToJson("Hatch"));
    }

    private static void Egg(Output output)
    {
        const string Egg = "Egg";
        // The egg falls from 0.5 and touches down at 0.3 s, where it is flattest and the sound
        // plays. The small bounce to 0.08 follows.
        Clip(output, "Egg/Lay", 0.6, false,
            [Curve(Egg, "position.y", (0, 0.5), (0.3, 0), (0.45, 0.08), (0.6, 0)),
             Curve(Egg, "scale.y", (0, 1.1), (0.3, 0.8), (0.45, 1.05), (0.6, 1)),
             Curve(Egg, "scale.x", (0, 0.9), (0.3, 1.15), (0.45, 0.97), (0.6, 1))],
            events: [(0.3, "PlaySound", "event:/Eggs/Lay")]);
        // Rests for 3.2 of its 4 seconds and wiggles briefly at the end.
        Clip(output, "Egg/Idle", 4.0, true,
            [Curve(Egg, "rotation", (0, 0), (3.2, 0), (3.4, 5), (3.6, -5), (3.8, 0), (4, 0))]);
        Clip(output, "Egg/Ready", 1.2, true,
            [Curve(Egg, "rotation", (0, 0), (0.1, 8), (0.2, -8), (0.3, 6), (0.4, -6), (0.5, 0), (1.2, 0)),
             Curve(Egg, "position.y", (0, 0), (0.15, 0.08), (0.3, 0), (1.2, 0))]);
        // At 0.3 s the whole egg is swapped for its halves. The key pairs at 0.3 and 0.31 make
        // that a near-instant cut; with the later key alone the egg would fade slowly from the
        // start. The sound is timed to the cut.
        Clip(output, "Egg/Hatch", 0.8, false,
            [Curve(Egg, "alpha", (0, 1), (0.3, 1), (0.31, 0), (0.8, 0)),
             Curve("Top", "alpha", (0, 0), (0.3, 0), (0.31, 1), (0.8, 0)),
             Curve("Top", "position.y", (0, 0), (0.31, 0), (0.8, 0.6)),
             Curve("Bottom", "alpha", (0, 0), (0.3, 0), (0.31, 1), (0.8, 0)),
             Curve("ShardsLeft", "alpha", (0, 0), (0.31, 1), (0.8, 0)),
             Curve("ShardsLeft", "position.x", (0, 0), (0.31, 0), (0.8, -0.5)),
             Curve("ShardsRight", "alpha", (0, 0), (0.31, 1), (0.8, 0)),
             Curve("ShardsRight", "position.x", (0, 0), (0.31, 0), (0.8, 0.5))],
            events: [(0.3, "PlaySound", "event:/Eggs/Hatch")]);
        // Rises from 0.8 below its place, past it to 0.2, and settles, turning opaque in the first
        // 0.2 s.
        Clip(output, "Egg/MonsterEntry", 0.8, false,
            [Curve(Egg, "position.y", (0, -0.8), (0.5, 0.2), (0.8, 0)),
             Curve(Egg, "alpha", (0, 0), (0.2, 1), (0.8, 1))]);

        var c = new ControllerText();
        foreach (string t in new[] { "Lay", "Ready", "Hatch", "ForceEntry" })
            c.Parameter(t, "trigger");
        c.Parameter("IdleCycleOffset", "float");
        c.Parameter("IsMonsterEgg", "bool");
        foreach (string s in new[] { "Idle", "Lay", "Ready", "Hatch", "MonsterEntry" })
            c.State(s, "Clips/Egg/" + s);
        c.Transition("any", "Lay", 0, null, ("Lay", "if", null));
        c.Transition("any", "MonsterEntry", 0, null, ("ForceEntry", "if", null));
        c.Transition("any", "Hatch", 0, null, ("Hatch", "if", null));
        c.Transition("Lay", "Idle", 0.1, 1f);
        c.Transition("MonsterEntry", "Idle", 0.1, 1f);
        // From Idle the egg turns ready at once. The transition from Lay below also has an exit
        // time of 1, so the fall and bounce are finished first.
        c.Transition("Idle", "Ready", 0.1, null, ("Ready", "if", null));
        c.Transition("Lay", "Ready", 0.1, 1f, ("Ready", "if", null));
        output.WriteText(Folder + "Controllers/Egg.json", c.ToJson("Idle"));
    }

    // the duck reveal popup: its egg (paths below the popup's root) and its duck stage
    private static void Reveal(Output output)
    {
        // the idle glow behind the egg, and the break object (its burst and the four pieces)
        const string egg = "EggPanel/Egg", glow = "EggPanel/NormalAnim", pieces = "EggPanel/Pieces/Break/";
        // Twenty constant curves, four for each of five objects, that hold the pieces at scale 0
        // in the middle. The idle, upgrade and birth clips include them so that the pieces vanish
        // after a break has thrown them out. Rotation is left alone since it cannot be seen at
        // scale 0.
        string[] rest = [.. new[] { "Burst", "Top", "Bottom", "ShardsLeft", "ShardsRight" }.SelectMany(p => new[]
        {
            Curve(pieces + p, "scale.x", (0, 0)), Curve(pieces + p, "scale.y", (0, 0)),
            Curve(pieces + p, "position.x", (0, 0)), Curve(pieces + p, "position.y", (0, 0)),
        })];
        // The egg is keyed to full size as well, because a break ends with it at scale 0.
        Clip(output, "Reveal/EggIdle", 1.0, true,
            [Curve(egg, "scale.x", (0, 1)), Curve(egg, "scale.y", (0, 1)), Curve(egg, "rotation", (0, 0)),
             Curve(glow, "scale.x", (0, 1), (0.5, 1.1), (1, 1)), Curve(glow, "scale.y", (0, 1), (0.5, 1.1), (1, 1)), .. rest]);
        // The egg shakes until 0.3 s and is gone by 0.34 s, the same moments between which Piece
        // brings the parts to full size, so one seems to turn into the other. The parts then fly
        // until 0.6 s; the top, for example, ends 150 up and turned by 40 degrees. The event fires
        // as they arrive.
        Clip(output, "Reveal/EggBreak", 0.6, false,
            [Curve(egg, "rotation", (0, 0), (0.06, -12), (0.12, 12), (0.18, -10), (0.24, 8), (0.3, 0)),
             Curve(egg, "scale.x", (0, 1), (0.3, 1.12), (0.34, 0), (0.6, 0)),
             Curve(egg, "scale.y", (0, 1), (0.3, 0.9), (0.34, 0), (0.6, 0)),
             Curve(pieces + "Burst", "scale.x", (0, 0), (0.3, 0), (0.38, 1.2), (0.6, 0)),
             Curve(pieces + "Burst", "scale.y", (0, 0), (0.3, 0), (0.38, 1.2), (0.6, 0)),
             Curve(pieces + "Burst", "rotation", (0, 0), (0.3, 0), (0.6, 45)),
             .. Piece(pieces + "Top", 0, 150, 40), .. Piece(pieces + "Bottom", 0, -40, 0),
             .. Piece(pieces + "ShardsLeft", -170, 20, 25), .. Piece(pieces + "ShardsRight", 170, 20, -25)],
            events: [(0.6, "LaunchHatch", null)]);
        // Swells to 1.25 as the shaking stops at 0.5 s, then returns to normal size. The event is
        // on the clip's last moment and has to move with the length.
        Clip(output, "Reveal/EggUpgrade", 0.8, false,
            [Curve(egg, "rotation", (0, 0), (0.1, 10), (0.2, -10), (0.3, 10), (0.4, -10), (0.5, 0), (0.8, 0)),
             Curve(egg, "scale.x", (0, 1), (0.5, 1.25), (0.8, 1)),
             Curve(egg, "scale.y", (0, 1), (0.5, 1.25), (0.8, 1)), .. rest],
            events: [(0.8, "EggUpgradeAnimComplete", null)]);
        // Grows the egg from nothing, so it also serves to bring one back after a break.
        Clip(output, "Reveal/EggBirth", 0.4, false,
            [Curve(egg, "scale.x", (0, 0), (0.25, 1.12), (0.4, 1)), Curve(egg, "scale.y", (0, 0), (0.25, 1.12), (0.4, 1)),
             Curve(egg, "rotation", (0, 0)), .. rest]);

        var c = new ControllerText();
        foreach (string t in new[] { "Break", "Upgrade", "Birth" })
            c.Parameter(t, "trigger");
        // The states carry the names of their triggers, not of their clips, hence the pairs.
        foreach ((string state, string clip) in new[] { ("Idle", "EggIdle"), ("Break", "EggBreak"), ("Upgrade", "EggUpgrade"), ("Birth", "EggBirth") })
            c.State(state, "Clips/Reveal/" + clip);
        c.Transition("any", "Break", 0, null, ("Break", "if", null));
        c.Transition("any", "Upgrade", 0, null, ("Upgrade", "if", null));
        c.Transition("any", "Birth", 0, null, ("Birth", "if", null));
        // Upgrade and Birth lead back to Idle but Break does not: a broken egg stays broken until
        // one of the other triggers.
        c.Transition("Upgrade", "Idle", 0, 1f);
        c.Transition("Birth", "Idle", 0, 1f);
        output.WriteText(Folder + "Controllers/RevealEgg.json", c.ToJson("Idle"));

        // the new duck breathes on its spotlight
        const string portrait = "Duck/Portrait";
        Clip(output, "Reveal/DuckIdleHatch", 1.6, true,
            [Curve(portrait, "scale.x", (0, 1), (0.8, 1.04), (1.6, 1)), Curve(portrait, "scale.y", (0, 1), (0.8, 0.96), (1.6, 1))]);
        // One looping state, so no parameter or transition is needed.
        var d = new ControllerText();
        d.State("DuckIdleHatch", "Clips/Reveal/DuckIdleHatch");
        output.WriteText(Folder + "Controllers/RevealDuck.json", d.ToJson("DuckIdleHatch"));
    }

    // a break piece growing out of the egg and flying from the middle to (x, y), turned by the end
    private static string[] Piece(string path, double x, double y, double turn) =>
    [
        Curve(path, "scale.x", (0, 0), (0.3, 0), (0.34, 1), (0.6, 1)), Curve(path, "scale.y", (0, 0), (0.3, 0), (0.34, 1), (0.6, 1)),
        Curve(path, "position.x", (0, 0), (0.34, 0), (0.6, x)), Curve(path, "position.y", (0, 0), (0.34, 0), (0.6, y)),
        Curve(path, "rotation", (0, 0), (0.34, 0), (0.6, turn)),
    ];

    private static void Wipe(Output output)
    {
        // the wipe sweeps in from its side, covers the screen (Mid) and sweeps out the far side; canvas pixels
        const string W = "Wipe";
        // the wipe is an interface panel, so its clips move it only (the animator tints sprite renderers)
        Clip(output, "Wipe/LiquidScreenWipeIdle", 0.5, true, []);
        // The pair gives the place where the panel comes in and the place where it leaves. "Right"
        // starts at x = 1600, stops at 0 and leaves at -1600, so the name tells the side it comes
        // from.
        foreach (string d in WipeDirections)
        {
            (string axis, float from, float to) = d switch
            {
                "Right" => ("position.x", 1600f, -1600f),
                "Left" => ("position.x", -1600f, 1600f),
                "Top" => ("position.y", 2400f, -2400f),
                _ => ("position.y", -2400f, 2400f),
            };
            string name = "LiquidScreenWipe" + d;
            // the other axis is held on the screen's middle: unheld it would stay at the panel's resting
            // place off screen, and a sideways wipe would sweep by out of sight
            string across = axis == "position.x" ? "position.y" : "position.x";
            Clip(output, "Wipe/" + name + "In", 0.45, false, [Curve(W, axis, (0, from), (0.45, 0)), Curve(W, across, (0, 0), (0.45, 0))],
                events: [(0, "PlaySound", "event:/UI/Transition")]);
            // Looped and motionless, so the screen stays covered for as long as the caller needs.
            Clip(output, "Wipe/" + name + "Mid", 0.5, true, [Curve(W, axis, (0, 0), (0.5, 0)), Curve(W, across, (0, 0), (0.5, 0))]);
            // Begins at 0, where Mid holds the panel, and carries on in the same direction as the
            // entrance.
            Clip(output, "Wipe/" + name + "Out", 0.45, false, [Curve(W, axis, (0, 0), (0.45, to)), Curve(W, across, (0, 0), (0.45, 0))]);
        }
        var c = new ControllerText();
        foreach (string d in WipeDirections)
        {
            // Triggers such as RightStart and RightFinish. Together with Reset the four directions
            // make nine parameters.
            c.Parameter(d + "Start", "trigger");
            c.Parameter(d + "Finish", "trigger");
        }
        c.Parameter("Reset", "trigger");
        c.State("LiquidScreenWipeIdle", "Clips/Wipe/LiquidScreenWipeIdle");
        foreach (string d in WipeDirections)
        {
            string name = "LiquidScreenWipe" + d;
            foreach (string part in new[] { "In", "Mid", "Out" })
                c.State(name + part, "Clips/Wipe/" + name + part);
            // A wipe starts only from idle, so a second Start cannot break into one that is
            // running.
            c.Transition("LiquidScreenWipeIdle", name + "In", 0, null, (d + "Start", "if", null));
            c.Transition(name + "In", name + "Mid", 0, 1f);
            // Covering ends only on the Finish of the same direction; the steps before and after
            // it follow by themselves at the end of their clips.
            c.Transition(name + "Mid", name + "Out", 0, null, (d + "Finish", "if", null));
            c.Transition(name + "Out", "LiquidScreenWipeIdle", 0, 1f);
        }
        // Lets a caller drop a wipe at any stage, covered screen included.
        c.Transition("any", "LiquidScreenWipeIdle", 0, null, ("Reset", "if", null));
        output.WriteText(Folder + "Controllers/LiquidScreenWipe.json", c.ToJson("LiquidScreenWipeIdle"));
    }

    // the duck's own object belongs to its movement: a hop lifts the body, the heads and the wing together
    private static string[] Hop(params (double T, double V)[] keys) =>
        [Curve(Body, "position.y", keys), Curve(Head, "position.y", keys), Curve(TallHead, "position.y", keys), Curve(Wing, "position.y", keys)];

    /// <summary>
    /// Makes one curve object, for example { "path": "Body", "property": "scale.x", "keys": [ [0,
    /// 1], [1, 1.03] ] }. Keys are pairs of time in seconds and value, written in the order given
    /// without sorting, so callers must list them by rising time.
    /// </summary>
    private static string Curve(string path, string property, params (double T, double V)[] keys) =>
        "{ \"path\": \"" + path + "\", \"property\": \"" + property + "\", \"keys\": [ "
        + string.Join(", ", keys.Select(k => "[" + N(k.T) + ", " + N(k.V) + "]")) + " ] }";

    /// <summary>
    /// Writes one clip file. The name includes the subfolder but no ending: "Duck/Hatch" becomes
    /// Clips/Duck/Hatch.json below Folder. The curves are finished JSON objects and are only
    /// joined. An event "SetPlayerDuckAnimation#3" is written as function "SetPlayerDuckAnimation"
    /// with "int": 3; what follows the # goes in unquoted, so it must be a number.
    /// </summary>
    private static void Clip(Output output, string name, double length, bool loop, string[] curves, (double Time, string Function, string? Text)[]? events = null)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"length\": ").Append(N(length)).Append(", \"loop\": ").Append(loop ? "true" : "false").Append(",\n  \"curves\": [\n    ");
        sb.Append(string.Join(",\n    ", curves)).Append("\n  ]");
        // Null and an empty array are treated alike: the clip gets no events entry.
        if (events is { Length: > 0 })
        {
            sb.Append(",\n  \"events\": [ ");
            // "Function#n" passes the int n
            sb.Append(string.Join(", ", events.Select(e => "{ \"time\": " + N(e.Time) + ", \"function\": \"" + e.Function.Split('#')[0] + "\""
                + (e.Function.Contains('#') ? ", \"int\": " + e.Function.Split('#')[1] : "")
                + (e.Text != null ? ", \"string\": \"" + e.Text + "\"" : "") + " }")));
            sb.Append(" ]");
        }
        sb.Append("\n}\n");
        output.WriteText(Folder + "Clips/" + name + ".json", sb.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on machines that use a comma, which would
    /// break the JSON. At most four decimals are kept and trailing zeros are dropped, so 0.125
    /// stays as it is and 1.0 becomes 1.
    /// </summary>
    private static string N(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Collects a controller's parts and turns them into JSON text. Entries keep the order of the
    /// calls, which matters for transitions whose conditions overlap. Nothing checks that a
    /// transition names a known state or parameter.
    /// </summary>
    private sealed class ControllerText
    {
        private readonly List<string> m_parameters = [];
        /// <summary>
        /// Read twice by ToJson, once for the clip table and once for the state list, so the two
        /// cannot drift apart.
        /// </summary>
        private readonly List<(string State, string Clip)> m_states = [];
        private readonly List<string> m_transitions = [];

        /// <summary>
        /// The type is written as given; the callers use trigger, bool and float.
        /// </summary>
        public void Parameter(string name, string type) => m_parameters.Add("{ \"name\": \"" + name + "\", \"type\": \"" + type + "\" }");

        public void State(string name, string clip) => m_states.Add((name, clip));

        /// <summary>
        /// Adds one transition, such as { "from": "Tap0", "to": "Idle", "duration": 0.1,
        /// "exitTime": 1 }. A from of "any" is a keyword and not a declared state. The callers give
        /// an exit time of 1 to clips between 0.18 and 1.2 s long, so it means the end of the clip
        /// and not one second.
        /// </summary>
        public void Transition(string from, string to, double duration, float? exitTime, params (string Parameter, string Mode, double? Value)[] conditions)
        {
            var sb = new StringBuilder();
            sb.Append("{ \"from\": \"").Append(from).Append("\", \"to\": \"").Append(to).Append("\", \"duration\": ").Append(N(duration));
            // A null exit time is left out instead of written as 0, so the transition then rests
            // on its conditions alone.
            if (exitTime is float e)
                sb.Append(", \"exitTime\": ").Append(N(e));
            // A value is written only for comparisons such as "less"; "if" and "ifNot" test the
            // parameter by itself.
            if (conditions.Length > 0)
            {
                sb.Append(", \"conditions\": [ ").Append(string.Join(", ", conditions.Select(c => "{ \"parameter\": \"" + c.Parameter + "\", \"mode\": \"" + c.Mode + "\""
                    + (c.Value is double v ? ", \"value\": " + N(v) : "") + " }"))).Append(" ]");
            }
            m_transitions.Add(sb.Append(" }").ToString());
        }

        /// <summary>
        /// The default state must be one that was added with State; it is not checked. Empty lists
        /// still give valid JSON, as in controllers without parameters or transitions.
        /// </summary>
        public string ToJson(string defaultState)
        {
            var sb = new StringBuilder();
            sb.Append("{\n  \"parameters\": [\n    ").Append(string.Join(",\n    ", m_parameters)).Append("\n  ],\n");
            // The table is keyed by state name, and the states below refer to their clips by that
            // same key. A state name added twice would therefore repeat a key.
            sb.Append("  \"clips\": {\n    ").Append(string.Join(",\n    ", m_states.Select(s => "\"" + s.State + "\": \"" + s.Clip + "\""))).Append("\n  },\n");
            sb.Append("  \"layers\": [ {\n    \"name\": \"Base\", \"default\": \"").Append(defaultState).Append("\",\n    \"states\": [\n      ");
            sb.Append(string.Join(",\n      ", m_states.Select(s => "{ \"name\": \"" + s.State + "\", \"clip\": \"" + s.State + "\" }"))).Append("\n    ],\n");
            sb.Append("    \"transitions\": [\n      ").Append(string.Join(",\n      ", m_transitions)).Append("\n    ]\n  } ]\n}\n");
            return sb.ToString();
        }
    }
}
