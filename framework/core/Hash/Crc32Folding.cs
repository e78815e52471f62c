using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace VelmoLibrary;

/// <summary>
/// CRC-32/MPEG-2 over long inputs by carry-less multiplication: the message is folded 128 bits at a time
/// (four lanes in parallel) into one 128-bit value congruent to it modulo the polynomial, which the table
/// then finishes. Used only where the CPU has the instructions.
/// </summary>
internal static class Crc32Folding
{
    private const uint POLYNOMIAL = 0x04C11DB7;

    /// <summary>Shortest input worth folding: below it the tables are as fast.</summary>
    public const int MINIMUM_LENGTH = 256;

    public static bool IsSupported => Pclmulqdq.IsSupported && Ssse3.IsSupported;

    // Folding a 128-bit value A forward by D bits: A.hi * (x^(D+64) mod P) + A.lo * (x^D mod P).
    private static readonly Vector128<ulong> ms_Fold512 = FoldConstants(512);
    private static readonly Vector128<ulong> ms_Fold384 = FoldConstants(384);
    private static readonly Vector128<ulong> ms_Fold256 = FoldConstants(256);
    private static readonly Vector128<ulong> ms_Fold128 = FoldConstants(128);

    private static readonly Vector128<byte> ms_Reverse = Vector128.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0);

    /// <summary>
    /// Advances the register over <paramref name="data"/> (at least <see cref="MINIMUM_LENGTH"/> bytes).
    /// Returns the register after the folded whole blocks and how many bytes remain for the tables.
    /// </summary>
    public static uint Update(uint register, ReadOnlySpan<byte> data, out int consumed)
    {
        ref byte start = ref MemoryMarshal.GetReference(data);
        int blocks = data.Length / 16;

        // The register enters as the top 32 bits of the first block: (R x^|M| + M x^32) = (M + R x^(|M|-32)) x^32.
        var x0 = Load(ref start, 0) ^ Vector128.Create(0UL, (ulong)register << 32);
        var x1 = Load(ref start, 1);
        var x2 = Load(ref start, 2);
        var x3 = Load(ref start, 3);
        int block = 4;
        for (; block + 4 <= blocks; block += 4)
        {
            x0 = Fold(x0, ms_Fold512) ^ Load(ref start, block);
            x1 = Fold(x1, ms_Fold512) ^ Load(ref start, block + 1);
            x2 = Fold(x2, ms_Fold512) ^ Load(ref start, block + 2);
            x3 = Fold(x3, ms_Fold512) ^ Load(ref start, block + 3);
        }
        var acc = Fold(x0, ms_Fold384) ^ Fold(x1, ms_Fold256) ^ Fold(x2, ms_Fold128) ^ x3;
        for (; block < blocks; block++) acc = Fold(acc, ms_Fold128) ^ Load(ref start, block);

        // The register of a message congruent to acc: acc x^32 mod P, from its 16 bytes fed from zero.
        Span<byte> bytes = stackalloc byte[16];
        Ssse3.Shuffle(acc.AsByte(), ms_Reverse).CopyTo(bytes);
        consumed = blocks * 16;
        return SecurityHashCrc32.UpdateTables(0, bytes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte start, int block)
        => Ssse3.Shuffle(Vector128.LoadUnsafe(ref start, (nuint)(block * 16)), ms_Reverse).AsUInt64();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold(Vector128<ulong> value, Vector128<ulong> constants)
        => Pclmulqdq.CarrylessMultiply(value, constants, 0x00) ^ Pclmulqdq.CarrylessMultiply(value, constants, 0x11);

    private static Vector128<ulong> FoldConstants(int distance) => Vector128.Create(XPowerModP(distance), XPowerModP(distance + 64));

    /// <summary>x^n mod P as a polynomial of degree below 32.</summary>
    private static ulong XPowerModP(int n)
    {
        uint r = 1;
        for (int i = 0; i < n; i++) r = (r & 0x80000000) != 0 ? (r << 1) ^ POLYNOMIAL : r << 1;
        return r;
    }
}
