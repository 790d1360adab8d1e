/*
 * Checks the shipped font configuration and the cached lookup behind GlobalFontList.Instance. The
 * first test loads the configuration on a headless host and resolves each default key under each
 * override set. The second swaps the list held by the shared ConfigManager, so both run in the
 * collection that excludes parallel tests.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;
using Tarnwick.Core;
using Tarnwick.Logging;
using Tarnwick.UI.SmartText;

namespace App.Tests;

/// <summary>Tests that change the process-wide configuration run apart from every other test.</summary>
[CollectionDefinition(nameof(SharedConfigCollection), DisableParallelization = true)]
public class SharedConfigCollection
{
}

[Collection(nameof(SharedConfigCollection))]
public class GlobalFontListTests
{
    [Fact]
    public void The_shipped_font_list_names_shipped_fonts_for_every_key_and_set()
    {
        using EngineHost host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
        GlobalFontList list = ConfigManager.Load(Resources.LoadText, LogID.CORE).GetConfig<GlobalFontList>()!;
        Assert.NotNull(list);
        Assert.Empty(list.FindKeyProblems());
        FontService fonts = FontService.For(host);

        Assert.Same(fonts.Get("GameSans"), list.GetFont("Body").Font);
        // Starts at -1 so the keys are also resolved with no override set chosen; two sets give
        // -1, 0 and 1.
        for (int set = -1; set < list.OverrideSetsCount; set++)
        {
            list.ActiveOverrideIndex = set;
            foreach (GlobalFontList.GlobalFont entry in list.DefaultFonts)
            {
                Font? font = list.GetFont(entry.Key!).Font;
                Assert.NotNull(font);
            }
        }
    }

    [Fact]
    public void The_instance_is_asked_for_once_and_a_list_added_later_is_never_seen()
    {
        // Forgets any instance cached earlier, so the next read has to look the list up again.
        GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
        GlobalFontList? shipped = GlobalFontList.Instance;
        Assert.NotNull(shipped);
        try
        {
            ConfigManager.Instance.SetConfig(new GlobalFontList());
            Assert.Same(shipped, GlobalFontList.Instance);
        }
        finally
        {
            // Runs even when the assertion fails, so later tests find the shipped list and a fresh
            // lookup.
            ConfigManager.Instance.SetConfig(shipped);
            GlobalFontList.SetInstanceForTests(null, lookUpAgain: true);
        }
    }
}
