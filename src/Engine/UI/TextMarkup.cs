using System.Globalization;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One character of a text after markup: its codepoint, size, style and colour (null: the graphic's).</summary>
internal struct StyledChar
{
    public int Codepoint;
    public int Size;
    public FontStyle Style;
    public Color32? Color;
}

/// <summary>
/// The plain text's markup: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RGB[A], #RRGGBB[AA] or a name&gt;,
/// each closed by its own end tag and nested properly. A tag that is not one of these, has a bad
/// value, or has no partner (an end without its start, a start never ended, an end that crosses
/// another tag) shows as written.
/// </summary>
internal static class TextMarkup
{
    private enum Kind { Bold, Italic, Size, Color }

    private struct Tag
    {
        public int Start, End; // [Start, End) of the tag's text
        public Kind Kind;
        public bool Closing;
        public int Size;
        public Color32 Color;
        public bool Matched;
    }

    [ThreadStatic] private static List<Tag>? t_tags;
    [ThreadStatic] private static List<int>? t_stack;
    [ThreadStatic] private static Stack<int>? t_open; // tag pairing: starts not yet closed

    /// <summary>Fills <paramref name="output"/> with the text's characters (markup applied when <paramref name="rich"/>).</summary>
    public static void Parse(string text, bool rich, int baseSize, FontStyle baseStyle, List<StyledChar> output)
    {
        output.Clear();
        List<Tag> tags = t_tags ??= new List<Tag>();
        tags.Clear();
        if (rich)
            FindTags(text, tags);
        List<int> stack = t_stack ??= new List<int>();
        stack.Clear();
        int size = baseSize;
        var style = baseStyle;
        Color32? color = null;
        int next = 0;
        for (int i = 0; i < text.Length; i++)
        {
            while (next < tags.Count && tags[next].End <= i)
                next++;
            if (next < tags.Count && tags[next].Start == i && tags[next].Matched)
            {
                Tag t = tags[next];
                if (t.Closing)
                    stack.RemoveAt(stack.Count - 1);
                else
                    stack.Add(next);
                // the style is that of the open tags, innermost last
                size = baseSize;
                style = baseStyle;
                color = null;
                foreach (int open in stack)
                {
                    Tag o = tags[open];
                    switch (o.Kind)
                    {
                        case Kind.Bold: style |= FontStyle.Bold; break;
                        case Kind.Italic: style |= FontStyle.Italic; break;
                        case Kind.Size: size = o.Size; break;
                        case Kind.Color: color = o.Color; break;
                    }
                }
                i = t.End - 1;
                next++;
                continue;
            }
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            output.Add(new StyledChar { Codepoint = cp, Size = size, Style = style, Color = color });
        }
    }

    private static void FindTags(string text, List<Tag> tags)
    {
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('<', i);
            if (open < 0)
                break;
            int close = text.IndexOf('>', open + 1);
            if (close < 0)
                break;
            int nextOpen = text.IndexOf('<', open + 1);
            if (nextOpen >= 0 && nextOpen < close)
            {
                i = nextOpen;
                continue;
            }
            if (TryTag(text.AsSpan(open + 1, close - open - 1), out Tag tag))
            {
                tag.Start = open;
                tag.End = close + 1;
                tags.Add(tag);
            }
            i = close + 1;
        }
        // pair starts and ends: an end closes the innermost open tag only when it is of its kind
        if (tags.Count == 0)
            return;
        Stack<int> stack = t_open ??= new Stack<int>();
        stack.Clear();
        for (int k = 0; k < tags.Count; k++)
        {
            Tag t = tags[k];
            if (!t.Closing)
                stack.Push(k);
            else if (stack.Count > 0 && tags[stack.Peek()].Kind == t.Kind)
            {
                int s = stack.Pop();
                Tag start = tags[s];
                start.Matched = true;
                tags[s] = start;
                t.Matched = true;
                tags[k] = t;
            }
        }
        // starts left open, or whose end never came, show as written; so do their inner ends' partners
        // (already unmatched). Drop what is not matched.
        tags.RemoveAll(static t => !t.Matched);
    }

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        bool closing = body.Length > 0 && body[0] == '/';
        if (closing)
            body = body[1..];
        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq < 0 ? body : body[..eq];
        ReadOnlySpan<char> value = eq < 0 ? default : body[(eq + 1)..];
        tag.Closing = closing;
        if (name.SequenceEqual("b") && eq < 0)
            tag.Kind = Kind.Bold;
        else if (name.SequenceEqual("i") && eq < 0)
            tag.Kind = Kind.Italic;
        else if (name.SequenceEqual("size"))
        {
            tag.Kind = Kind.Size;
            if (closing)
                return eq < 0;
            if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size < 1)
                return false;
            tag.Size = Math.Min(size, FontService.MaxSize);
        }
        else if (name.SequenceEqual("color"))
        {
            tag.Kind = Kind.Color;
            if (closing)
                return eq < 0;
            if (!TryColor(value, out tag.Color))
                return false;
        }
        else
            return false;
        return true;
    }

    // the one reader of written colours: markup, styles and authored data alike
    internal static bool TryColor(ReadOnlySpan<char> value, out Color32 color) => HtmlColour.TryParse(value, out color);
}
