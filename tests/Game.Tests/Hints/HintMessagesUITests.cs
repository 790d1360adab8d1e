/*
 * Checks what a hint button shows and does once HintMessagesUI has been given a hint type. ViewRig
 * builds a headless host, a small store catalogue, a HintsManager and a hand-wired view, then
 * records presses in a list. Init asks for a hint, and the tests read the resulting text, price,
 * colours, store button and press handler from the view. Ownership and the random pick are
 * replaced by delegates, so the message given to the rig decides the outcome. Disposing the rig
 * also checks the log for errors.
 */
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using KIV;
using Tarnwick.Store;

namespace Game.Tests.Hints;

public class HintMessagesUITests
{
    /// <summary>
    /// The purchase manager needs a receipt checker, but no test buys anything; a call to either
    /// method would throw and expose an unexpected purchase.
    /// </summary>
    private sealed class NoReceipts : IReceiptChecker
    {
        public Task<ReceiptCheck> Check(StoreTransaction transaction) => throw new NotSupportedException();

        public Task<bool> Close(StoreTransaction transaction) => throw new NotSupportedException();
    }

    private sealed class ViewRig : IDisposable
    {
        public ViewRig(params HintsMessageDataBase.HintMessage[] messages)
        {
            Host = EngineHost.CreateHeadless(new HostOptions { EchoLog = false });
            var catalogue = new StoreManager();
            var lamp = new StoreProduct("DuckStorage");
            // Only this product has a platform price, which is where the expected $2.99 comes
            // from; the product without one must show "--".
            lamp.m_purchasing = new PlatformPurchaseRecord(new ProductPrice(2.99m, "USD", "$2.99"));
            catalogue.Item.Add(lamp);
            // in the catalogue, not yet priced by the platform store
            catalogue.Item.Add(new StoreProduct("PopulationIncrease1"));
            Host.SetService(new PurchaseManager(null, catalogue, new NoReceipts()));

            Hints = new SceneObject("Hints").Add<HintsManager>();
            Hints.m_messageData = new HintsMessageDataBase
            {
                m_hintDataMessages = [new HintsMessageDataBase.HintData { m_type = InfoMessageType.TooManyEggs, m_hintMessages = [.. messages] }],
            };
            // Nothing is owned, so selling messages stay eligible, and index 0 takes the first
            // candidate. A test that wants no candidate overrides the two ownership delegates
            // after construction.
            Hints.OwnsAnyStorage = () => false;
            Hints.OwnsProduct = _ => false;
            Hints.RandomIndex = _ => 0;

            var holder = new SceneObject("View");
            // The holder stays inactive while the references are wired and is activated at the
            // end, so the view first becomes active with its button, text and handlers in place.
            holder.SetActive(false);
            View = holder.Add<HintMessagesUI>();
            View.Hints = Hints;
            View.m_type = InfoMessageType.TooManyEggs;
            SceneObject button = RectTransform.Create("Button", holder.Transform).SceneObject;
            button.Add<Image>();
            View.m_button = button.Add<KIVButton>();
            SceneObject text = RectTransform.Create("Text", button.Transform).SceneObject;
            Text = text.Add<Text>();
            View.m_mainText = text.Add<Tarnwick.UI.LocaliseSmartText>();
            View.m_storeBtnObj = new SceneObject("StoreButton", button.Transform);
            // Each handler records its own product name, so a press shows which entry was matched.
            // RemoveAds has neither a handler nor a catalogue entry.
            foreach (KIVPurchasing.PurchasesType product in new[] { KIVPurchasing.PurchasesType.DuckStorage, KIVPurchasing.PurchasesType.PopulationIncrease1 })
                View.m_monetizationEvents.Add(new HintMessagesUI.HintMonetizationEvents { m_purchaseType = product, m_OnClickMonetization = () => Pressed.Add(product.ToString()) });
            View.m_OnClickBase = () => Pressed.Add("plain");
            holder.SetActive(true);
        }

        public EngineHost Host { get; }

        public HintsManager Hints { get; }

        public HintMessagesUI View { get; }

        public Text Text { get; }

        public List<string> Pressed { get; } = [];

        public void Dispose()
        {
            // An error that a test has not announced through Log.Expect fails that test here, even
            // if its own assertions passed.
            Host.AssertNoErrors();
            Host.Dispose();
        }
    }

