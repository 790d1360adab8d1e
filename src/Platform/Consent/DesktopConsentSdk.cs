/*
 * Asks the player for privacy consent and answers later queries from the stored result.
 * DesktopConsentSdk opens a ConsentForm holding the switch states and hands it to
 * ConsentFormOverlay, which paints it and turns left clicks into calls on it. Both painting and
 * hit-testing get their rectangles from ConsentFormLayout.Compute, so what is drawn is what can be
 * clicked. Accept, reject and save all end in DesktopConsentSdk.Close, which writes the strings,
 * hides the overlay and notifies. The consent queries read the preference store afresh on each
 * call, so they follow the last saved answer, including one from an earlier run.
 */
using System.Globalization;
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Platform.Desktop;

namespace Platform.Consent;

/// <summary>
/// The desktop's consent-management SDK: its own form drawn over the game (accept all, reject all,
/// a switch per purpose, save), the choices kept in the preference store under the framework's
/// keys. Whether the framework applies to the player is given at construction (a setting); when it
/// does not, consent is not required and no form is shown. Main thread only.
/// </summary>
public sealed class DesktopConsentSdk : IConsentManagementSdk
{
    public const string GdprAppliesKey = "IABTCF_gdprApplies";
    public const string PurposeConsentsKey = "IABTCF_PurposeConsents";
    public const string VendorConsentsKey = "IABTCF_VendorConsents";
    public const string AdditionalConsentKey = "IABTCF_AddtlConsent";

    /// <summary>Vendor ids the stored vendor string covers (1 to this).</summary>
    public const int VendorCount = 1000;

    /// <summary>The framework's ten purposes, purpose 1 first, as the form names them.</summary>
    public static readonly IReadOnlyList<string> PurposeNames =
    [
        "Store and access information on the device",
        "Use limited data to select adverts",
        "Create profiles for personalised adverts",
        "Use profiles to select personalised adverts",
        "Create profiles to personalise content",
        "Use profiles to select personalised content",
        "Measure advertising performance",
        "Measure content performance",
        "Understand audiences through statistics",
        "Develop and improve services",
    ];

    private readonly EngineHost m_host;
    private readonly bool m_frameworkApplies;
    private readonly IReadOnlyList<int> m_additionalProviders;
    private int m_status = IConsentManagementSdk.StatusUnknown;
    /// <summary>
    /// Non-null exactly while a form is open: Open sets it and Close clears it, and Open uses it to
    /// avoid building a second form.
    /// </summary>
    private ConsentForm? m_form;
    /// <summary>
    /// Runs once when the open form is answered, then is dropped; null when the form was opened as
    /// privacy options, where nobody waits for it.
    /// </summary>
    private Action? m_onFormClosed;

    /// <param name="additionalProviders">The additional-consent providers the form asks for.</param>
    public DesktopConsentSdk(EngineHost host, bool frameworkApplies, IReadOnlyList<int>? additionalProviders = null)
    {
        m_host = host ?? throw new ArgumentNullException(nameof(host));
        m_frameworkApplies = frameworkApplies;
        m_additionalProviders = additionalProviders ?? [];
    }

    private PreferenceStore Store => m_host.Preferences;

    /// <summary>
    /// Becomes true in RequestConsentInfoUpdate, before its callback runs, and is not reset
    /// afterwards.
    /// </summary>
    public bool IsInitialised { get; private set; }

    public event Action<int>? StatusChanged;

    /// <summary>The form on the screen, or none.</summary>
    public ConsentForm? OpenForm => m_form;

    /// <summary>
    /// Works out the status from the setting and the stored purposes and calls back before it
    /// returns, so a caller must be ready for the answer inside its own call.
    /// </summary>
    public void RequestConsentInfoUpdate(Action<int> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        // Written on every request, so a value left by an earlier run with another setting is
        // replaced before GdprApplies is read.
        Store.SetInt(GdprAppliesKey, m_frameworkApplies ? 1 : 0);
        Store.SaveIfChanged();
        IsInitialised = true;
        if (!m_frameworkApplies)
            m_status = IConsentManagementSdk.StatusNotRequired;
        else
            m_status = Store.GetString(PurposeConsentsKey).Length > 0 ? IConsentManagementSdk.StatusObtained : IConsentManagementSdk.StatusRequired;
        onComplete(m_status);
    }

