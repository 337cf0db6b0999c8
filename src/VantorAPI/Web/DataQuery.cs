using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace VantorAPI;

/// <summary>
/// A constraint list of the Data API: a JSON array of {"key","constraint_type","value"} objects,
/// written with a JSON writer so that any value, also one the user typed, stays a JSON string.
/// </summary>
public sealed class ConstraintList
{
    private readonly List<(string key, string type, string? value)> items = new();

    public int Count => items.Count;

    public ConstraintList EqualTo(string key, string value) => Add(key, "equals", value);
    public ConstraintList NotEqual(string key, string value) => Add(key, "not equal", value);
    public ConstraintList TextContains(string key, string value) => Add(key, "text contains", value);
    public ConstraintList GreaterThan(string key, string value) => Add(key, "greater than", value);
    public ConstraintList IsNotEmpty(string key) => Add(key, "is_not_empty", null);

    /// <summary>Adds a "text contains" constraint only when the search text is not empty.</summary>
    public ConstraintList TextContainsWhenGiven(string key, string? search) =>
        string.IsNullOrEmpty(search) ? this : TextContains(key, search);

    public ConstraintList Add(string key, string constraintType, string? value)
    {
        items.Add((key, constraintType, value));
        return this;
    }

    private static readonly JsonWriterOptions writerOptions = new()
    {
        // The text is URL-escaped afterwards and never placed in HTML; keep ordinary characters as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The JSON text, no spaces, members in the order key, constraint_type, value.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
        {
            w.WriteStartArray();
            foreach (var (key, type, value) in items)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WriteString("constraint_type", type);
                if (value is not null) w.WriteString("value", value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => ToJson();
}

/// <summary>The query part of a Data API read; only the parameters that were set are sent, in the fixed order.</summary>
public sealed class DataQuery
{
    public ConstraintList? constraints { get; init; }
    public string? sortField { get; init; }
    public bool? descending { get; init; }
    public int? cursor { get; init; }
    public int? limit { get; init; }

    /// <summary>"" when nothing is set, else "?" and the parameters joined by "&amp;".</summary>
    public string ToQueryString()
    {
        var parts = new List<string>(5);
        if (constraints is not null) parts.Add("constraints=" + Escape(constraints.ToJson()));
        if (sortField is not null) parts.Add("sort_field=" + Escape(sortField));
        if (descending is not null) parts.Add("descending=" + VantorUtility.BoolText(descending.Value));
        if (cursor is not null) parts.Add("cursor=" + VantorUtility.NumberText(cursor.Value));
        if (limit is not null) parts.Add("limit=" + VantorUtility.NumberText(limit.Value));
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    /// <summary>Standard percent-encoding of a query value (RFC 3986 unreserved characters stay).</summary>
    public static string Escape(string value) => Uri.EscapeDataString(value);
}
