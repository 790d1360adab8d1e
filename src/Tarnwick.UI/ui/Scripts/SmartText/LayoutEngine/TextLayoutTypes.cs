using System.Numerics;
using Engine.Rendering;

namespace Tarnwick.UI.SmartText;

/// <summary>The mode of one walk over a text.</summary>
internal enum LayoutMode : byte
{
    /// <summary>Measuring: advances only, no display order, no drawing.</summary>
    LayoutOnly = 0,
    /// <summary>Measuring for the best-fit search: a word that must be broken gives up at once.</summary>
    BestFit = 1,
    /// <summary>Full glyph data, line-end entries, display orders, clipping and drawing.</summary>
    Rendering = 2,
}

/// <summary>Called once per finished line with its width and height; false ends the walk.</summary>
internal delegate bool ProcessLineDelegate(float lineWidth, float lineHeight);

/// <summary>One character entry of a line: a glyph, an inline image (<see cref="Index"/> 0 or below,
/// the image index negated) or a line end (no glyph, advance 2).</summary>
internal struct TextLayoutCharData
{
    public int CharIndex;
    public byte MaterialIndex;
    public float Scale;
    public float ShearTop;
    public float ShearBottom;
    public int Index;
    public float Advance;
    public int Size;
    public Color32 Color;
    public float MinX;
    public float MaxX;
    public float MinY;
    public float MaxY;
    /// <summary>Texture corners: bottom left and top right; <see cref="Flipped"/> swaps the other two.</summary>
    public Vector2 UVMin;
    public Vector2 UVMax;
    public bool Flipped;
}

/// <summary>One drawn inline image.</summary>
internal struct InlineImageRect
{
    public Engine.Rendering.Sprite? Image;
    public AInlineImageSet.SpriteMeshInfo MeshInfo;
    public int CharIndex;
    public Color32 ImageColour;
}

/// <summary>One drawn line, for the input field: its range in the visible character cache and its bottom and top.</summary>
internal struct InputFieldLineData
{
    public int Start;
    public int End;
    public float Y1;
    public float Y2;
}

/// <summary>One drawn character entry, for the input field.</summary>
internal struct InputFieldCharData
{
    public int RawCharIndex;
    public int RenderOrderCharIndex;
    public bool IsRTL;
    public float X1;
    public float X2;
}

/// <summary>What text components and the input field see of a layout engine.</summary>
internal interface ITextLayoutEngine
{
    int CharacterCount { get; }
    Vector2 ComputedDimension { get; }
    void Invalidate();
    SimpleDynamicArray<InputFieldLineData>? InputFieldLines { get; }
    SimpleDynamicArray<InputFieldCharData>? InputFieldVisibleTextOrderedChars { get; }
    SimpleDynamicArray<int>? InputFieldRenderToVisibleTextCharIndices { get; }
    SimpleDynamicArray<int>? InputFieldRawToVisibleTextCharIndices { get; }
    bool IsBaseDirectionRTL(int charIndex);
}
