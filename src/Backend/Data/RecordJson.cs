using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Arena.Backend.Storage;

namespace Arena.Backend.Data;

/// <summary>Writes records under their declared keys with the base keys "Created Date",
/// "Modified Date", "_id" and "_type". Server-only fields are not part of a type's field list.</summary>
public static class RecordJson
{
    public static string Date(DateTime d) =>
        DateTime.SpecifyKind(d, DateTimeKind.Utc).ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static void Write(Utf8JsonWriter w, RecordType type, Record r)
    {
        w.WriteStartObject();
        w.WriteString("Created Date", Date(r.CreatedDate));
        w.WriteString("Modified Date", Date(r.ModifiedDate));
        w.WriteString("_id", r.Id);
        w.WriteString("_type", type.Name);
        foreach (var f in type.Fields)
        {
            var v = f.Get(r);
            switch (f.Kind)
            {
                case FieldKind.Text: w.WriteString(f.Key, (string?)v ?? ""); break;
                case FieldKind.Int: w.WriteNumber(f.Key, (int)v!); break;
                case FieldKind.Float: w.WriteNumber(f.Key, (double)v!); break;
                case FieldKind.Bool: w.WriteBoolean(f.Key, (bool)v!); break;
                case FieldKind.Date:
                    // A date without a value is left out, as the game reads a missing key as "no date".
                    if (v is DateTime d) w.WriteString(f.Key, Date(d));
                    break;
                case FieldKind.TextList:
                    w.WriteStartArray(f.Key);
                    foreach (var s in (List<string>?)v ?? []) w.WriteStringValue(s);
                    w.WriteEndArray();
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>The list answer: {"response":{"cursor","results","count","remaining"}}.</summary>
    public static ArrayBufferWriter<byte> ListAnswer(RecordType type, IReadOnlyList<Record> records, int cursor, int remaining)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + records.Count * 512);
        using var w = new Utf8JsonWriter(buffer);
        w.WriteStartObject();
        w.WriteStartObject("response");
        w.WriteNumber("cursor", cursor);
        w.WriteStartArray("results");
        foreach (var r in records) Write(w, type, r);
        w.WriteEndArray();
        w.WriteNumber("count", records.Count);
        w.WriteNumber("remaining", remaining);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return buffer;
    }
}
