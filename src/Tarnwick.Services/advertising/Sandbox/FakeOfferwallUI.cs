/*
 * Builds the sandbox offerwall's screen in code and ties it to one offerwall, which holds the
 * balance itself; the screen only displays it. Create lays out the whole interface with empty
 * placement and balance texts, and Show then binds the offerwall and fills them in. Until that
 * binding, the credit buttons do nothing. Each press goes through AddCredits to the offerwall and
 * back through Refresh to the texts. Close destroys the screen's object, so another showing needs
 * a new Create.
 */
using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.Advertising;

/// <summary>
/// The sandbox offerwall's screen: the placement, the balance (grouped, no decimals), a button per
/// authored credit amount (a negative one takes credits off) and close.
/// </summary>
public sealed class FakeOfferwallUI : Component
{
    public Text? m_placementId;
    public Text? m_creditBalance;
    public Offerwall? m_offerwall;
    public Action? m_closeCallback;

    public static FakeOfferwallUI Create(FakeOfferwallTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        RectTransform root = SandboxCanvas.Root("FakeOfferwallUI", SandboxCanvas.OfferwallOrder);
        FakeOfferwallUI ui = root.SceneObject.Add<FakeOfferwallUI>();
        // takes every touch over it
        SandboxCanvas.Fill(SandboxCanvas.Stretch("Backdrop", root), SandboxCanvas.Backdrop);
        SandboxCanvas.Label(SandboxCanvas.Rect("Title", root, new Vector2(0, 700), new Vector2(1000, 160)), template.Title, template.TitleFontSize);
        ui.m_placementId = SandboxCanvas.Label(SandboxCanvas.Rect("Placement", root, new Vector2(0, 560), new Vector2(1000, 80)), string.Empty, 40);
        SandboxCanvas.Label(SandboxCanvas.Rect("BalanceLabel", root, new Vector2(0, 380), new Vector2(1000, 80)), template.BalanceLabel, 48);
        ui.m_creditBalance = SandboxCanvas.Label(SandboxCanvas.Rect("Balance", root, new Vector2(0, 250), new Vector2(1000, 160)), string.Empty, template.BalanceFontSize);
        ui.m_creditBalance.Color = SandboxCanvas.Accent;

        IReadOnlyList<int> amounts = template.CreditButtons;
        Vector2 size = template.ButtonSize;
        const int perRow = 3;
        for (int i = 0; i < amounts.Count; i++)
        {
            // A local per pass gives each button's handler its own amount; capturing the loop's
            // shared counter would leave it at the list's count by the time of a press.
            int amount = amounts[i];
            int row = i / perRow, column = i % perRow;
            // A short last row is centred by its own count: with 5 amounts, row 1 holds 2, so its
            // columns sit at -0.5 and +0.5 of a button's width plus the gap.
            int inRow = Math.Min(perRow, amounts.Count - row * perRow);
            float x = (column - (inRow - 1) / 2f) * (size.X + 30f);
            float y = -row * (size.Y + 30f);
            // Only the plus is added by hand, since the format writes the minus: 1500 gives
            // "+1,500", -500 gives "-500", and 0 gives "+0".
            string label = (amount >= 0 ? "+" : string.Empty) + amount.ToString("N0", CultureInfo.InvariantCulture);
            SandboxCanvas.Button("Credit " + label, root, new Vector2(x, y), size, amount >= 0 ? SandboxCanvas.Good : SandboxCanvas.Bad, label, template.ButtonFontSize, () => ui.AddCredits(amount));
        }
        SandboxCanvas.Button("Close", root, new Vector2(0, -700), new Vector2(400, 140), SandboxCanvas.Panel, template.CloseLabel, template.ButtonFontSize, ui.Close);
        return ui;
    }

    public void Show(Offerwall offerwall, Action? closeCallback)
    {
        m_offerwall = offerwall;
        m_closeCallback = closeCallback;
        // Filled in before activation, so the screen doesn't appear with empty or earlier texts.
        Refresh();
        SceneObject.SetActive(true);
    }

    public void Refresh()
    {
        if (m_offerwall == null)
            return;
        if (m_placementId.IsAlive())
            m_placementId!.text = m_offerwall.PlacementId;
        if (m_creditBalance.IsAlive())
            m_creditBalance!.text = m_offerwall.Credits.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Adds credits to the balance (a negative amount takes them off) and shows it.</summary>
    public void AddCredits(int credits)
    {
        if (m_offerwall == null)
            return;
        m_offerwall.Credits += credits;
        Refresh();
    }

    public void Close()
    {
        Action? close = m_closeCallback;
        // Cleared before the call, so a callback that closes the screen again is not run twice.
        m_closeCallback = null;
        close?.Invoke();
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