    public void LoadAndShowConsentForm(Action onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        if (!m_frameworkApplies)
        {
            // nothing to ask: the form closes at once
            onClosed();
            return;
        }
        Open(onClosed);
    }

    public void ShowPrivacyOptionsForm()
    {
        if (m_frameworkApplies)
            Open(null);
    }

    private void Open(Action? onClosed)
    {
        m_onFormClosed = onClosed;
        if (m_form != null)
            return;
        // Switches start from the last saved answer. A character that is missing or not '1' leaves
        // its switch off, so a stored "101" turns on purposes 1 and 3, and an empty store turns on
        // none.
        string stored = PurposeConsents;
        var choices = new bool[PurposeNames.Count];
        for (int i = 0; i < choices.Length; i++)
            choices[i] = i < stored.Length && stored[i] == '1';
        m_form = new ConsentForm(this, choices);
        ConsentFormOverlay.Show(m_host, m_form);
    }

    /// <summary>The form's answer: the choices stored, the form closed, the status obtained.</summary>
    internal void Close(bool[] purposes)
    {
        // Purpose n lands at index n - 1, one character each, which is the form Open and Consented
        // read back. With purposes 1 and 3 allowed the text is "1010000000".
        var text = new char[purposes.Length];
        for (int i = 0; i < purposes.Length; i++)
            text[i] = purposes[i] ? '1' : '0';
        // vendors get consent when the device may be used (purpose 1) and adverts selected (purpose 2)
        bool vendors = purposes[0] && purposes[1];
        Store.SetString(PurposeConsentsKey, new string(text));
        // All vendors share one answer, so the string is a single character repeated VendorCount
        // times; vendor n is read at index n - 1.
        Store.SetString(VendorConsentsKey, new string(vendors ? '1' : '0', VendorCount));
        // The granted provider ids sit between the two tildes, joined by dots: providers 7 and 12
        // give "2~7.12~dv.", and a refusal gives "2~~dv.". HasConsentForAdditional depends on this
        // shape.
        Store.SetString(AdditionalConsentKey, "2~" + (vendors ? string.Join(".", m_additionalProviders.Select(p => p.ToString(CultureInfo.InvariantCulture))) : "") + "~dv.");
        Store.SaveIfChanged();
        ConsentFormOverlay.Hide(m_host);
        m_form = null;
        // The callback is copied and its field cleared before it is invoked, with m_form already
        // null. A callback that opens the form again therefore gets a new form, and its own
        // callback is not wiped here.
        Action? closed = m_onFormClosed;
        m_onFormClosed = null;
        closed?.Invoke();
        m_status = IConsentManagementSdk.StatusObtained;
        StatusChanged?.Invoke(m_status);
    }

    /// <summary>
    /// False until a request has stored the setting, because a missing key reads as 0.
    /// </summary>
    public bool GdprApplies => Store.GetInt(GdprAppliesKey, 0) == 1;

    public string PurposeConsents => Store.GetString(PurposeConsentsKey);

    public string VendorConsents => Store.GetString(VendorConsentsKey);

    public string AdditionalConsent => Store.GetString(AdditionalConsentKey);

    /// <summary>
    /// Ids count from 1. An id outside the stored string, or any id while nothing is stored, has no
    /// consent.
    /// </summary>
    public bool HasConsentForVendor(int vendorId)
    {
        string vendors = VendorConsents;
        return vendorId >= 1 && vendorId <= vendors.Length && vendors[vendorId - 1] == '1';
    }

