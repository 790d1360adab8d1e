/*
 * Tests composites that pass a value to the views below them in the hierarchy. Each test builds a
 * small tree of scene objects, calls Show on a composite and reads what the recording views
 * received. Together they fix the order of showing, which views a nested composite keeps for
 * itself, and when the gathered list is renewed or trimmed.
 */
using Engine.Scenes;

namespace Tarnwick.UI.Tests.Composites;

internal sealed class NameComposite : AInformationComposite<string>
{
}

/// <summary>
/// Takes the same data type as NameComposite but is another class, which is what the nesting test
/// needs: only a nested composite of the same class holds back its views.
/// </summary>
internal sealed class OtherComposite : AInformationComposite<string>
{
}

internal class NameView : Component, IInformationView<string>
{
    public readonly List<string> Shown = new();

    /// <summary>
    /// A list that several views may share, so that the order between them can be checked; while
    /// null, only Shown is filled.
    /// </summary>
    public List<string>? Order;

    public void Show(string value)
    {
        Shown.Add(value);
        Order?.Add(SceneObject.Name + "=" + value);
    }
}

/// <summary>Views of another data type: never gathered by a string composite.</summary>
internal sealed class NumberView : Component, IInformationView<int>
{
    public int Shows;

    public void Show(int value) => Shows++;
}

public sealed class InformationCompositeTests : IDisposable
{
    private readonly UIWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The active state is set before the view is added, so a hidden view has never been active
    /// when the composite looks for it.
    /// </summary>
    private static NameView View(Transform parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(active);
        return o.Add<NameView>();
    }

    [Fact]
    public void Views_on_the_root_and_inactive_children_are_shown_in_hierarchy_order_and_gathered_once()
    {
        var root = new SceneObject("Panel");
        NameComposite composite = root.Add<NameComposite>();
        NameView own = root.Add<NameView>();
        NameView a = View(root.Transform, "A");
        NameView hidden = View(a.Transform, "A/hidden", active: false);
        NameView b = View(root.Transform, "B");
        NumberView number = root.Add<NumberView>();
        var order = new List<string>();
        foreach (NameView v in new[] { own, a, hidden, b })
            v.Order = order;

        composite.Show("duck");
        composite.Show("egg");

        // Parents come before their children and siblings keep their order: "A/hidden" follows "A"
        // and precedes "B". Two shows of four views give eight entries.
        Assert.Equal(new[] { "Panel=duck", "A=duck", "A/hidden=duck", "B=duck", "Panel=egg", "A=egg", "A/hidden=egg", "B=egg" }, order);
        Assert.Equal(0, number.Shows);
        Assert.Equal(new[] { "duck", "egg" }, hidden.Shown);
        Assert.Equal(4, composite.Views!.Count);
        Assert.Same(own, composite.Views[0]);
    }

    [Fact]
    public void A_nested_composite_of_the_same_class_keeps_its_views_and_one_of_another_class_does_not()
    {
        var root = new SceneObject("Outer");
        NameComposite outer = root.Add<NameComposite>();
        NameView outerView = View(root.Transform, "outer view");

        var innerObj = new SceneObject("Inner", root.Transform);
        NameComposite inner = innerObj.Add<NameComposite>();
        NameView innerOwn = innerObj.Add<NameView>();
        NameView innerChild = View(innerObj.Transform, "inner child");

        var otherObj = new SceneObject("Other", root.Transform);
        otherObj.Add<OtherComposite>();
        NameView underOther = View(otherObj.Transform, "under other");
        NameView afterAll = View(root.Transform, "after");

        // Both composites are shown with different values, so a view gathered by the wrong one, or
        // by both, would have the wrong text in its list.
        inner.Show("inner value");
        outer.Show("outer value");

        Assert.Equal(new[] { "outer value" }, outerView.Shown);
        Assert.Equal(new[] { "outer value" }, underOther.Shown);
        Assert.Equal(new[] { "outer value" }, afterAll.Shown);
        Assert.Equal(new[] { "inner value" }, innerOwn.Shown);
        Assert.Equal(new[] { "inner value" }, innerChild.Shown);
        // the outer list keeps hierarchy order with the nested views left out
        Assert.Equal(new IInformationView<string>[] { outerView, underOther, afterAll }, outer.Views!);
    }

    [Fact]
    public void An_added_view_is_shown_only_after_a_regathering_show_and_a_destroyed_one_is_dropped()
    {
        var root = new SceneObject("Panel");
        NameComposite composite = root.Add<NameComposite>();
        composite.Show("first");
        // The first show gathers an empty list, and that list counts as gathered: the next plain
        // Show does not search again, though two views exist by then.
        Assert.Empty(composite.Views!);

        NameView late = View(root.Transform, "late");
        NameView gone = View(root.Transform, "gone");
        composite.Show("second");
        Assert.Empty(late.Shown);

        composite.Show("third", reevaluateChildren: true);
        Assert.Equal(new[] { "third" }, late.Shown);
        Assert.Equal(new[] { "third" }, gone.Shown);

        // Destroyed at once, so the gathered list still holds a dead view when the next Show runs.
        // That Show must skip and remove it without being asked to gather again, leaving one of
        // the two.
        EngineObject.DestroyNow(gone.SceneObject);
        composite.Show("fourth");
        Assert.Equal(new[] { "third", "fourth" }, late.Shown);
        Assert.Equal(new[] { "third" }, gone.Shown);
        Assert.Single(composite.Views!);
    }
}