    /// <summary>
    /// The product alone decides whether the message sells: None gives a plain message and anything
    /// else sets the monetization flag, so the two fields cannot disagree.
    /// </summary>
    private static HintsMessageDataBase.HintMessage Message(string key, KIVPurchasing.PurchasesType product = KIVPurchasing.PurchasesType.None) => new()
    {
        m_localiseTextKey = key,
        isMonetizationMsg = product != KIVPurchasing.PurchasesType.None,
        m_productType = product,
        m_color = new System.Numerics.Vector4(0.2f, 0.4f, 0.6f, 1f),
        showBackImg = false,
    };

    [Theory]
    // the product advertised, the price shown, the press made, the store tab
    [InlineData("DuckStorage", "$2.99", "DuckStorage", "LAMP")]
    [InlineData("PopulationIncrease1", "--", "PopulationIncrease1", "UPGRADES")]
    [InlineData("None", "--", "plain", "UPGRADES")]
    public void A_shown_hint_carries_its_price_colours_press_and_store_tab(string advertised, string price, string pressed, string storeTab)
    {
        var product = Enum.Parse<KIVPurchasing.PurchasesType>(advertised);
        var tab = Enum.Parse<StorePopup.StoreCategories>(storeTab);
        using var rig = new ViewRig(Message("hint.text", product));
        bool selling = product != KIVPurchasing.PurchasesType.None;
        // The button must start hidden, otherwise the check after Init would prove nothing.
        Assert.False(rig.View.m_button!.SceneObject.ActiveSelf);

        rig.View.Init(InfoMessageType.TooManyEggs);

        Assert.True(rig.View.m_button.SceneObject.ActiveSelf);
        // The price is passed as the first text parameter even for a plain message, which gets
        // "--" because it has no product.
        Assert.Equal(("hint.text", price), (rig.View.m_mainText!.Key, rig.View.m_mainText.Parameters![0]));
        // Text is black on a selling hint and white on a plain one; the message's own colour goes
        // to the button, not to the text.
        Assert.Equal(selling ? new Color(0f, 0f, 0f, 1f) : new Color(1f, 1f, 1f, 1f), rig.Text.Color);
        Assert.Equal(selling, rig.View.m_storeBtnObj!.ActiveSelf);
        ColorBlock colours = rig.View.m_button.Colors;
        var tint = new Color(0.2f, 0.4f, 0.6f, 1f);
        // The four usable states share the message colour, so the button does not change tint when
        // hovered or pressed, while the disabled state keeps the default.
        Assert.Equal([tint, tint, tint, tint], new[] { colours.NormalColor, colours.HighlightedColor, colours.PressedColor, colours.SelectedColor });
        Assert.Equal(ColorBlock.DefaultColorBlock.DisabledColor, colours.DisabledColor);
        rig.View.ButtonPressed();
        // Exactly one entry is expected: a selling hint must not run the plain handler as well.
        Assert.Equal([pressed], rig.Pressed);
        Assert.Equal(tab, rig.Hints.GetStoreCategory());

        rig.View.HideHint(InfoMessageType.TooManyEggs);
        Assert.False(rig.View.m_button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_product_missing_from_the_store_logs_its_error_and_keeps_the_text()
    {
        using var rig = new ViewRig(Message("hint.room", KIVPurchasing.PurchasesType.RemoveAds));
        // A known text is set first, so that the final check can tell an untouched label from one
        // that was rewritten.
        rig.View.m_mainText!.SetText("earlier");
        rig.Host.Log.Expect("Can find product ID: RemoveAds on Store");

        // The failed product lookup stops the text from being set but not the button from being
        // shown.
        rig.View.Init(InfoMessageType.TooManyEggs);

        Assert.True(rig.View.m_button!.SceneObject.ActiveSelf);
        Assert.Equal("earlier", rig.View.m_mainText.Key);
    }

    [Fact]
    public void Without_a_candidate_message_the_button_stays_hidden_with_a_warning()
    {
        // The only message sells something already owned, so filtering leaves an empty list and no
        // current hint.
        using var rig = new ViewRig(Message("hint.lamp", KIVPurchasing.PurchasesType.DuckStorage));
        rig.Hints.OwnsAnyStorage = () => true;
        rig.Hints.OwnsProduct = _ => true;

        rig.View.Init(InfoMessageType.TooManyEggs);

        Assert.Null(rig.View.CurrentHint);
        Assert.False(rig.View.m_button!.SceneObject.ActiveSelf);
        Assert.Contains(rig.Host.Log.Messages, m => m.Text.Contains("No hint message fits TooManyEggs", StringComparison.Ordinal));
    }
}
