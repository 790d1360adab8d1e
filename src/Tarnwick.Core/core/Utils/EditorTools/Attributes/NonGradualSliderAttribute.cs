using Engine.Scenes;

namespace Tarnwick.Core;

/// <summary>Edits a number field with a slider that moves in steps.</summary>
public sealed class NonGradualSliderAttribute : FieldMarkerAttribute
{
    public NonGradualSliderAttribute() : this(0.1f, 0f, 1f)
    {
    }

    public NonGradualSliderAttribute(float step, float min, float max)
    {
        Step = step;
        MinValue = min;
        MaxValue = max;
    }

    public float Step { get; }

    public float MinValue { get; }

    public float MaxValue { get; }
}
