namespace Engine.Bundles;

/// <summary>One row of a bundle's table of contents; <see cref="Offset"/> counts from the first byte of the bundle.</summary>
public sealed record BundleEntry(string Name, string Guid, BundleEntryKind Kind, long Offset, long Length, uint Crc);
