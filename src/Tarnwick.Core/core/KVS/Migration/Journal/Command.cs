namespace Tarnwick.Core.Storage;

/// <summary>One journal record as replay hands it to a command handler.</summary>
public sealed class Command
{
    public Command(string name, string key, List<Value?> arguments)
    {
        Name = name;
        Key = key;
        Arguments = arguments;
    }

    /// <summary>The command name, the record's first value.</summary>
    public string Name { get; }

    /// <summary>The store key the command applies to, the record's second value.</summary>
    public string Key { get; }

    /// <summary>The remaining values in order; an undecodable typed value stands here as null.</summary>
    public List<Value?> Arguments { get; }
}
