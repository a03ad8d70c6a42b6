using System.Globalization;
using System.Text.Json;

namespace FareRush;

/// <summary>Bad or missing content data; the message names the file, the entry and the field.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// How every content file is read: the file found under the content folder, parsed as a JSON document, and
/// its fields read one by one, each failing with a <see cref="ContentException"/> that says where.
/// </summary>
public static class ContentJson
{
    /// <summary>The text of a content file; a missing one is an error naming <paramref name="what"/> and the path.</summary>
    public static string ReadFile(string contentDir, string relativePath, string what)
    {
        var path = Path.Combine(contentDir, relativePath);
        if (!File.Exists(path)) throw new ContentException($"{what} not found: {path}");
        return File.ReadAllText(path);
    }

    /// <summary>Parses a content file's text (comments and trailing commas allowed); the caller disposes the document.</summary>
    public static JsonDocument Parse(string json, string source)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new ContentException($"{source}: not valid JSON ({e.Message})"); }
    }

    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonElement Object(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Object)
            throw new ContentException($"{where}: '{field}' is missing or not an object");
        return v;
    }

    public static JsonElement Array(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{where}: '{field}' is missing or not a list");
        return v;
    }

    public static string String(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new ContentException($"{where}: '{field}' is missing or not a text");
        return v.GetString()!;
    }

    public static float Number(JsonElement e, string field, string where, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.Number)
            throw new ContentException($"{where}: '{field}' is missing or not a number");
        double d = v.GetDouble();
        if (double.IsNaN(d) || d < min || d > max)
            throw new ContentException($"{where}: '{field}' is {d.ToString(CultureInfo.InvariantCulture)}, expected {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    public static int Int(JsonElement e, string field, string where, int min, int max)
    {
        float f = Number(e, field, where, min, max);
        if (f != MathF.Floor(f)) throw new ContentException($"{where}: '{field}' must be a whole number");
        return (int)f;
    }

    /// <summary>A number that may be left out; when present it must be a number.</summary>
    public static float? OptionalNumber(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException($"{where}: '{field}' is not a number");
        double d = v.GetDouble();
        if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue) throw new ContentException($"{where}: '{field}' is out of range");
        return (float)d;
    }

    /// <summary>A whole number that may be left out.</summary>
    public static int? OptionalInt(JsonElement e, string field, string where)
    {
        if (OptionalNumber(e, field, where) is not { } f) return null;
        if (f != MathF.Floor(f) || Math.Abs(f) > int.MaxValue / 2) throw new ContentException($"{where}: '{field}' must be a whole number");
        return (int)f;
    }

    /// <summary>A true or false that may be left out.</summary>
    public static bool? OptionalBool(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException($"{where}: '{field}' is not true or false");
        return v.GetBoolean();
    }

    /// <summary>A text that may be left out.</summary>
    public static string? OptionalString(JsonElement e, string field, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{where}: '{field}' is not a text");
        return v.GetString();
    }

    /// <summary>A list of one or more numbers, each within its range.</summary>
    public static float[] Numbers(JsonElement e, string field, string where, float min, float max)
    {
        var list = Array(e, field, where);
        if (list.GetArrayLength() == 0) throw new ContentException($"{where}: '{field}' is empty");
        var values = new float[list.GetArrayLength()];
        int i = 0;
        foreach (var v in list.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Number) throw new ContentException($"{where}: '{field}' holds something not a number");
            double d = v.GetDouble();
            if (double.IsNaN(d) || d < min || d > max)
                throw new ContentException($"{where}: '{field}' holds {d.ToString(CultureInfo.InvariantCulture)}, expected {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            values[i++] = (float)d;
        }
        return values;
    }

    /// <summary>Fails on a field the reader does not know, so a misspelt name is not quietly ignored.</summary>
    public static void OnlyFields(JsonElement e, string where, params string[] known)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: is not an object");
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(known, p.Name) < 0) throw new ContentException($"{where}: '{p.Name}' is not a known field");
    }
}
