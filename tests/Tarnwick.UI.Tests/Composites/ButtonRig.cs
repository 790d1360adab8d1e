/*
 * Builds the shared scene for super button tests: a UI world with pools, an event system, two fake
 * languages and a configuration of layer templates. The constructor makes the templates once under
 * an inactive object, and Button then creates buttons that use the configuration. Tests read the
 * result back through Shown, Children and LabelText, which name layers by the title each template
 * carries. The slot constants must keep the order of the configuration's entries, since they index
 * the button's visual instances. Disposing the rig disposes the world.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Tarnwick.Localisation;
using Tarnwick.UI.Tests.Localised;

namespace Tarnwick.UI.Tests.Composites;

/// <summary>Records every state a layer is told.</summary>
internal sealed class StateRecorder : SuperButtonVisualHandler
{
    /// <summary>
    /// Appended to on each call and never cleared here, so a test that wants only later states has
    /// to clear it or remember the count.
    /// </summary>
    public List<(SuperButtonVisual.SelectionState State, int Type, bool Immediate)> Seen = new();

    public override void OnSelectionStateChanged(SuperButtonVisual.SelectionState selectionState, int buttonType, bool immediate) =>
        Seen.Add((selectionState, buttonType, immediate));
}

/// <summary>Names a layer template and its copies (pooled copies are named by their template's key).</summary>
internal sealed class LayerName : Component
{
    public string LayerTitle = string.Empty;
}

/// <summary>
/// A host with the pools, an event system, a fake localisation manager and a configuration of six
/// entries: a tinted back (every type, no content, records states), a label (every type), an icon
/// (Default and CTA), an icon with a label (Loading only), an empty entry and a pressed overlay.
/// </summary>
internal sealed class ButtonRig : IDisposable
{
    /// <summary>
    /// The three tints differ from one another and from Untinted, the back image's starting colour,
    /// so a test can tell which tint was applied or that none was.
    /// </summary>
    public static readonly Color DefaultTint = new(1f, 1f, 1f, 1f);
    public static readonly Color CtaTint = new(0.2f, 0.8f, 0.3f, 1f);
    public static readonly Color LoadingTint = new(0.2f, 0.4f, 0.9f, 1f);
    public static readonly Color Untinted = new(0.9f, 0.1f, 0.1f, 1f);

    /// <summary>
    /// Positions in the array passed to SuperButtonConfig. Empty is the null entry at index 4;
    /// moving an entry there means changing these numbers too.
    /// </summary>
    public const int Back = 0, Label = 1, Icon = 2, IconAndLabel = 3, Empty = 4, Pressed = 5;

    private readonly SceneObject m_templates;

    public ButtonRig()
    {
        World = new UIWorld(pools: true);
        Events = new SceneObject("Events").Add<EventSystem>();
        Languages = new FakeLanguages(Host);
        Languages.Strings["english"]["play"] = "Play";
        Languages.Strings["german"]["play"] = "Spielen";
        // "cost" exists in English only and takes one argument: with 5 it reads "5 coins".
        Languages.Strings["english"]["cost"] = "{0} coins";
        LocalisationRuntime.For(Host).Manager = Languages;

        m_templates = new SceneObject("Layer templates", World.CanvasRect);
        // Inactive before any layer is added, so the templates below it are never active in the
        // scene themselves.
        m_templates.SetActive(false);
        Config = new SuperButtonConfig(new[]
        {
            BackLayer(), LabelLayer(), IconLayer(), IconAndLabelLayer(), null, PressedLayer(),
        });
        IconSprite = Sprite.Create(new Texture2D(4, 4), 100f, "Icon");
    }

    public UIWorld World { get; }

    public Engine.Hosting.EngineHost Host => World.Host;

    public EventSystem Events { get; }

    public FakeLanguages Languages { get; }

    public SuperButtonConfig Config { get; }

    public Sprite IconSprite { get; }

    /// <summary>
    /// Common base of the layers: a rect under the template root with its visual, type mask and
    /// title. Callers add the parts that make the layer distinct.
    /// </summary>
    private RectTransform Layer(string name, int mask, out SuperButtonVisual visual)
    {
        RectTransform rt = RectTransform.Create(name, m_templates.Transform);
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        visual = rt.SceneObject.Add<SuperButtonVisual>();
        visual.ButtonTypeMask = mask;
        rt.SceneObject.Add<LayerName>().LayerTitle = name;
        return rt;
    }

    /// <summary>
    /// Sets one bit per type, at the position of the type's number. Types numbered 0 and 1, for
    /// example, give 1 | 2 = 3.
    /// </summary>
    private static int Mask(params SuperButtonType[] types) => types.Aggregate(0, (m, t) => m | (1 << (int)t));

    /// <summary>
    /// Six set bits, 63 in decimal, covering types numbered 0 to 5. A type with a higher number
    /// would need another bit here.
    /// </summary>
    private const int AllTypes = 0b111111;

    private SuperButtonVisual BackLayer()
    {
        RectTransform rt = Layer("Back", AllTypes, out SuperButtonVisual visual);
        Image image = rt.SceneObject.Add<Image>();
        image.Color = Untinted;
        ButtonTypeGraphicTintVisual tint = rt.SceneObject.Add<ButtonTypeGraphicTintVisual>();
        tint.Graphics = [image];
        tint.HandleDisabledColour = true;
        // Only three types have a colour; a button of another type finds no entry of its own in
        // this set.
        tint.ButtonTypeColourSet =
        [
            new((int)SuperButtonType.Default, DefaultTint),
            new((int)SuperButtonType.CTA, CtaTint),
            new((int)SuperButtonType.Loading, LoadingTint),
        ];
        rt.SceneObject.Add<StateRecorder>();
        LayoutElement size = rt.SceneObject.Add<LayoutElement>();
        // At 150 by 100 against the label's 200 by 80, neither layer is the larger in both
        // directions, so a size taken from one layer alone can be told from one that combines
        // them.
        size.PreferredWidth = 150f;
        size.PreferredHeight = 100f;
        return visual;
    }

    private SuperButtonVisual LabelLayer()
    {
        RectTransform rt = Layer("Label", AllTypes, out SuperButtonVisual visual);
        RectTransform textRect = RectTransform.Create("Text", rt);
        SuperButtonTextHandler handler = textRect.SceneObject.Add<SuperButtonTextHandler>();
        handler.Text = textRect.SceneObject.Add<Text>();
        LayoutElement size = rt.SceneObject.Add<LayoutElement>();
        size.PreferredWidth = 200f;
        size.PreferredHeight = 80f;
        // an element below the layer's own object does not count for the button's size
        LayoutElement deep = textRect.SceneObject.Add<LayoutElement>();
        // Far wider than the other sizes, so a button that wrongly counted it would stand out at
        // once.
        deep.PreferredWidth = 999f;
        return visual;
    }

    private SuperButtonVisual IconLayer()
    {
        RectTransform rt = Layer("Icon", Mask(SuperButtonType.Default, SuperButtonType.CTA), out SuperButtonVisual visual);
        SuperButtonImageHandler handler = rt.SceneObject.Add<SuperButtonImageHandler>();
        handler.Image = rt.SceneObject.Add<Image>();
        return visual;
    }

    private SuperButtonVisual IconAndLabelLayer()
    {
        // Holds two handlers, the image on the layer's own object and the text on a child, so one
        // layer can take both kinds of content.
        RectTransform rt = Layer("Icon and label", Mask(SuperButtonType.Loading), out SuperButtonVisual visual);
        SuperButtonImageHandler image = rt.SceneObject.Add<SuperButtonImageHandler>();
        image.Image = rt.SceneObject.Add<Image>();
        var textObject = new SceneObject("Text", rt);
        SuperButtonTextHandler text = textObject.Add<SuperButtonTextHandler>();
        text.Text = textObject.Add<Text>();
        text.Capitalise = true;
        return visual;
    }

    private SuperButtonVisual PressedLayer()
    {
        RectTransform rt = Layer("Pressed", AllTypes, out SuperButtonVisual visual);
        var overlay = new SceneObject("Overlay", rt);
        ButtonStateToggleVisual toggle = rt.SceneObject.Add<ButtonStateToggleVisual>();
        toggle.ToggleStateSets = [new(SuperButtonVisual.SelectionState.Pressed, SuperButtonVisual.SelectionState.Disabled, overlay)];
        return visual;
    }

    /// <summary>A super button (or toggle) of a type with initial contents, another child of its own, enabled.</summary>
    public T Button<T>(SuperButtonType type = SuperButtonType.Default, bool withConfig = true, params ISuperButtonContent[] contents) where T : SuperButton, new()
    {
        RectTransform rt = World.Rect("Button", w: 300f, h: 100f);
        // Kept inactive while type, configuration and contents are set, so that enabling the
        // button at the end finds them all in place. Set later, they would go through the button's
        // update path instead of its start.
        rt.SceneObject.SetActive(false);
        // A child that belongs to no layer, so tests can see how layers are placed among the
        // button's other children.
        new SceneObject("Badge", rt);
        T button = rt.SceneObject.Add<T>();
        button.Type = (int)type;
        if (withConfig)
            button.Config = Config;
        foreach (ISuperButtonContent content in contents)
            button.AddInitialContent(content);
        rt.SceneObject.SetActive(true);
        return button;
    }

    public SuperButton Button(SuperButtonType type = SuperButtonType.Default, params ISuperButtonContent[] contents) => Button<SuperButton>(type, true, contents);

    /// <summary>The names of the shown layers by slot ("-" for an empty slot).</summary>
    public static string[] Shown(SuperButton button) =>
        button.ActiveVisualInstances.Select(v => v.IsAlive() ? NameOf(v.SceneObject) : "-").ToArray();

    /// <summary>The button's children by name, in sibling order.</summary>
    public static string[] Children(SuperButton button) =>
        Enumerable.Range(0, button.Transform.ChildCount).Select(i => NameOf(button.Transform.GetChild(i).SceneObject)).ToArray();

    /// <summary>
    /// Falls back to the object's own name where there is no LayerName, as with "Badge". Pooled
    /// copies need the title because their object name is the pool's key.
    /// </summary>
    private static string NameOf(SceneObject o) => o.Get<LayerName>()?.LayerTitle ?? o.Name;

    /// <summary>
    /// Includes inactive objects in the search. The slot must hold a layer with a Text below it; an
    /// empty slot or a layer without text throws.
    /// </summary>
    public static string LabelText(SuperButton button, int slot = Label) =>
        button.ActiveVisualInstances[slot]!.SceneObject.GetInChildren<Text>(includeInactive: true)!.text;

    public PointerEventData Pointer(InputButton which = InputButton.Left) => new(Events) { Button = which };

    public void Dispose() => World.Dispose();
}
