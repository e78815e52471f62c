using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// The parameters of a mesh or texture builder as given in a content document (a JSON object, or nothing). Absent
/// values take their defaults; a value of the wrong kind, or an unknown name, is an error naming the builder and the
/// parameter.
/// </summary>
public sealed class MeshParameters
{
    /// <summary>The key that names a mesh builder; it may sit among the parameters and is skipped.</summary>
    public const string MESH_KEY = "mesh";

    /// <summary>The key that names a texture builder (<see cref="TextureBuilders"/>).</summary>
    public const string TEXTURE_KEY = "texture";

    private readonly string m_Builder;
    private readonly string m_Kind;
    private readonly string m_Key;
    private readonly JsonElement m_Json;
    private readonly HashSet<string> m_Read = new();

    public MeshParameters(string builder, JsonElement json) : this(builder, json, "Mesh", MESH_KEY)
    {
    }

    /// <summary>Parameters of a builder of another kind ("Texture"), named by <paramref name="key"/> in documents.</summary>
    public MeshParameters(string builder, JsonElement json, string kind, string key)
    {
        m_Builder = builder;
        m_Kind = kind;
        m_Key = key;
        if (json.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined or JsonValueKind.Null))
        {
            throw new FormatException($"{kind} '{builder}': parameters must be a JSON object, not {json.ValueKind}.");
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

    /// <summary>A colour: "#RRGGBB", "#RRGGBBAA" or an array of three or four numbers from 0 to 1.</summary>
    public Color Color(string name, Color fallback)
    {
        if (!TryGet(name, out var v)) return fallback;
        const string expected = "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] from 0 to 1)";
        if (v.ValueKind == JsonValueKind.String)
        {
            try
            {
                return Rendering.Color.FromHex(v.GetString()!);
            }
            catch (FormatException)
            {
                throw Bad(name, expected);
            }
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 3 or > 4) throw Bad(name, expected);
        var n = new float[4];
        n[3] = 1f;
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !(f >= 0f && f <= 1f)) throw Bad(name, expected);
            n[i++] = f;
        }
        return new Color(n[0], n[1], n[2], n[3]);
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
            if (p.Name == m_Key) continue;
            if (!m_Read.Contains(p.Name))
            {
                throw new FormatException($"{m_Kind} '{m_Builder}': unknown parameter '{p.Name}'; it takes {(m_Read.Count == 0 ? "none" : string.Join(", ", m_Read))}.");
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

    private FormatException Bad(string name, string expected) => new($"{m_Kind} '{m_Builder}': parameter '{name}' must be {expected}.");
}
