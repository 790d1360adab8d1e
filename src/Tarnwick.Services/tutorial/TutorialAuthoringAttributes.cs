namespace Tarnwick.Tutorial;

// Marks for the tutorial authoring tool; nothing at run time reads them.

/// <summary>The folder a condition or action type is listed under in the authoring tool.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TutorialTypeFolderAttribute(string folderName) : Attribute
{
    public string FolderName { get; } = folderName;
}

/// <summary>The colour of a type's rows in the authoring tool.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TutorialRowElementColourAttribute : Attribute
{
    public TutorialRowElementColourAttribute(float r, float g, float b, float a) => Colour = (r, g, b, a);

    public TutorialRowElementColourAttribute(byte r, byte g, byte b, float a) => Colour = (r / 255f, g / 255f, b / 255f, a);

    public (float R, float G, float B, float A) Colour { get; }
}

/// <summary>A text field that holds a tutorial id.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TutorialIDReference : Attribute
{
}

/// <summary>A field the authoring tool copies deeply when it duplicates a row.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TutorialDeepCopyAttribute : Attribute
{
}

/// <summary>A type the authoring tool does not offer.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TutorialIgnoreTypeAttribute : Attribute
{
}
