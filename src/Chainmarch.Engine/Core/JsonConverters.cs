/*
 * Converts two- and three-component vectors and colours to and from JSON for System.Text.Json. The
 * vector readers accept either an array or an object and pick the branch from the token they start
 * on, while the writers emit the object form only, so [1, 2] comes back out as {"x":1,"y":2}. A
 * reader must finish on the last token of its value, because the serializer checks that position
 * afterwards.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Chainmarch.Engine;

/// <summary>Vectors as {"x": .., "y": ..}, the shape our data files use.</summary>
public sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read(); float x = reader.GetSingle();
            reader.Read(); float y = reader.GetSingle();
            // Steps from the second number onto the closing bracket, so the array form takes
            // exactly two numbers.
            reader.Read();
            return new Vector2(x, y);
        }
        // Starting from zero means an absent key leaves its component at 0; a repeated key
        // overwrites the earlier value.
        var v = Vector2.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString();
            reader.Read();
            if (string.Equals(key, "x", StringComparison.OrdinalIgnoreCase)) v.X = reader.GetSingle();
            else if (string.Equals(key, "y", StringComparison.OrdinalIgnoreCase)) v.Y = reader.GetSingle();
            else reader.Skip();
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}

public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var vals = new float[3];
            int i = 0;
            // Runs to the closing bracket whatever the length: [1, 2] gives (1, 2, 0), and numbers
            // past the third are read but dropped.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                if (i < 3) vals[i++] = reader.GetSingle();
            return new Vector3(vals[0], vals[1], vals[2]);
        }
        var v = Vector3.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString()?.ToLowerInvariant();
            reader.Read();
            switch (key)
            {
                case "x": v.X = reader.GetSingle(); break;
                case "y": v.Y = reader.GetSingle(); break;
                case "z": v.Z = reader.GetSingle(); break;
                // Skip passes over a whole nested object or array; otherwise its inner EndObject
                // would end the loop early.
                default: reader.Skip(); break;
            }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }
}

/// <summary>Colours as "#rrggbb" or "#rrggbbaa".</summary>
public sealed class ColorJsonConverter : JsonConverter<Color>
{
    /// <summary>
    /// A JSON null makes GetString return null, which reads as #ffffff.
    /// </summary>
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        Color.FromHex(reader.GetString() ?? "#ffffff");

    /// <summary>
    /// Reading back relies on Color.ToString producing text that Color.FromHex accepts.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString());
}
