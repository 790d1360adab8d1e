/*
 * Converts a Vector4 to and from a JSON number array, rejecting any other shape with a
 * JsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarnwick.Logging;

/// <summary>Reads and writes a colour as [r, g, b] or [r, g, b, a] (alpha 1 when left out).</summary>
public sealed class LogColourJsonConverter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A colour is an array of three or four numbers.");
        // The preset last slot supplies the alpha: [1, 0.5, 0] fills three slots and gives (1,
        // 0.5, 0, 1).
        Span<float> parts = [0f, 0f, 0f, 1f];
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Checking the count before the store keeps a fifth number from indexing past the
            // span; null, strings and nested arrays fail here too.
            if (reader.TokenType != JsonTokenType.Number || count == 4)
                throw new JsonException("A colour is an array of three or four numbers.");
            parts[count++] = reader.GetSingle();
        }
        if (count < 3)
            throw new JsonException("A colour is an array of three or four numbers.");
        return new Vector4(parts[0], parts[1], parts[2], parts[3]);
    }

    public override void Write(Utf8JsonWriter writer, Vector4 value, JsonSerializerOptions options)
    {
        // Writes four numbers even when alpha is 1, so a three-number colour grows on saving.
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteNumberValue(value.W);
        writer.WriteEndArray();
    }
}
