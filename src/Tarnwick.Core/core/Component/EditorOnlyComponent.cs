using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>The base of components that only the editing tools use; it adds nothing to <see cref="Component"/>.</summary>
public abstract class EditorOnlyComponent : Component
{
}
