/*
 * Checks how a screen's display flags are combined with temporary override layers and handed to
 * the UIFrame. A KIVScreen folds its own FrameState with its layers from oldest to newest and
 * passes on the result; the tests read it back from the frame's CurrentFrameState. Most cases are
 * written as short strings, which ParseLayer turns into layers and Changes turns back into a list
 * of differences from a fresh state. The last tests cover a missing display, a layer laid directly
 * on the frame, and a scene object that adds and removes its layer as it is enabled and disabled.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Scenes;
using KIV;

namespace Game.Tests.UI;

public class FrameStateTests
{
    /// <summary>A screen with the display registered, outside any flow: folds are what the screen hands over.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initializer, so the host exists before the constructor body creates its first
        /// scene object.
        /// </summary>
        public readonly EngineHost Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        public readonly UIFrame Frame;
        public readonly KIVScreen Screen;

        public Rig(FrameState? own = null)
        {
            new SceneObject("Shell").Add<GameContext>();
            Frame = ViewRig.BareFrame(new SceneObject("HUD"));
            Screen = new SceneObject("Screen").Add<KIVScreen>();
            if (own != null)
                Screen.OwnFrameState = own;
        }

        public void Dispose()
        {
            // Runs before the host is released, so a test that uses this rig also fails when an
            // error was logged, even if its own assertions passed.
            Host.AssertNoErrors();
            Host.Dispose();
        }
    }

    /// <summary>"a{K=1,L=0}" -> the layer's name and entries; "a" alone reuses a layer made earlier.</summary>
    private static (string Name, Dictionary<string, bool>? Entries) ParseLayer(string text)
    {
        // The braces are optional, and their absence matters: "a" gives null entries, meaning an
        // earlier layer, while "a{}" gives an empty set. In "a{K=1,L=0}" K becomes true and L
        // false; a repeated key keeps its last value, and keys are case-sensitive.
        Match m = Regex.Match(text, @"^(\w+)(?:\{(.*)\})?$");
        Assert.True(m.Success, text);
        if (!m.Groups[2].Success)
            return (m.Groups[1].Value, null);
        var entries = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (string pair in m.Groups[2].Value.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=');
            entries[kv[0]] = kv[1] == "1";
        }
        return (m.Groups[1].Value, entries);
    }

    /// <summary>The flags of <paramref name="state"/> that differ from a fresh state, as "key=0|1" in table order.</summary>
    private static string Changes(FrameState state)
    {
        // Only differences are listed, so a flag that was overridden back to its default does not
        // appear. An own ShowBackButton=0 under a layer with ShowBackButton=1 therefore leaves no
        // trace in the expected text.
        var fresh = new FrameState();
        return string.Join(",", FrameState.Flags.Where(f => f.Get(state) != f.Get(fresh)).Select(f => f.Key + "=" + (f.Get(state) ? "1" : "0")));
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("", "+a{ShowPremiumCurrency=1,ShowSoftCurrency=1} +b{ShowPremiumCurrency=0}", "ShowSoftCurrency=1")]
    [InlineData("", "+a{ShowPremiumCurrency=1,ShowSoftCurrency=1} +b{ShowPremiumCurrency=0} -b", "ShowPremiumCurrency=1,ShowSoftCurrency=1")]
    [InlineData("", "+a{ShowStoreButtons=0} +b{ShowStoreButtons=1,ShowHoleText=0} -a", "ShowHoleText=0")]
    [InlineData("", "+a{ShowColonyCount=0} +a -a", "ShowColonyCount=0")]
    [InlineData("", "+a{ShowColonyCount=0} +a -a -a", "")]
    [InlineData("", "+a{NoSuchFlag=0,showcolonycount=0}", "")]
    [InlineData("", "+a{DrawPCOverDarkenator=1}", "DrawPCOverDarkenator=1")]
    [InlineData("", "+a{DrawCurrencyAboveDarkenator=1}", "")]
    [InlineData("", "+a{MainScreenDarkenators=1}", "MainScreenDarkenators=1")]
    [InlineData("", "+a{CanShowCheevoCallout=1}", "CanShowCheevoCallout=1")]
    [InlineData("", "+a{ShowHoleText=0} -b", "ShowHoleText=0")]
    [InlineData("ShowCameraResetButton=1,ShowBackButton=0", "+a{ShowSoftCurrency=1,ShowBackButton=1}", "ShowCameraResetButton=1,ShowSoftCurrency=1")]
    [InlineData("ShowCameraResetButton=1", "+a{ShowCameraResetButton=0} -a", "ShowCameraResetButton=1")]
    public void The_display_gets_the_screens_flags_folded_with_its_layers_newest_last(string screen, string operations, string expected)
    {
        // The screen's flags are wrapped as "s{...}" so the same parser can read them.
        FrameState own = screen.Length == 0 ? new FrameState() : FrameState.With(ParseLayer("s{" + screen + "}").Entries!);
        using var rig = new Rig(own);
        var layers = new Dictionary<string, FrameStateOverride>(StringComparer.Ordinal);
        rig.Screen.UpdateFrameState();
        // Each operation is a sign and a layer. With "+a{ShowPremiumCurrency=1,ShowSoftCurrency=1}
        // +b{ShowPremiumCurrency=0}" the newer b wins on premium, leaving only the soft currency
        // changed; "-b" brings premium back. Adding a twice needs two removals, since each takes
        // off one.
        foreach (string op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            (string name, Dictionary<string, bool>? entries) = ParseLayer(op[1..]);
            if (entries != null)
                layers[name] = new FrameStateOverride(entries);
            // A bare name reuses the layer made earlier, so a removal gets the same object that
            // was added. A name never defined, as in "-b", gets a new layer that was not laid, and
            // removing it must change nothing.
            FrameStateOverride layer = layers.GetValueOrDefault(name) ?? new FrameStateOverride(new Dictionary<string, bool> { ["ShowColonyCount"] = false });
            if (op[0] == '+')
                rig.Screen.AddFrameOverride(layer);
            else
                rig.Screen.RemoveFrameOverride(layer);
        }

        Assert.Equal(expected, Changes(rig.Frame.CurrentFrameState!));
        // the screen's own flags are never changed by the fold
        Assert.Equal(Changes(own), Changes(rig.Screen.OwnFrameState));
        // With no layers the frame receives the screen's own state object itself; with layers it
        // must be a separate one, or the fold would write into the screen's flags.
        if (rig.Screen.Overriders.Count == 0)
            Assert.Same(rig.Screen.OwnFrameState, rig.Frame.CurrentFrameState);
        else
            Assert.NotSame(rig.Screen.OwnFrameState, rig.Frame.CurrentFrameState);
    }

    [Fact]
    public void A_fresh_state_shows_the_nine_buttons_the_hole_text_and_toasts_and_nothing_else()
    {
        Assert.Equal(
            "ShowColonyCount,ShowGrimoirButton,ShowStoreButtons,ShowSettingsButton,ShowColonyButton,ShowLeaderboardButton,"
            + "ShowLiveEventButton,ShowEditModeButton,ShowBackButton,ShowHoleText,CanShowToastNotifications",
            new FrameState().ToString());
        // Eleven of the twenty flags start on. Adding a flag or changing a default has to be
        // matched here.
        Assert.Equal(20, FrameState.Flags.Count);
    }

    [Fact]
    public void The_key_table_follows_the_declared_flags_in_order_and_reads_and_writes_each_one_alone()
    {
        PropertyInfo[] declared = typeof(FrameState).GetProperties().Where(p => p.PropertyType == typeof(bool)).ToArray();
        Assert.Equal(
            declared.Select(p => p.GetCustomAttribute<FrameStateVariableAttribute>()!.SerializedName),
            FrameState.Flags.Select(f => f.Key));
        // Index i pairs a declared property with a table entry, so the loop depends on the order
        // check above. Each flag is flipped on a fresh state, and Changes must then list that flag
        // alone, which catches a setter wired to the wrong property.
        for (int i = 0; i < declared.Length; i++)
        {
            var state = new FrameState();
            bool before = (bool)declared[i].GetValue(state)!;
            FrameState.Flags[i].Set(state, !before);
            Assert.Equal(!before, (bool)declared[i].GetValue(state)!);
            Assert.Equal(!before, FrameState.Flags[i].Get(state));
            // every other flag kept its default
            Assert.Equal(FrameState.Flags[i].Key + "=" + (!before ? "1" : "0"), Changes(state));
        }
    }

    [Fact]
    public void A_layer_can_be_edited_its_source_is_left_alone_and_an_edit_counts_at_the_next_fold()
    {
        using var rig = new Rig();
        var layer = new FrameStateOverride();
        // A layer counts as able to override only while it has entries. The calls below leave one:
        // the second value replaces the first for ShowSoftCurrency, which is then removed, and
        // removing an unknown key is harmless.
        Assert.False(layer.CanOverride);
        layer.SetOverride("ShowSoftCurrency", true);
        layer.SetOverride("ShowSoftCurrency", false);
        layer.SetOverride("ShowPremiumCurrency", true);
        layer.RemoveOverride("ShowSoftCurrency");
        layer.RemoveOverride("NotThere");
        Assert.True(layer.CanOverride);

        FrameState source = rig.Screen.OwnFrameState;
        FrameState result = layer.CreateOverride(source);
        Assert.Equal("ShowPremiumCurrency=1", Changes(result));
        Assert.Equal("", Changes(source));
        Assert.Equal("ShowPremiumCurrency=1", Changes(rig.Screen.GetOverrideFrame(layer)));
        Assert.Null(rig.Frame.CurrentFrameState); // asking for a layer's view applies nothing

        rig.Screen.AddFrameOverride(layer);
        int refreshes = rig.Frame.RefreshCount;
        // Editing a laid layer does not refold by itself, so the frame keeps the old result until
        // the screen regains focus. That one fold raises the refresh count by exactly one.
        layer.SetOverride("MainScreenDarkenators", true);
        Assert.Equal("ShowPremiumCurrency=1", Changes(rig.Frame.CurrentFrameState!));
        rig.Screen.OnFocusRegained();
        Assert.Equal("ShowPremiumCurrency=1,MainScreenDarkenators=1", Changes(rig.Frame.CurrentFrameState!));
        Assert.Equal(refreshes + 1, rig.Frame.RefreshCount);

        // taking off a layer that is not laid does not fold
        rig.Screen.RemoveFrameOverride(new FrameStateOverride(new Dictionary<string, bool> { ["ShowBackButton"] = false }));
        Assert.Equal(refreshes + 1, rig.Frame.RefreshCount);
    }

    [Fact]
    public void Without_a_display_the_fold_does_nothing_and_layers_still_come_and_go()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        new SceneObject("Shell").Add<GameContext>();
        KIVScreen screen = new SceneObject("Screen").Add<KIVScreen>();
        var layer = new FrameStateOverride(new Dictionary<string, bool> { ["ShowColonyCount"] = false });
        // Layers are kept by the screen and not by the display, so they can be added and removed
        // while Frame is null.
        screen.AddFrameOverride(layer);
        screen.UpdateFrameState();
        Assert.Null(screen.Frame);
        Assert.Single(screen.Overriders);
        screen.RemoveFrameOverride(layer);
        Assert.Empty(screen.Overriders);

        // a display made later gets the fold at the next one
        UIFrame frame = ViewRig.BareFrame(new SceneObject("HUD"));
        // The screen looks for a display again at this fold, so one created after the screen is
        // picked up without any registration by the test.
        screen.UpdateFrameState();
        Assert.Same(screen.OwnFrameState, frame.CurrentFrameState);
        host.AssertNoErrors();
    }

    [Fact]
    public void The_display_lays_one_layer_directly_over_its_current_state_until_the_next_fold()
    {
        using var rig = new Rig();
        var layer = new FrameStateOverride(new Dictionary<string, bool> { ["ShowHoleText"] = false });
        rig.Frame.AddFrameOverride(layer); // nothing handed over yet: nothing to lay it on
        Assert.Null(rig.Frame.CurrentFrameState);
        rig.Screen.UpdateFrameState();
        rig.Frame.AddFrameOverride(layer);
        Assert.Equal("ShowHoleText=0", Changes(rig.Frame.CurrentFrameState!));
        // The layer was laid on the frame only and is not among the screen's Overriders, so the
        // next fold replaces it with the screen's own state.
        rig.Screen.UpdateFrameState();
        Assert.Same(rig.Screen.OwnFrameState, rig.Frame.CurrentFrameState);
    }

    [Fact]
    public void An_override_object_pushes_on_enable_onto_a_game_screen_and_takes_its_layer_off_on_disable()
    {
        using var rig = new ViewRig();
        var layer = new FrameStateOverride(new Dictionary<string, bool> { ["CanShowGrimarkCallout"] = true });
        // Assigned inside the lambda below; the null! only satisfies the compiler, which cannot
        // tell that the lambda has run before they are read.
        FrameStateOverrideObject marked = null!, empty = null!;
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            var holder = new SceneObject("Marked");
            // Kept inactive until FrameOverrider is set, because the layer is pushed on enabling.
            // The second object gets no layer at all and so never attaches to a screen.
            holder.SetActive(false);
            marked = holder.Add<FrameStateOverrideObject>();
            marked.FrameOverrider = layer;
            var other = new SceneObject("Empty");
            other.SetActive(false);
            empty = other.Add<FrameStateOverrideObject>();
            holder.SetActive(true);
            other.SetActive(true);
            return Task.CompletedTask;
        }));
        Assert.Same(rig.Hub, marked.AttachedScreen);
        Assert.Null(empty.AttachedScreen);
        Assert.Equal([layer], rig.Hub.Overriders);
        Assert.Equal("CanShowGrimarkCallout=1", Changes(rig.Frame!.CurrentFrameState!));

        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            marked.SceneObject.SetActive(false);
            return Task.CompletedTask;
        }));
        Assert.Empty(rig.Hub.Overriders);
        Assert.Same(rig.Hub.OwnFrameState, rig.Frame.CurrentFrameState);
        Assert.Same(rig.Hub, marked.AttachedScreen); // remembered after the removal

        // over a screen that is not a game screen it pushes nothing
        rig.Fire("GoPlain");
        rig.Host.RunUntilDone(rig.Host.Invoke(() =>
        {
            marked.SceneObject.SetActive(true);
            return Task.CompletedTask;
        }));
        Assert.Empty(rig.Hub.Overriders);
    }
}
