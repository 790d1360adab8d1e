using Engine.Scenes;

namespace Tarnwick.Core.SceneObjectPool;

/// <summary>On a scope-id field: the editing tools offer the known scope ids as a choice.</summary>
public sealed class ObjectPoolScopeIDDropDownAttribute : FieldMarkerAttribute
{
}

/// <summary>On a class that declares scope-id constants, for the editing tools to collect them.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ObjectPoolScopeIDHolderAttribute : Attribute
{
}

/// <summary>On one scope-id constant: the name the editing tools show for it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ObjectPoolScopeIDAttribute : Attribute
{
    public ObjectPoolScopeIDAttribute(string debugName) => DebugName = debugName;

    public string DebugName { get; }
}
