namespace Tarnwick.UI.TweenAnimator;

/// <summary>The value kinds of property entries.</summary>
internal enum TweenPropertyType
{
    Float,
    Vector2,
    Vector3,
    Color,
    Rect,
    Bool,
}

/// <summary>Declares one (name, kind) pair a transition class can animate; inherited, repeatable.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
internal sealed class SupportedPropertyTransitionAttribute : Attribute
{
    public SupportedPropertyTransitionAttribute(string propertyName, TweenPropertyType propertyType)
    {
        PropertyName = propertyName;
        PropertyType = propertyType;
    }

    public string PropertyName { get; }

    public TweenPropertyType PropertyType { get; }
}
