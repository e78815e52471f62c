using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// The parameters of a mesh builder as given in a content document (a JSON object, or nothing). Absent values take
/// their defaults; a value of the wrong kind, or an unknown name, is an error naming the builder and the parameter.
/// </summary>
public sealed class MeshParameters
{
    /// <summary>The key that names the builder; it may sit among the parameters and is skipped.</summary>
    public const string MESH_KEY = "mesh";

    private readonly string m_Builder;
    private readonly JsonElement m_Json;
    private readonly HashSet<string> m_Read = new();

    public MeshParameters(string builder, JsonElement json)
    {
        m_Builder = builder;
        if (json.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined or JsonValueKind.Null))
        {
            throw new FormatException($"Mesh '{builder}': parameters must be a JSON object, not {json.ValueKind}.");
        }
        m_Json = json;
    }

    private bool TryGet(string name, out JsonElement value)
    {
        m_Read.Add(name);
        value = default;
        return m_Json.ValueKind == JsonValueKind.Object && m_Json.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null;
    }

    public float Float(string name, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f)) throw Bad(name, "a number");
        if (f < min || f > max) throw Bad(name, $"a number from {min} to {max}");
        return f;
    }

    public int Int(string name, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Bad(name, "a whole number");
        if (i < min || i > max) throw Bad(name, $"a whole number from {min} to {max}");
        return i;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(name, "true or false"),
        };
    }

    public string? String(string name)
    {
        if (!TryGet(name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw Bad(name, "a string");
        return v.GetString();
    }

    /// <summary>An array of three numbers, or one number for all three.</summary>
    public Vector3 Vector3(string name, Vector3 fallback, float min = float.MinValue)
    {
        if (!TryGet(name, out var v)) return fallback;
        var n = Numbers(name, v, 3, "[x, y, z] or one number");
        var result = n.Length == 1 ? new Vector3(n[0]) : new Vector3(n[0], n[1], n[2]);
        if (result.X < min || result.Y < min || result.Z < min) throw Bad(name, $"numbers of at least {min}");
        return result;
    }

    /// <summary>An array of two numbers, or one number for both.</summary>
    public Vector2 Vector2(string name, Vector2 fallback, float min = float.MinValue)
    {
        if (!TryGet(name, out var v)) return fallback;
        var n = Numbers(name, v, 2, "[x, y] or one number");
        var result = n.Length == 1 ? new Vector2(n[0]) : new Vector2(n[0], n[1]);
        if (result.X < min || result.Y < min) throw Bad(name, $"numbers of at least {min}");
        return result;
    }

    /// <summary>Fails on any parameter that the builder did not read (a misspelt name would otherwise pass silently).</summary>
    public void RejectUnknown()
    {
        if (m_Json.ValueKind != JsonValueKind.Object) return;
        foreach (var p in m_Json.EnumerateObject())
        {
            // documents name the builder in the same object: {"mesh": "box", "size": [1, 2, 1]}
            if (p.Name == MESH_KEY) continue;
            if (!m_Read.Contains(p.Name))
            {
                throw new FormatException($"Mesh '{m_Builder}': unknown parameter '{p.Name}'; it takes {(m_Read.Count == 0 ? "none" : string.Join(", ", m_Read))}.");
            }
        }
    }

    private float[] Numbers(string name, JsonElement v, int count, string expected)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var one) && float.IsFinite(one)) return [one];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) throw Bad(name, expected);
        var result = new float[count];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f)) throw Bad(name, expected);
            result[i++] = f;
        }
        return result;
    }

    private FormatException Bad(string name, string expected) => new($"Mesh '{m_Builder}': parameter '{name}' must be {expected}.");
}
