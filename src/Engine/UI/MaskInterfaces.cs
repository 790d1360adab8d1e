using Engine.Rendering;

namespace Engine.UI;

/// <summary>A component that changes the material a graphic renders with (masks, effects), asked in component order.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>A component that changes a graphic's mesh after the graphic built it (outlines, shadows).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertexHelper);
}

/// <summary>A graphic that stencil masks affect: it recomputes its stencil value when told.</summary>
public interface IMaskable
{
    void RecalculateMasking();
}

/// <summary>Something a rect mask clips and culls.</summary>
public interface IClippable
{
    Scenes.SceneObject SceneObject { get; }
    RectTransform? RectTransform { get; }

    void RecalculateClipping();

    /// <summary>Hides the clippable when it lies outside <paramref name="clipRect"/> (or the rect is not valid).</summary>
    void Cull(Rect clipRect, bool validRect);

    void SetClipRect(Rect clipRect, bool validRect);
}

/// <summary>Something that clips (a rect mask): the canvas pass asks it to clip once per frame.</summary>
public interface IClipper
{
    void PerformClipping();
}
