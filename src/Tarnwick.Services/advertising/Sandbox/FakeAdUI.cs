using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Tarnwick.Advertising;

/// <summary>
/// The sandbox's full-screen simulated advert, over every view: a header, a placeholder clip, a
/// whole-second countdown, and the two force buttons (watched, skipped). The close button appears
/// when the count-down ends and counts as watched. While no interface event system is active, a
/// release of the primary pointer decides at any moment: right of the middle watched, else skipped.
/// The callback is called once; the advert's object is then destroyed.
/// </summary>
public sealed class FakeAdUI : Component
{
    public Button? m_closeButton;
    public Text? m_headerText;
    public Text? m_timeText;
    public float m_timeLeftInAd;

    /// <summary>True: watched, false: skipped.</summary>
    public Action<bool>? m_callback;

    private RectTransform? m_clipDuck;
    private RectTransform? m_clipBar;
    private float m_clipTime;
    private Vector2 m_clipSize;
    private int m_shownSeconds = -1;
    private float m_elapsed;
    private float m_cutAfter = float.PositiveInfinity;
    private Action? m_cut;

    /// <summary>Builds the advert's screen from its template, inactive until <see cref="Show"/>.</summary>
    public static FakeAdUI Create(FakeAdTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        RectTransform root = SandboxCanvas.Root("FakeAdUI", SandboxCanvas.AdvertOrder);
        FakeAdUI ui = root.SceneObject.Add<FakeAdUI>();
        SandboxCanvas.Fill(SandboxCanvas.Stretch("Backdrop", root), SandboxCanvas.Backdrop);
        ui.m_headerText = SandboxCanvas.Label(SandboxCanvas.Rect("Header", root, template.HeaderPosition, new Vector2(1000, 200)), string.Empty, template.HeaderFontSize);

        RectTransform clip = SandboxCanvas.Rect("Clip", root, template.VideoPosition, template.VideoSize);
        SandboxCanvas.Fill(clip, SandboxCanvas.Panel);
        ui.m_clipSize = template.VideoSize;
        ui.m_clipBar = SandboxCanvas.Rect("Sweep", clip, Vector2.Zero, new Vector2(template.VideoSize.X * 0.08f, template.VideoSize.Y));
        SandboxCanvas.Fill(ui.m_clipBar, Color.FromBytes(70, 90, 150));
        ui.m_clipDuck = SandboxCanvas.Rect("Duck", clip, Vector2.Zero, new Vector2(120, 120));
        SandboxCanvas.Fill(ui.m_clipDuck, SandboxCanvas.Accent);
        SandboxCanvas.Label(SandboxCanvas.Rect("Caption", clip, new Vector2(0, -template.VideoSize.Y * 0.38f), new Vector2(template.VideoSize.X, 80)), template.VideoCaption, 40);

        ui.m_timeText = SandboxCanvas.Label(SandboxCanvas.Rect("Time", root, template.TimePosition, new Vector2(600, 200)), string.Empty, template.TimeFontSize);
        Vector2 buttons = template.ForceButtonsPosition, size = template.ForceButtonSize;
        float offset = size.X / 2f + 30f;
        SandboxCanvas.Button("Watched", root, buttons + new Vector2(offset, 0), size, SandboxCanvas.Good, template.WatchedLabel, template.ButtonFontSize, ui._OnForceSucceedButtonPressed);
        SandboxCanvas.Button("Skipped", root, buttons - new Vector2(offset, 0), size, SandboxCanvas.Bad, template.SkippedLabel, template.ButtonFontSize, ui._OnForceFailButtonPressed);
        ui.m_closeButton = SandboxCanvas.Button("Close", root, template.ClosePosition, template.CloseSize, SandboxCanvas.Panel, template.CloseLabel, template.ButtonFontSize, ui._OnForceSucceedButtonPressed);
        return ui;
    }

    /// <summary>Starts the count-down: the close button hidden, the time shown, the advert active.</summary>
    public void Show(float duration, string text, Action<bool> callback)
    {
        m_timeLeftInAd = duration;
        m_callback = callback;
        m_elapsed = 0f;
        m_shownSeconds = -1;
        m_cutAfter = float.PositiveInfinity;
        m_cut = null;
        if (m_headerText.IsAlive())
            m_headerText!.text = text;
        m_closeButton.OrNull()?.SceneObject.SetActive(false);
        m_timeText.OrNull()?.SceneObject.SetActive(true);
        SceneObject.SetActive(true);
        Step(0f);
    }

    /// <summary>Ends the advert by itself after that many seconds of showing (a failing network): the
    /// action runs instead of the callback.</summary>
    internal void CutAfter(float seconds, Action cut)
    {
        m_cutAfter = seconds;
        m_cut = cut;
    }

    protected override void Update() => Step(Host.Time.UnscaledDelta);

    /// <summary>One frame of the advert: the count-down, the clip, a cut that is due, the pointer fallback.</summary>
    internal void Step(float delta)
    {
        if (m_callback == null)
            return;
        m_elapsed += delta;
        if (m_timeLeftInAd > 0f)
        {
            m_timeLeftInAd -= delta;
            if (m_timeLeftInAd <= 0f)
            {
                m_closeButton.OrNull()?.SceneObject.SetActive(true);
                m_timeText.OrNull()?.SceneObject.SetActive(false);
            }
            else
            {
                ShowSeconds((int)MathF.Ceiling(m_timeLeftInAd));
            }
        }
        AnimateClip(delta);
        if (m_elapsed >= m_cutAfter && m_cut is { } cut)
        {
            m_callback = null;
            m_cut = null;
            Close();
            cut();
            return;
        }
        if (!EventSystemActive() && Input.For(Host).GetMouseButtonUp(MouseButton.Left))
        {
            // the integer half of the screen's width
            int half = RenderWorld.For(Host).Screen.Width / 2;
            End(Input.For(Host).MousePosition.X > half);
        }
    }

    private bool EventSystemActive() => EventSystemRegistry.ForOrNull(Host)?.Current is { IsActiveAndEnabled: true };

    private void ShowSeconds(int seconds)
    {
        if (seconds == m_shownSeconds || !m_timeText.IsAlive())
            return;
        m_shownSeconds = seconds;
        m_timeText!.text = seconds.ToString(CultureInfo.InvariantCulture);
    }

    // the placeholder clip: a sweep crossing the frame and a bobbing duck block
    private void AnimateClip(float delta)
    {
        m_clipTime += delta;
        float halfWidth = m_clipSize.X / 2f;
        if (m_clipBar != null)
        {
            float sweep = (m_clipTime * 0.5f) % 1f;
            m_clipBar.AnchoredPosition = new Vector2(-halfWidth + sweep * m_clipSize.X, 0f);
        }
        if (m_clipDuck != null)
        {
            float x = MathF.Sin(m_clipTime * 1.3f) * (halfWidth - 80f);
            float y = MathF.Abs(MathF.Sin(m_clipTime * 3.1f)) * m_clipSize.Y * 0.3f - m_clipSize.Y * 0.1f;
            m_clipDuck.AnchoredPosition = new Vector2(x, y);
        }
    }

    public void _OnForceSucceedButtonPressed() => End(true);

    public void _OnForceFailButtonPressed() => End(false);

    private void End(bool watched)
    {
        if (m_callback is not { } callback)
            return;
        m_callback = null;
        m_cut = null;
        Close();
        callback(watched);
    }

    private void Close()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
