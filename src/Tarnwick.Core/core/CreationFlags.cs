namespace Tarnwick.Core;

/// <summary>How a component singleton's <c>Instance</c> may come by its component.</summary>
[Flags]
public enum CreationFlags
{
    /// <summary>No automatic behaviour: the component must be in a scene and awake.</summary>
    None = 0,

    /// <summary><c>Instance</c> may create the component on a new scene object.</summary>
    AllowAutomaticCreation = 1,

    /// <summary><c>Instance</c> may search the loaded scenes for an existing component.</summary>
    AllowFindObjects = 2,

    /// <summary>The component's object is moved to the root and survives scene loads.</summary>
    DontDestroyOnLoad = 4,
}

/// <summary>
/// The creation policy of a component singleton class. The nearest declaration wins: the class
/// itself first, then its bases in order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class SingletonFlagsAttribute : Attribute
{
    public SingletonFlagsAttribute(CreationFlags creationProperties)
    {
        CreationProperties = creationProperties;
    }

    public CreationFlags CreationProperties { get; }
}
