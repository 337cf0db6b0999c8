using System.Text.Json;

namespace Arena.Backend.Http;

/// <summary>Text members of request JSON.</summary>
public static class JsonText
{
    /// <summary>The text of a string member; null when the member is missing or not a string. A text
    /// that no database keeps (an unpaired surrogate escape, a NUL character) is refused with a 400.</summary>
    public static string? Member(JsonElement obj, string name, int code = 0)
    {
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string text;
        try
        {
            text = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new ApiException(400, $"{name} is not valid text", code);
        }
        return text.Contains('\0') ? throw new ApiException(400, $"{name} contains a NUL character", code) : text;
    }

    /// <summary>Refuses, with a 400, a document in which some member name is no valid text (an unpaired
    /// surrogate escape): looking members up by name would otherwise fail deep inside the reader.</summary>
    public static void CheckNames(JsonElement element, int code = 0)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in element.EnumerateObject())
                {
                    try
                    {
                        _ = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new ApiException(400, "a member name is not valid text", code);
                    }
                    CheckNames(p.Value, code);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) CheckNames(item, code);
                break;
        }
    }
}
