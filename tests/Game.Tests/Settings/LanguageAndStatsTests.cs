/*
 * Tests the language list and the player statistics page on scene objects built by hand. Library
 * acts as the host's localisation manager and Counts supplies the statistics; both are put in
 * place before the page is activated, because activation is what fills the rows. Each page gets a
 * template row, which it copies for its entries. Choosing a language runs from the list item to
 * Library.ChangeLanguage, whose event brings the check marks and the current title up to date.
 */
using System.Globalization;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Game.Tests.UI;
using KIV;
using Tarnwick.Localisation;
using Tarnwick.UI.SmartText;

namespace Game.Tests.Settings;

public class LanguageAndStatsTests
{
    /// <summary>
    /// Holds the host so that it can raise the language event on that host's LocalisationRuntime.
    /// Translations are not looked up: each method gives back the id, and the Try forms also return
    /// false.
    /// </summary>
    private sealed class Library(EngineHost host, params string[] languages) : ILocalisationManager
    {
        /// <summary>
        /// Starts as english, so the second of the three items is the one checked at first.
        /// </summary>
        public string? CurrentLanguage { get; private set; } = "english";
        public List<string> SupportedLanguages => [.. languages];

        public Task ChangeLanguage(string language)
        {
            // Set before the event is raised, so that listeners reading CurrentLanguage see the
            // new language. The task is already complete on return, which lets the test check the
            // list straight after the click.
            CurrentLanguage = language;
            LocalisationRuntime.For(host).RaiseLanguageChanged();
            return Task.CompletedTask;
        }

        public string Translate(string id) => id;
        public string TranslateWithParameter(string id, params object?[] parameters) => id;
        public bool TryTranslate(string id, out string result) { result = id; return false; }
        public bool TryTranslateWithParameter(string id, out string result, params object?[] parameters) { result = id; return false; }
        public ISpriteField? TranslateSprite(string id) => null;
    }

    /// <summary>
    /// Builds the page while inactive and activates it last, when the template, parent and title
    /// are all set. The page itself is the parent, so the items sit beside the template.
    /// </summary>
    private static LanguageSelectPopup List(TweenRig rig)
    {
        SceneObject page = TweenRig.Inactive("Languages");
        SceneObject template = new("Item", page.Transform);
        LanguageListItem item = template.Add<LanguageListItem>();
        item.m_languageName = new SceneObject("Name", template.Transform).Add<SmartText>();
        item.m_checkBox = new SceneObject("Check", template.Transform);
        LanguageSelectPopup list = page.Add<LanguageSelectPopup>();
        list.m_template = item;
        list.m_languageParent = page.Transform;
        list.m_currentLanguage = new SceneObject("Current", page.Transform).Add<SmartText>();
        rig.Activate(page);
        return list;
    }

    [Fact]
    public void The_list_shows_every_language_in_order_with_native_titles_and_the_current_one_checked()
    {
        using var rig = new TweenRig();
        var library = new Library(rig.Host, "arabic", "english", "french");
        LocalisationRuntime.For(rig.Host).Manager = library;
        LocalisationRuntime.For(rig.Host).Store = Profile.ProfileRig.NewMemoryStore();

        LanguageSelectPopup list = List(rig);

        Assert.Equal(new[] { "arabic", "english", "french" }, list.Items.Select(i => i.m_language));
        Assert.Equal(new[] { false, true, false }, list.Items.Select(i => i.m_checkBox!.ActiveSelf));
        // A copied item must point to its own check box. If it kept the template's, the items
        // would all switch one shared object.
        Assert.All(list.Items, i => Assert.NotSame(list.m_template!.m_checkBox, i.m_checkBox));
        Assert.Equal(LocalisationManager.GetLanguageDetails("french").Title, list.Items[2].m_languageName!.text);
        // Arabic is written from right to left, so its title needs that setting; French, checked
        // next, must not have it.
        Assert.Equal(SmartText.BidiSetting.RightToLeft, list.Items[0].m_languageName!.bidiSetting);
        Assert.NotEqual(SmartText.BidiSetting.RightToLeft, list.Items[2].m_languageName!.bidiSetting);
        Assert.Equal(LocalisationManager.GetLanguageDetails("english").Title, list.m_currentLanguage!.text);

        rig.Run(() => list.Items[2].OnLanguageSelected());

        Assert.Equal("french", library.CurrentLanguage);
        // The mark moves from the second item to the third: the old one has to be cleared as well
        // as the new one set.
        Assert.Equal(new[] { false, false, true }, list.Items.Select(i => i.m_checkBox!.ActiveSelf));
        Assert.Equal(LocalisationManager.GetLanguageDetails("french").Title, list.m_currentLanguage.text);
    }

