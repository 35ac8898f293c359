using System.Buffers.Binary;

namespace Hoverkin.Desktop.Gui;

/// <summary>
/// A structural check of a TrueType/OpenType file before raylib parses it: its font reader trusts the table
/// directory and reads past the end of a truncated or foreign file, which can crash the process.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx"];

    public static bool LooksLikeFont(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x74727565 /* true */ && version != 0x4F54544F /* OTTO */)
        {
            return false;
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (tables == 0 || 12 + tables * 16 > data.Length)
        {
            return false;
        }

        int found = 0;
        bool outlines = false;
        for (int i = 0; i < tables; i++)
        {
            var entry = data.Slice(12 + i * 16, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((ulong)offset + length > (ulong)data.Length)
            {
                return false;
            }

            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            if (Array.IndexOf(RequiredTables, tag) >= 0)
            {
                found++;
            }

            outlines |= tag is "glyf" or "CFF ";
        }

        return found == RequiredTables.Length && outlines;
    }
}
