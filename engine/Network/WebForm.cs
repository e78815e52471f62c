using System.Text;

namespace Engine;

/// <summary>Fields of a URL-encoded form for a POST request, with the headers the body needs.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> m_Fields = new();

    public WebForm()
    {
        Headers["Content-Type"] = "application/x-www-form-urlencoded";
    }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        m_Fields.Add(new(name, value));
    }

    /// <summary>The encoded body: name=value pairs joined by "&amp;", each part percent-escaped.</summary>
    public byte[] Data
    {
        get
        {
            var text = string.Join("&", m_Fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
            return Encoding.ASCII.GetBytes(text);
        }
    }
}
