using System.Text.Json;
using System.Text.Json.Serialization;

namespace VantorAPI;

/// <summary>Base of every backend record.</summary>
public abstract class DbType
{
    [JsonPropertyName("Created Date")] public DateTime CreatedDate;
    [JsonPropertyName("Modified Date")] public DateTime ModifiedDate;
    public string _id = "";
    public string _type = "";
}

/// <summary>An answer whose member <c>response</c> holds the content.</summary>
public sealed class BubbleResponse<T>
{
    public T? response;
}

/// <summary>The <c>response</c> of a Data API list answer.</summary>
public sealed class ListResultsResponse<T>
{
    public List<T>? results;
}

/// <summary>Paging numbers of a Data API list answer.</summary>
public sealed class ListResponseInfo
{
    public int cursor;
    public int count;
    public int remaining;

    /// <summary>Reads the paging numbers from a whole list answer; null when the text is not one.</summary>
    public static ListResponseInfo? DeserializeListResponseInfo(string responseJson) =>
        VantorJson.TryDeserialize<BubbleResponse<ListResponseInfo>>(responseJson, out var r) ? r!.response : null;
}

public sealed class BubbleWfResponse<T>
{
    public T? response;
}

// The two workflow contents that the client reads: an answer without the member is not read as
// an empty key or as "not enough coins" but goes to the failure callback.
public sealed class ResponseItemAppKey
{
    [JsonRequired] public string key = "";
}

public sealed class ResponseItemPurchaseAction
{
    [JsonRequired] public bool enoughCoins;
}

public sealed class ResponseItemLeaderboardPlayer
{
    public LeaderboardPlayer? leaderboardPlayer;
}

// Envelope shapes of the library's interface that no request of the client reads.
public sealed class JsonListContent<T>
{
    public JsonListResponse<T>? Response;
}

public sealed class JsonListResponse<T>
{
    public List<T>? Results;
    public int cursor;
    public int count;
    public int remaining;
}

public sealed class JsonEntryContent<T>
{
    public T? Response;
}

public sealed class CreateResponse
{
    public string Status = "";
    public string Id = "";
}

public sealed class ResponsePackage
{
    public System.Net.HttpStatusCode StatusCode;
    public string JsonResponse = "";
}

/// <summary>The JSON rules of the backend's answers: fields under their own names, unknown keys ignored,
/// missing keys keep their defaults, a JSON null text reads as "".</summary>
public static class VantorJson
{
    public static readonly JsonSerializerOptions Options = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        o.Converters.Add(new NullAsEmptyText());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    public static bool TryDeserialize<T>(string json, out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value is not null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>The <c>response.results</c> of a list answer.</summary>
    public static List<T> Results<T>(string json) =>
        Deserialize<BubbleResponse<ListResultsResponse<T>>>(json)?.response?.results ?? throw new JsonException("the answer has no response.results");

    private sealed class NullAsEmptyText : System.Text.Json.Serialization.JsonConverter<string>
    {
        public override bool HandleNull => true;
        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False =>
                    System.Text.Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray()),
                _ => throw new JsonException("a text was expected"),
            };
        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
