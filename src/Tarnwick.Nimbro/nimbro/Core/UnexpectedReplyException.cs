namespace Tarnwick.Nimbro;

/// <summary>
/// A successful backend reply whose shape breaks what the calling service needs (its data is not a
/// JSON object, or a member the call relies on is missing). The awaited operation ends with it in
/// place of a result; the service changes nothing.
/// </summary>
public sealed class UnexpectedReplyException : Exception
{
    public UnexpectedReplyException(string path, string problem)
        : base("Unexpected reply from " + path + ": " + problem)
    {
        Path = path;
    }

    /// <summary>The path of the call whose reply it was.</summary>
    public string Path { get; }
}