    [Fact]
    public void The_stats_page_has_its_six_rows_in_order_with_plain_integers()
    {
        using var rig = new TweenRig();
        // Declared before activation, when the messages can first be logged. The two missing
        // achievements go with the 0 in both egg rows.
        rig.Host.Log.Expect("no achievement 'hatch10eggs'");
        rig.Host.Log.Expect("no achievement 'hatch5cursedeggs'");
        SceneObject page = TweenRig.Inactive("Stats");
        SceneObject template = new("Row", page.Transform);
        StatChild child = template.Add<StatChild>();
        child.m_nameText = new SceneObject("Name", template.Transform).Add<Text>();
        child.m_valueText = new SceneObject("Value", template.Transform).Add<Text>();
        StatsPage stats = page.Add<StatsPage>();
        stats.m_childTemplate = child;
        stats.m_container = page.Transform;
        stats.Counts = new Counts();
        rig.Activate(page);
        rig.Steps(1);

        Assert.Equal(new[] { "Sets Completed:", "Heads Seen:", "Bodies Seen:", "Wings Seen:", "Eggs Hatched:", "Cursed Eggs Hatched:" },
            stats.Rows.Select(r => r.m_nameText!.text));
        // 1234 has no thousands separator. The parts come from 10 + partType, so 10, 11 and 12
        // show that heads, bodies and wings ask for types 0, 1 and 2 in that order.
        Assert.Equal(new[] { "1234", "10", "11", "12", "0", "0" }, stats.Rows.Select(r => r.m_valueText!.text));
    }

    [Fact]
    public void The_stats_page_shown_again_counts_afresh_in_its_same_rows()
    {
        using var rig = new TweenRig();
        rig.Host.Log.Expect("no achievement 'hatch10eggs'");
        rig.Host.Log.Expect("no achievement 'hatch5cursedeggs'");
        SceneObject page = TweenRig.Inactive("Stats");
        SceneObject template = new("Row", page.Transform);
        StatChild child = template.Add<StatChild>();
        child.m_nameText = new SceneObject("Name", template.Transform).Add<Text>();
        child.m_valueText = new SceneObject("Value", template.Transform).Add<Text>();
        StatsPage stats = page.Add<StatsPage>();
        stats.m_childTemplate = child;
        stats.m_container = page.Transform;
        var counts = new Counts();
        stats.Counts = counts;
        rig.Activate(page);
        rig.Steps(1);
        // Copied into an array, so the later comparison still holds the first rows even if the
        // page changes its own collection.
        StatChild[] rows = [.. stats.Rows];

        // the page closed, a set completed and a wing seen meanwhile, the page opened again
        page.SetActive(false);
        counts.CompletedSets = 1235;
        // Added to the count of each part type, so all three part rows rise by one, for example
        // heads from 10 to 11.
        counts.Extra = 1;
        page.SetActive(true);
        rig.Steps(1);

        // Showing the page again must reuse the earlier rows in the same order, neither adding six
        // more nor replacing them.
        Assert.Equal(rows, stats.Rows);
        Assert.Equal(new[] { "1235", "11", "12", "13", "0", "0" }, stats.Rows.Select(r => r.m_valueText!.text));
    }

    /// <summary>
    /// Its values can be changed while the page is closed, which lets a test tell a fresh count
    /// from a remembered one.
    /// </summary>
    private sealed class Counts : IPlayerStatsCounts
    {
        public int CompletedSets { get; set; } = 1234;
        public int Extra { get; set; }
        public int PartsSeen(int partType) => 10 + partType + Extra;
    }
}
