namespace Tarnwick.Core;

/// <summary>Keeps the editing tools from applying changes of a template copy back to its template.</summary>
public sealed class DontAllowApplyingModifiedAttribute : Attribute
{
    public DontAllowApplyingModifiedAttribute(bool allowRevert = false) => AllowRevert = allowRevert;

    /// <summary>Reverting the copy to its template is still offered.</summary>
    public bool AllowRevert { get; }
}
