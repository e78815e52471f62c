using System.Text;

namespace VelmoLibrary.Delivery.Tests.OnDemand;

/// <summary>
/// Stands in for the engine's bundles: a bundle is the text "FAKEBUNDLE" then one asset a line,
/// "name|guid|value"; anything else gives no bundle. Requests finish one frame late unless read.
/// </summary>
internal sealed class FakeBundleLoader : IOnDemandBundleLoader
{
    public readonly List<FakeBundle> Bundles = new();
    public int StreamLoads;
    public int MemoryLoads;

    public static byte[] Build(params (string Name, string Guid, string Value)[] assets)
        => Encoding.UTF8.GetBytes("FAKEBUNDLE\n" + string.Join("\n", assets.Select(a => a.Name + "|" + a.Guid + "|" + a.Value)));

    public IOnDemandBundleRequest LoadFromMemoryAsync(byte[] bytes)
    {
        MemoryLoads++;
        return new Request(this, bytes);
    }

    public IOnDemandBundleRequest LoadFromStreamAsync(Stream stream)
    {
        StreamLoads++;
        // The bundle reads its stream at any position: the header first, then the whole from the start.
        var head = new byte[4];
        stream.Position = 4;
        stream.ReadExactly(head);
        stream.Position = 0;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return new Request(this, copy.ToArray());
    }

    public IEnumerable<FakeBundle> Loaded => Bundles.Where(b => !b.Unloaded);

    private sealed class Request(FakeBundleLoader owner, byte[] bytes) : IOnDemandBundleRequest
    {
        private bool m_Done;
        private IOnDemandBundle? m_Bundle;

        public bool IsDone => m_Done;

        public IOnDemandBundle? AssetBundle
        {
            get
            {
                if (m_Done) return m_Bundle;
                m_Done = true;
                string text;
                try
                {
                    text = new UTF8Encoding(false, true).GetString(bytes);
                }
                catch (ArgumentException)
                {
                    return null;
                }
                if (!text.StartsWith("FAKEBUNDLE\n", StringComparison.Ordinal)) return null;
                var bundle = new FakeBundle(text["FAKEBUNDLE\n".Length..]);
                owner.Bundles.Add(bundle);
                return m_Bundle = bundle;
            }
        }
    }
}

internal sealed class FakeBundle : IOnDemandBundle
{
    private readonly List<(string Name, string Guid, string Value)> m_Assets;

    public FakeBundle(string lines)
    {
        m_Assets = lines.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|'))
            .Select(p => (p[0], p[1], p[2]))
            .ToList();
    }

    public bool Unloaded => UnloadCount > 0;

    public int UnloadCount { get; private set; }

    public IOnDemandAssetRequest LoadAssetAsync(string nameOrGuid)
    {
        var found = m_Assets.FirstOrDefault(a => a.Name == nameOrGuid || a.Guid == nameOrGuid);
        return new AssetRequest(found.Value);
    }

    public void Unload(bool unloadAllLoadedObjects) => UnloadCount++;

    private sealed class AssetRequest(string? value) : IOnDemandAssetRequest
    {
        private int m_Polls;

        public bool IsDone => ++m_Polls > 1;

        public float Progress => 0.5f;

        public object? Asset => value;
    }
}
