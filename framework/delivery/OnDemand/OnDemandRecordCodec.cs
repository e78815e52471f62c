using System.Text.Json;
using System.Text.Json.Nodes;

namespace VelmoLibrary;

/// <summary>
/// The stored form of one catalog record: a UTF-8 JSON object naming the record's type ("T") with the record
/// under "V". Reading is type-checked against a closed set of record types, so a tampered store can only give
/// a record of an expected type or nothing.
/// </summary>
internal static class OnDemandRecordCodec
{
    internal const string TYPE_KEY = "T";
    internal const string VALUE_KEY = "V";
    internal const string STRING_LIST_TYPE = "StringList";

    internal static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    internal static byte[] Encode<T>(T record, string typeName)
    {
        var node = new JsonObject
        {
            [TYPE_KEY] = typeName,
            [VALUE_KEY] = JsonSerializer.SerializeToNode(record, Options),
        };
        return JsonSerializer.SerializeToUtf8Bytes(node, Options);
    }

    /// <summary>The record when the value names the expected type, else null; a value that is not such JSON is an error.</summary>
    internal static T? Decode<T>(byte[] value, string typeName) where T : class
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(value);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("A stored catalog record is damaged.", e);
        }
        if (node is not JsonObject obj || obj[TYPE_KEY] is not JsonValue tag)
            throw new InvalidDataException("A stored catalog record is damaged.");
        if (!tag.TryGetValue(out string? name) || name != typeName) return null;
        try
        {
            return obj[VALUE_KEY].Deserialize<T>(Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("A stored catalog record is damaged.", e);
        }
    }
}
