using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game;

namespace KIV;

/// <summary>
/// The marked-duck callout of the hub: a column of three rows (name, then the head, body and wing
/// icons, each with its check), built on the hub's canvas. Until the heads-up display applies the
/// callout itself, the panel applies the display's rule whenever the marks or the display change.
/// </summary>
internal static class GrimarkDuckPanel
{
    public const string WidgetSheet = "Sprites/Widgets";
    private const float RowHeight = 136f;
    private const float Width = 330f;

    public static GrimarkDuckDisplayUI Build(RectTransform hub)
    {
        ArgumentNullException.ThrowIfNull(hub);
        IReadOnlyDictionary<string, Sprite> widgets = GeneratedSheet.For(Engine.Hosting.EngineHost.Current, WidgetSheet);
        Font? font = FontService.Current.Get("NotoSans");
        RectTransform panel = RectTransform.Create("GrimarkDuckDisplay", hub);
        panel.SceneObject.SetActive(false);
        panel.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Width, RowHeight * GrimarkDuckManager.MAX_GRIMARKDUCKS), new Vector2(24f, -170f));
        GrimarkDuckDisplayUI display = panel.SceneObject.Add<GrimarkDuckDisplayUI>();
        for (int i = 0; i < GrimarkDuckManager.MAX_GRIMARKDUCKS; i++)
            display.m_setTraits.Add(Row(panel, i, widgets, font));
        // the driver lives beside the panel: a hidden panel runs nothing
        new SceneObject("GrimarkCallout", hub).Add<GrimarkCalloutDriver>().m_panel = display;
        return display;
    }

    private static DuckTraitSetUI Row(RectTransform panel, int index, IReadOnlyDictionary<string, Sprite> widgets, Font? font)
    {
        RectTransform row = RectTransform.Create("Row" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), panel);
        row.SceneObject.SetActive(false);
        row.SetLayout(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(Width, RowHeight - 8f), new Vector2(0f, -index * RowHeight));
        Image back = row.SceneObject.Add<Image>();
        back.Sprite = widgets.GetValueOrDefault("Panel");
        back.Type = Image.ImageType.Sliced;
        back.Color = new Color(1f, 1f, 1f, 0.85f);

        RectTransform nameRect = RectTransform.Create("Name", row);
        nameRect.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(-20f, 36f), new Vector2(0f, -6f));
        Text name = nameRect.SceneObject.Add<Text>();
        name.Font = font;
        name.FontSize = 26;
        name.Alignment = TextAnchor.MiddleCenter;
        name.Color = new Color(0.3f, 0.2f, 0.05f);
        name.RaycastTarget = false;

        DuckTraitSetUI view = row.SceneObject.Add<DuckTraitSetUI>();
        // the marked-name look stands in for the inline mark image of the full text component
        view.m_imgInLine = "\u2605 ";
        view.m_setText = name;
        var cells = new DuckTraitUI[3];
        var checks = new SceneObject[3];
        string[] slots = ["Head", "Body", "Wing"];
        for (int i = 0; i < 3; i++)
        {
            RectTransform cellRect = RectTransform.Create(slots[i], row);
            cellRect.SetLayout(new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(86f, 86f), new Vector2(18f + i * 104f, 6f));
            DuckTraitUI cell = cellRect.SceneObject.Add<DuckTraitUI>();
            Image icon = cellRect.SceneObject.Add<Image>();
            icon.RaycastTarget = false;
            cell.m_icon = icon;
            cells[i] = cell;
            RectTransform checkRect = RectTransform.Create(slots[i] + "Check", cellRect);
            checkRect.SetLayout(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), new Vector2(34f, 34f), new Vector2(-4f, 8f));
            Image check = checkRect.SceneObject.Add<Image>();
            check.Sprite = widgets.GetValueOrDefault("IconCheck");
            check.Color = new Color(0.35f, 0.75f, 0.3f);
            check.RaycastTarget = false;
            checks[i] = checkRect.SceneObject;
            checks[i].SetActive(false);
        }
        (view.m_headTrait, view.m_bodyTrait, view.m_wingTrait) = (cells[0], cells[1], cells[2]);
        (view.m_headCheck, view.m_bodyCheck, view.m_wingCheck) = (checks[0], checks[1], checks[2]);
        return view;
    }
}

/// <summary>
/// Applies the callout rule to its panel when the marks change, when the heads-up display
/// refreshes, and once each of them is first found (the hub can be built before the world).
/// </summary>
internal sealed class GrimarkCalloutDriver : Component
{
    public GrimarkDuckDisplayUI? m_panel;
    private GrimarkDuckManager? m_marks;
    private UIFrame? m_frame;

    protected override void Update()
    {
        if (m_marks != null && m_frame != null)
            return;
        GameContext? context = GameContext.For(Host);
        if (m_marks == null && context?.GrimarDucksManager is GrimarkDuckManager marks)
        {
            m_marks = marks;
            m_marks.OnMarkDuckListUpdated += Apply;
            Apply();
        }
        if (m_frame == null && context?.UIFrame.OrNull() is UIFrame frame)
        {
            m_frame = frame;
            m_frame.Refreshed += OnFrame;
            Apply();
        }
    }

    protected override void OnDestroy()
    {
        if (m_marks != null)
            m_marks.OnMarkDuckListUpdated -= Apply;
        if (m_frame != null)
            m_frame.Refreshed -= OnFrame;
    }

    private void OnFrame(FrameState state) => m_panel?.ApplyCallout(state.CanShowGrimarkCallout);

    // with no display yet the hub allows the callout
    private void Apply() => m_panel?.ApplyCallout(m_frame?.CurrentFrameState?.CanShowGrimarkCallout ?? true);
}
