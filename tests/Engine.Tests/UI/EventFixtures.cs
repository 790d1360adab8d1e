/*
 * Provides the stage for pointer and event tests: a hosted canvas, an event system, and recorders
 * that write what they receive into one shared list. A test adds images, attaches recorders, then
 * moves or clicks through helpers that step the host, so the resulting events are in the log when
 * the helper returns. Input injected directly through the injector takes effect only once the test
 * steps the host itself.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas with a raycaster and an event system with the desktop module, driven by injected input.</summary>
public sealed class EventFixture : IDisposable
{
    public EventFixture()
    {
        Host = CanvasFixtures.Host();
        Canvas = CanvasFixtures.AddCanvas();
        Canvas.SceneObject.Add<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        EventSystem = es.Add<EventSystem>();
        Module = es.Add<StandaloneInputModule>();
        // Parks the pointer near the far corner, away from the images tests place near the origin,
        // and uses up a frame there, so the first real move produces a fresh enter.
        Inject.MoveMouse(1070, 1910);
        Host.Step();
    }

    public EngineHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }
    public StandaloneInputModule Module { get; }
    public List<string> Log { get; } = new();

    public InputInjector Inject => Engine.Input.Input.For(Host).Inject;

    /// <summary>
    /// A null parent puts the image directly under the fixture's canvas.
    /// </summary>
    public Image Image(string name, Transform? parent, float x, float y, float w, float h) =>
        CanvasFixtures.AddGraphic<Image>(name, parent ?? Canvas.Transform, x, y, w, h);

    public Recorder Record(Component on)
    {
        Recorder r = on.SceneObject.Add<Recorder>();
        // Replaces the recorder's own list with the fixture's, so events from different objects
        // land in one sequence and their relative order can be asserted.
        r.Log = Log;
        return r;
    }

    public void Move(float x, float y)
    {
        Inject.MoveMouse(x, y);
        Host.Step();
    }

    /// <summary>Press and release at a point over two frames.</summary>
    public void Click(float x, float y)
    {
        Inject.Click(x, y);
        Host.Step();
        Host.Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes "Object:event" for every event it handles.</summary>
public class Recorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler
{
    public List<string> Log = new();
    /// <summary>
    /// Stays null until a pointer event arrives; select, deselect, move and submit pass no pointer
    /// data and leave it unchanged. It holds the reference that was delivered, not a copy.
    /// </summary>
    public PointerEventData? Last;

    private void Add(string what, PointerEventData? d = null)
    {
        Log.Add(SceneObject.Name + ":" + what);
        if (d != null)
            Last = d;
    }

    public void OnPointerEnter(PointerEventData eventData) => Add("enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Add("down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("up", eventData);
    /// <summary>
    /// The click count becomes part of the entry, so a single click reads "click1" and a double
    /// click "click2".
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Add("click" + eventData.ClickCount, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("init-drag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("begin-drag", eventData);
    public void OnDrag(PointerEventData eventData) => Add("drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("end-drag", eventData);
    public void OnScroll(PointerEventData eventData) => Add("scroll " + eventData.ScrollDelta.Y, eventData);
    public void OnSelect(BaseEventData eventData) => Add("select");
    public void OnDeselect(BaseEventData eventData) => Add("deselect");
    public void OnMove(AxisEventData eventData) => Add("move " + eventData.MoveDir);
    public void OnSubmit(BaseEventData eventData) => Add("submit");
}