    public bool HasConsentForAdditional(int providerId)
    {
        // Splitting "2~7.12~dv." at the tildes gives "2", "7.12" and "dv.", so the ids are part 1.
        // An empty store yields a single part and is answered with false.
        string[] parts = AdditionalConsent.Split('~');
        if (parts.Length < 2 || providerId <= 0)
            return false;
        string id = providerId.ToString(CultureInfo.InvariantCulture);
        // Whole ids are compared, not substrings, so provider 1 is not found in "7.12". Dropping
        // empty entries makes the refused form "2~~dv." an empty list.
        return parts[1].Split('.', StringSplitOptions.RemoveEmptyEntries).Contains(id, StringComparer.Ordinal);
    }

    /// <summary>Personalised adverts need the device (purpose 1), a profile (3) and its use (4).</summary>
    public bool CanShowPersonalisedAds => Consented(PurposeConsents, 1) && Consented(PurposeConsents, 3) && Consented(PurposeConsents, 4);

    /// <summary>
    /// Takes a purpose number counted from 1, which must be at least 1 as only the upper end is
    /// checked; a purpose beyond the stored string counts as refused.
    /// </summary>
    private static bool Consented(string purposes, int purpose) => purpose <= purposes.Length && purposes[purpose - 1] == '1';
}

/// <summary>The consent form's state: a switch per purpose and the three answers.</summary>
public sealed class ConsentForm
{
    private readonly DesktopConsentSdk m_sdk;
    /// <summary>
    /// Owned by the form and changed in place by Toggle. The three answers pass new arrays to the
    /// SDK, never this one.
    /// </summary>
    private readonly bool[] m_choices;

    internal ConsentForm(DesktopConsentSdk sdk, bool[] choices)
    {
        m_sdk = sdk;
        m_choices = choices;
    }

    /// <summary>
    /// A live view, so the overlay shows a toggled switch at its next paint without being told.
    /// </summary>
    public IReadOnlyList<bool> Choices => m_choices;

    /// <summary>
    /// Takes the purpose number from 1, not the array index; numbers outside the range are ignored.
    /// Nothing is stored until an answer is given.
    /// </summary>
    public void Toggle(int purpose)
    {
        if (purpose >= 1 && purpose <= m_choices.Length)
            m_choices[purpose - 1] = !m_choices[purpose - 1];
    }

    /// <summary>
    /// Ignores the switches and answers true for as many purposes as there are choices.
    /// </summary>
    public void AcceptAll() => m_sdk.Close([.. m_choices.Select(_ => true)]);

    public void RejectAll() => m_sdk.Close([.. m_choices.Select(_ => false)]);

    public void Save() => m_sdk.Close([.. m_choices]);
}

/// <summary>Where the form's parts go on a screen of a given size.</summary>
public sealed class ConsentFormLayout
{
    public const string Title = "Your privacy choices";
    public const string Message = "We and our partners use data for the purposes below. Choose what you allow; you can change it later in the settings.";
    /// <summary>
    /// The order is shared with the Buttons rectangles and with the answers array in
    /// ConsentFormOverlay.Run; reorder all of them together, or a button will do something other
    /// than its label says.
    /// </summary>
    public static readonly IReadOnlyList<string> ButtonLabels = ["Reject all", "Save choices", "Accept all"];

    public required OverlayRect Panel { get; init; }
    public required int TextSize { get; init; }
    public required IReadOnlyList<(string Text, float X, float Y)> Lines { get; init; }
    public required IReadOnlyList<(float X, float Y)> PurposeLabels { get; init; }
    public required IReadOnlyList<OverlayRect> Switches { get; init; }

    /// <summary>Reject all, save choices, accept all.</summary>
    public required IReadOnlyList<OverlayRect> Buttons { get; init; }

