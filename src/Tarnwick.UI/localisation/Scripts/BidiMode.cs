namespace Tarnwick.Localisation;

/// <summary>The text direction mode of a language, carried by the text layout settings.</summary>
internal enum BidiMode
{
    /// <summary>No direction analysis: the text is drawn in logical order, unshaped.</summary>
    Off = 0,
    /// <summary>Each paragraph is right to left when it holds any right-to-left letter.</summary>
    DetectFromText = 1,
    LeftToRight = 2,
    RightToLeft = 3,
}
