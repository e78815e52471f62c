using System.Text.Json;
using Engine;
using Engine.Bundles;

// Builds an asset bundle from a manifest, or lists a bundle's table of contents.
// Manifest: { "name": "weapons", "entries": [ { "name": "sword", "guid": "...", "kind": "Template", "file": "Sword.json" } ] }
// with "kind" one of Document, Template, Raw and "file" relative to the manifest's folder.
// Usage: dotnet run --project tools/BuildBundle -- MANIFEST.json OUTPUT.bnd
//        dotnet run --project tools/BuildBundle -- --list BUNDLE.bnd
if (args.Length == 2 && args[0] == "--list")
{
    var bundle = AssetBundle.LoadFromFile(args[1]);
    if (bundle == null) return 1; // the reason is logged
    Console.WriteLine($"{bundle.Name}: {bundle.Entries.Count} entries");
    foreach (var entry in bundle.Entries) Console.WriteLine($"  {entry.Name}  {entry.Guid}  {entry.Kind}  @{entry.Offset} +{entry.Length}  crc {entry.Crc:x8}");
    bundle.Unload(true);
    return 0;
}
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: BuildBundle MANIFEST.json OUTPUT.bnd | BuildBundle --list BUNDLE.bnd");
    return 2;
}

try
{
    var manifestPath = Path.GetFullPath(args[0]);
    var root = Path.GetDirectoryName(manifestPath)!;
    using var manifest = JsonDocument.Parse(File.ReadAllBytes(manifestPath));
    var builder = new AssetBundleBuilder(manifest.RootElement.GetProperty("name").GetString()!);
    foreach (var entry in manifest.RootElement.GetProperty("entries").EnumerateArray())
    {
        var name = entry.GetProperty("name").GetString()!;
        var kind = Enum.Parse<BundleEntryKind>(entry.GetProperty("kind").GetString()!);
        var file = Path.GetFullPath(Path.Combine(root, entry.GetProperty("file").GetString()!));
        if (!file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException($"Entry '{name}': its file lies outside the manifest's folder.");
        builder.Add(name, entry.GetProperty("guid").GetString()!, kind, File.ReadAllBytes(file));
    }
    builder.WriteFile(args[1]);
    Console.WriteLine($"{args[1]}: bundle '{builder.BundleName}' written");
    return 0;
}
catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException or InvalidDataException or UnauthorizedAccessException)
{
    Log.Error($"BuildBundle: {ex.Message}");
    return 1;
}