    /// <summary>
    /// Depends only on its arguments, with y growing downwards from the top of the screen. The
    /// measure function decides where lines wrap and so how far down switches and buttons sit,
    /// which is why painting and clicking must use the same one.
    /// </summary>
    public static ConsentFormLayout Compute(int screenWidth, int screenHeight, Func<string, int, float> measure)
    {
        // Sizes scale with the shorter side, with floors for tiny screens. At 1920 by 1080 the
        // basis is 1080, the panel 1080 wide, the padding 32.4 and the text size 32; at 1080 by
        // 1920 the 90% limit applies and the panel is 972 wide.
        float basis = Math.Min(screenWidth, screenHeight);
        float width = MathF.Min(screenWidth * 0.9f, basis);
        float pad = MathF.Max(6f, basis * 0.03f);
        int size = Math.Max(9, (int)MathF.Round(basis * 0.03f));
        float step = size * 1.35f, row = size * 2f, buttonHeight = size * 2.4f;
        float textWidth = width - 2f * pad;
        var lines = new List<(string, float, float)>();
        List<string> wrapped = [.. AlertDialogLayout.Wrap(Title, textWidth, size, measure), .. AlertDialogLayout.Wrap(Message, textWidth, size, measure)];
        // Adds up the same blocks the code below steps through with y: text, purpose rows and
        // buttons, with a pad before, between and after them. A change to one has to be made in
        // the other.
        float height = pad + wrapped.Count * step + pad + DesktopConsentSdk.PurposeNames.Count * row + pad + buttonHeight + pad;
        // Centred on the screen; a panel taller than the screen starts at 0, so its title stays
        // visible.
        var panel = new OverlayRect((screenWidth - width) / 2f, MathF.Max(0f, (screenHeight - height) / 2f), width, height);
        float y = panel.Y + pad;
        foreach (string line in wrapped)
        {
            lines.Add((line, panel.X + pad, y));
            y += step;
        }
        y += pad;
        float switchWidth = size * 3f;
        var labels = new List<(float, float)>();
        var switches = new List<OverlayRect>();
        for (int i = 0; i < DesktopConsentSdk.PurposeNames.Count; i++)
        {
            labels.Add((panel.X + pad, y + (row - size) / 2f));
            // The switch fills 70% of the row with 15% free above and below, so neighbouring
            // switches do not touch: a 64-high row holds a 44.8-high switch.
            switches.Add(new OverlayRect(panel.X + width - pad - switchWidth, y + row * 0.15f, switchWidth, row * 0.7f));
            y += row;
        }
        y += pad;
        float gap = pad * 0.5f;
        // Three buttons and two gaps fill the text width exactly: with 1015.2 and gaps of 16.2,
        // each button is 327.6 wide.
        float buttonWidth = (textWidth - 2 * gap) / 3f;
        var buttons = new List<OverlayRect>();
        for (int i = 0; i < 3; i++)
            buttons.Add(new OverlayRect(panel.X + pad + i * (buttonWidth + gap), y, buttonWidth, buttonHeight));
        return new ConsentFormLayout { Panel = panel, TextSize = size, Lines = lines, PurposeLabels = labels, Switches = switches, Buttons = buttons };
    }
}

/// <summary>Draws the open consent form over the game and turns clicks on it into the form's answers.</summary>
internal sealed class ConsentFormOverlay : IFrameSystem
{
    private static readonly Color32 s_dim = new(0, 0, 0, 150);
    private static readonly Color32 s_panel = new(250, 248, 240, 255);
    private static readonly Color32 s_text = new(30, 30, 30, 255);
    private static readonly Color32 s_on = new(60, 160, 90, 255);
    private static readonly Color32 s_off = new(170, 170, 170, 255);
    private static readonly Color32 s_button = new(70, 130, 200, 255);
    private static readonly Color32 s_buttonText = new(255, 255, 255, 255);

    /// <summary>
    /// Null while nothing is shown; both Run and Paint then return at once, so the overlay can stay
    /// registered between forms.
    /// </summary>
    private ConsentForm? m_form;
    /// <summary>
    /// Starts as the measure of the last recorded canvas, then is replaced at each paint of a form,
    /// so clicks are tested against the line wrapping last drawn.
    /// </summary>
    private Func<string, int, float> m_measure;

    private ConsentFormOverlay(Func<string, int, float> measure) => m_measure = measure;

