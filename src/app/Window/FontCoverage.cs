/*
 * Turns the big-endian character map of a TrueType file into a sorted list of inclusive character
 * ranges, and answers lookups by binary search. Read wraps Parse, which finds the table, picks one
 * Unicode subtable and fills the list; nothing changes the list after that. FontSet asks Has which
 * font can draw a character.
 */
using System.Buffers.Binary;

namespace Island.App.Window;

/// <summary>
/// Which characters a TrueType font has glyphs for, read from its character map (formats 4 and 12),
/// so each character can be drawn with the font that has it.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Both ends are inclusive. Parse sorts the list by First before handing the object out, and
    /// the binary search in Has relies on that order.
    /// </summary>
    private readonly List<(int First, int Last)> _ranges = new();

    public static FontCoverage? Read(byte[] ttf)
    {
        // The array and span bounds checks turn a truncated table into an exception, which becomes
        // null here; FontSet then treats the font as covering nothing.
        try { return Parse(ttf); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            return null;
        }
    }

    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = _ranges[mid];
            if (codepoint < r.First) hi = mid - 1;
            else if (codepoint > r.Last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public int RangeCount => _ranges.Count;

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));
    private static short S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at, 2));
    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));

    private static FontCoverage? Parse(byte[] b)
    {
        int numTables = U16(b, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // The table records follow a 12-byte header, 16 bytes apiece, with the tag first and
            // the table's file offset 8 bytes in.
            int rec = 12 + i * 16;
            if (b[rec] == 'c' && b[rec + 1] == 'm' && b[rec + 2] == 'a' && b[rec + 3] == 'p') { cmap = (int)U32(b, rec + 8); break; }
        }
        if (cmap < 0) return null;
        int n = U16(b, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(b, rec), encoding = U16(b, rec + 2);
            int sub = cmap + (int)U32(b, rec + 4);
            int format = U16(b, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins over format 4 whatever their order, because it can hold characters
            // above 0xFFFF; within a format the first subtable found stays.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) return null;
        var cov = new FontCoverage();
        if (bestFormat == 12)
        {
            uint groups = U32(b, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                int first = (int)U32(b, at), last = (int)U32(b, at + 4);
                if (U32(b, at + 8) == 0 && first == last) continue;
                cov._ranges.Add((first, last));
            }
        }
        else
        {
            int segX2 = U16(b, best + 6);
            // Four parallel arrays, with two bytes of padding after the first: a segX2 of 8 (four
            // segments) puts them at best + 14, + 24, + 32 and + 40.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(b, ends + s * 2), start = U16(b, starts + s * 2);
                if (start == 0xFFFF) continue;
                int delta = S16(b, deltas + s * 2);
                int ro = U16(b, offsets + s * 2);
                if (ro == 0)
                {
                    // every code maps to (code + delta); a glyph index of 0 is "missing"
                    int runStart = -1;
                    // Neighbouring characters are joined into runs: for 10 to 13 with 12 missing,
                    // (10, 11) is added at 12 and (13, 13) at the segment's end.
                    for (int c = start; c <= end; c++)
                    {
                        bool has = ((c + delta) & 0xFFFF) != 0;
                        if (has && runStart < 0) runStart = c;
                        if ((!has || c == end) && runStart >= 0) { cov._ranges.Add((runStart, has ? c : c - 1)); runStart = -1; }
                    }
                }
                else
                {
                    int runStart = -1;
                    for (int c = start; c <= end; c++)
                    {
                        // The stored offset counts bytes from its own slot in the offsets array,
                        // so that slot's position is part of the sum.
                        int at = offsets + s * 2 + ro + (c - start) * 2;
                        int glyph = U16(b, at);
                        bool has = glyph != 0;
                        if (has && runStart < 0) runStart = c;
                        if ((!has || c == end) && runStart >= 0) { cov._ranges.Add((runStart, has ? c : c - 1)); runStart = -1; }
                    }
                }
            }
        }
        cov._ranges.Sort((x, y) => x.First.CompareTo(y.First));
        return cov;
    }
}
