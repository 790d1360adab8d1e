using System.Globalization;
using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>
/// Shaders authored as text in content/Shaders (*.shader): a name, tags, declared properties with
/// defaults, the keywords it knows, then GLSL 330 vertex and fragment bodies after "--- vertex" and
/// "--- fragment" lines (no #version line: the loader prepends it and one "#define" per keyword of
/// the variant). "UI/Default" is always known, with its stencil and colour-mask properties, even
/// before the folder is read; a shader that cannot be parsed logs one error and stays unknown.
/// </summary>
public static class ShaderLibrary
{
    private static readonly object s_lock = new();
    private static readonly HashSet<string> s_loadedFolders = new(StringComparer.Ordinal);

    static ShaderLibrary() => DeclareUIDefault(Shader.Register(Shader.DefaultUIShaderName));

    /// <summary>The shader of that name, else "UI/Default".</summary>
    public static Shader FindOrDefault(string name) => Shader.Find(name) ?? UIDefault;

    public static Shader UIDefault => Shader.Find(Shader.DefaultUIShaderName)!;

    internal static void DeclareUIDefault(Shader shader)
    {
        shader.DeclareColor("_Color", Color.White)
            .DeclareFloat("_Stencil", 0f)
            .DeclareFloat("_StencilOp", 0f)
            .DeclareFloat("_StencilComp", 8f)
            .DeclareFloat("_StencilReadMask", 255f)
            .DeclareFloat("_StencilWriteMask", 255f)
            .DeclareFloat("_ColorMask", 15f);
    }

    /// <summary>Reads every *.shader file of a folder once (later calls for the same folder do nothing).</summary>
    public static void LoadFolder(string folder)
    {
        string full = Path.GetFullPath(folder);
        // the whole read happens under the lock: a second host starting beside the first must not
        // see the folder marked as read while its shaders are still being parsed
        lock (s_lock)
        {
            if (!s_loadedFolders.Add(full))
                return;
            if (!Directory.Exists(full))
                return;
            foreach (string file in Directory.GetFiles(full, "*.shader").OrderBy(f => f, StringComparer.Ordinal))
            {
                string text;
                try
                {
                    text = File.ReadAllText(file);
                }
                catch (IOException e)
                {
                    EngineLog.Error("Shader file '" + file + "' could not be read: " + e.Message);
                    continue;
                }
                Parse(text, file);
            }
        }
    }

    /// <summary>Makes a shader known from its text; null (and one logged error) when the text is malformed.</summary>
    public static Shader? Parse(string text, string origin)
    {
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var floats = new List<(string, float)>();
        var vectors = new List<(string, Vector4)>();
        var keywords = new List<string>();
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? body = null;
        int lineNo = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r');
            string trimmed = line.Trim();
            if (trimmed.StartsWith("--- ", StringComparison.Ordinal))
            {
                string section = trimmed[4..].Trim();
                body = section switch { "vertex" => vertex, "fragment" => fragment, _ => null };
                if (body == null)
                    return Fail(origin, lineNo, "unknown section '" + section + "'");
                continue;
            }
            if (body != null)
            {
                body.Append(line).Append('\n');
                continue;
            }
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal))
                continue;
            string[] parts = trimmed.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "shader" when parts.Length >= 2:
                    name = string.Join(' ', parts.Skip(1)); // names may hold spaces ("Hidden/UI Default (Soft Masked)")
                    break;
                case "tag" when parts.Length >= 3:
                    tags[parts[1]] = string.Join(' ', parts.Skip(2));
                    break;
                case "keyword" when parts.Length >= 2:
                    keywords.AddRange(parts.Skip(1));
                    break;
                case "property" when parts.Length >= 3:
                    switch (parts[2])
                    {
                        case "float" or "int" or "range" when parts.Length == 4 && TryFloat(parts[3], out float f):
                            floats.Add((parts[1], f));
                            break;
                        case "color" or "vector" when parts.Length == 7 && TryFloat(parts[3], out float x) && TryFloat(parts[4], out float y)
                            && TryFloat(parts[5], out float z) && TryFloat(parts[6], out float w):
                            vectors.Add((parts[1], new Vector4(x, y, z, w)));
                            break;
                        case "texture" when parts.Length == 4:
                            break;
                        default:
                            return Fail(origin, lineNo, "bad property '" + trimmed + "'");
                    }
                    break;
                default:
                    return Fail(origin, lineNo, "unknown line '" + trimmed + "'");
            }
        }
        if (name == null)
            return Fail(origin, lineNo, "no 'shader NAME' line");
        if (vertex.Length == 0 || fragment.Length == 0)
            return Fail(origin, lineNo, "a vertex and a fragment section are both needed");

        Shader shader = Shader.Register(name, tags);
        shader.SetTags(tags);
        foreach ((string n, float f) in floats)
            shader.DeclareFloat(n, f);
        foreach ((string n, Vector4 v) in vectors)
            shader.DeclareVector(n, v);
        shader.SetSource(vertex.ToString(), fragment.ToString(), keywords, origin);
        return shader;
    }

    private static bool TryFloat(string s, out float value) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    private static Shader? Fail(string origin, int line, string what)
    {
        EngineLog.Error("Shader file '" + origin + "' line " + line.ToString(CultureInfo.InvariantCulture) + ": " + what + "; the shader is not loaded.");
        return null;
    }
}