    /// <summary>
    /// Registers one overlay per host on first use, as a service, an input system and a painter.
    /// Later calls only swap the form, which keeps it from being run or painted twice.
    /// </summary>
    public static void Show(EngineHost host, ConsentForm form)
    {
        ConsentFormOverlay? overlay = host.GetService<ConsentFormOverlay>();
        if (overlay == null)
        {
            ScreenOverlay screen = ScreenOverlay.For(host);
            overlay = new ConsentFormOverlay(screen.LastRecorded.MeasureText);
            host.SetService(overlay);
            Input.For(host);
            host.AddSystem(FramePhase.Input, overlay, 110);
            screen.Add(overlay.Paint);
        }
        overlay.m_form = form;
    }

    public static void Hide(EngineHost host)
    {
        if (host.GetService<ConsentFormOverlay>() is { } overlay)
            overlay.m_form = null;
    }

    void IFrameSystem.Run(EngineHost host)
    {
        if (m_form is not { } form)
            return;
        InputSystem input = Input.For(host);
        if (!input.GetMouseButtonDown(MouseButton.Left))
            return;
        ScreenSettings screen = RenderWorld.For(host).Screen;
        ConsentFormLayout layout = ConsentFormLayout.Compute(screen.Width, screen.Height, m_measure);
        Vector2 mouse = input.MousePosition;
        // The mouse position counts up from the bottom while the layout counts down from the top:
        // on a 1080-high screen, a mouse y of 980 is 100 from the top.
        float yFromTop = screen.Height - mouse.Y;
        for (int i = 0; i < layout.Switches.Count; i++)
        {
            if (layout.Switches[i].Contains(mouse.X, yFromTop))
            {
                // Switch index 0 is purpose 1. Returning here lets one click have one effect.
                form.Toggle(i + 1);
                return;
            }
        }
        Action[] answers = [form.RejectAll, form.Save, form.AcceptAll];
        for (int i = 0; i < layout.Buttons.Count; i++)
        {
            if (layout.Buttons[i].Contains(mouse.X, yFromTop))
            {
                answers[i]();
                return;
            }
        }
    }

    private void Paint(IOverlayCanvas canvas)
    {
        if (m_form is not { } form)
            return;
        m_measure = canvas.MeasureText;
        ConsentFormLayout layout = ConsentFormLayout.Compute(canvas.Width, canvas.Height, m_measure);
        // Painted first, over the whole screen and partly transparent, so the game stays visible
        // but darkened behind the panel.
        canvas.FillRect(0, 0, canvas.Width, canvas.Height, s_dim);
        OverlayRect p = layout.Panel;
        canvas.FillRect(p.X, p.Y, p.Width, p.Height, s_panel);
        foreach ((string text, float x, float y) in layout.Lines)
            canvas.DrawText(text, x, y, layout.TextSize, s_text);
        for (int i = 0; i < layout.Switches.Count; i++)
        {
            (float x, float y) = layout.PurposeLabels[i];
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{i + 1}. {DesktopConsentSdk.PurposeNames[i]}"), x, y, layout.TextSize, s_text);
            OverlayRect s = layout.Switches[i];
            bool on = form.Choices[i];
            canvas.FillRect(s.X, s.Y, s.Width, s.Height, on ? s_on : s_off);
            float knob = s.Height;
            // The knob is a square as high as the switch, at the right end when on and the left
            // end when off: in a switch 96 wide and 44.8 high, an on knob starts 51.2 from the
            // left.
            canvas.FillRect(on ? s.X + s.Width - knob : s.X, s.Y, knob, s.Height, s_panel);
        }
        for (int i = 0; i < layout.Buttons.Count; i++)
        {
            OverlayRect b = layout.Buttons[i];
            canvas.FillRect(b.X, b.Y, b.Width, b.Height, s_button);
            string label = ConsentFormLayout.ButtonLabels[i];
            float labelWidth = canvas.MeasureText(label, layout.TextSize);
            canvas.DrawText(label, b.X + (b.Width - labelWidth) / 2f, b.Y + (b.Height - layout.TextSize) / 2f, layout.TextSize, s_buttonText);
        }
    }
}
