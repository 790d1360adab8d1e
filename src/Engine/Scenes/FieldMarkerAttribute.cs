namespace Engine.Scenes;

/// <summary>
/// Base of the markers that tell the property editor how to draw one field of a component, asset
/// or record. The running game never reads them; they are plain data for the editing tools.
/// </summary>
public abstract class FieldMarkerAttribute : Attribute
{
}
