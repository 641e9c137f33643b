/*
 * Computes checksums a byte at a time from a shared table that ComputeChecksum refills on each
 * call, so callers need no set-up.
 */
namespace Hazelpop.Game.Online;

/// <summary>The CRC-32 of zlib and PNG (reflected polynomial 0xEDB88320).</summary>
public class Util
{
    public static uint[] table = new uint[256];

    public static void Crc32()
    {
        const uint poly = 0xEDB88320;
        for (uint i = 0; i < table.Length; i++)
        {
            uint v = i;
            // For i = 128, seven shifts leave 1 and the eighth gives poly, so table[128] is
            // 0xEDB88320.
            for (int j = 0; j < 8; j++) v = (v & 1) != 0 ? (v >> 1) ^ poly : v >> 1;
            table[i] = v;
        }
    }

    public static uint ComputeChecksum(byte[] bytes)
    {
        Crc32();
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes) c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        // With no input bytes c is still all ones, so the result is 0.
        return ~c;
    }

    /// <summary>The checksum's four bytes, least significant first.</summary>
    public static byte[] ComputeChecksumBytes(byte[] bytes) => BitConverter.GetBytes(ComputeChecksum(bytes)) is var b && BitConverter.IsLittleEndian ? b : b.Reverse().ToArray();
}
