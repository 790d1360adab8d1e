namespace Tarnwick.Core;

/// <summary>
/// The one error <see cref="JSON"/>'s reader raises. Structural faults never raise it (they read as
/// null); it is raised only when
/// <list type="bullet">
/// <item>a number or a bare word runs into the end of the input with no delimiter after it
/// (a whole input that is a bare number or literal, or input cut off right after one),</item>
/// <item>a \u escape is cut off or holds something other than four hexadecimal digits,</item>
/// <item>containers nest deeper than <see cref="JSON.MaxDepth"/>.</item>
/// </list>
/// Whoever reads outside input (replies, files, other players' data) catches it and treats the
/// input as no data.
/// </summary>
public sealed class JSONException : FormatException
{
    public JSONException(string message, int position)
        : base(message)
    {
        Position = position;
    }

    public JSONException()
        : base("Malformed JSON.")
    {
        Position = -1;
    }

    public JSONException(string message)
        : base(message)
    {
        Position = -1;
    }

    public JSONException(string message, Exception innerException)
        : base(message, innerException)
    {
        Position = -1;
    }

    /// <summary>Byte index, counted from the start of the parsed range, where reading stopped; -1 when unknown.</summary>
    public int Position { get; }
}
