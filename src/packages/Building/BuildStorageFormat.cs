using System.Buffers.Binary;
using System.Numerics;

namespace Island.Packages.Building;

/// <summary>One placed part as the storage keeps it.</summary>
public readonly record struct StoredPart(int TemplateId, Vector3 Position, Quaternion Rotation, int Appearance);

/// <summary>Why stored bytes were refused.</summary>
public enum StorageFault
{
    None = 0,
    Empty,
    Truncated,
    WrongMagic,
    NewerVersion,
    BadVersion,
    BadLength,
    BadChecksum,
    BadRecord,
}

/// <summary>
/// The building storage file: a 16-byte header (the magic "IBLD", version u16, flags u16, payload
/// length u32, CRC-32 u32 over the other header bytes and the payload), then the payload: a part
/// count u32 and per part its template id i32, position 3×f32, rotation 4×f32 and appearance i32.
/// Little endian throughout.
/// </summary>
public static class BuildStorageFormat
{
    public const ushort CurrentVersion = 1;
    public const int HeaderSize = 16;
    public const int RecordSize = 36;

    private static ReadOnlySpan<byte> Magic => "IBLD"u8;

    public static byte[] Encode(IReadOnlyList<StoredPart> parts)
    {
        int payload = 4 + parts.Count * RecordSize;
        var data = new byte[HeaderSize + payload];
        var span = data.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], CurrentVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)payload);
        var body = span[HeaderSize..];
        BinaryPrimitives.WriteUInt32LittleEndian(body, (uint)parts.Count);
        for (int i = 0; i < parts.Count; i++)
        {
            var r = body.Slice(4 + i * RecordSize, RecordSize);
            var p = parts[i];
            BinaryPrimitives.WriteInt32LittleEndian(r, p.TemplateId);
            BinaryPrimitives.WriteSingleLittleEndian(r[4..], p.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(r[8..], p.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(r[12..], p.Position.Z);
            BinaryPrimitives.WriteSingleLittleEndian(r[16..], p.Rotation.X);
            BinaryPrimitives.WriteSingleLittleEndian(r[20..], p.Rotation.Y);
            BinaryPrimitives.WriteSingleLittleEndian(r[24..], p.Rotation.Z);
            BinaryPrimitives.WriteSingleLittleEndian(r[28..], p.Rotation.W);
            BinaryPrimitives.WriteInt32LittleEndian(r[32..], p.Appearance);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Checksum(span));
        return data;
    }

    /// <summary>Reads the parts into <paramref name="parts"/> (cleared first); on a fault nothing is added.</summary>
    public static StorageFault Decode(ReadOnlySpan<byte> data, List<StoredPart> parts)
    {
        parts.Clear();
        if (data.Length == 0) return StorageFault.Empty;
        if (data.Length < HeaderSize) return StorageFault.Truncated;
        if (!data[..4].SequenceEqual(Magic)) return StorageFault.WrongMagic;
        // A newer game may lay out everything after the version differently, so it is judged first.
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version > CurrentVersion) return StorageFault.NewerVersion;
        if (version == 0) return StorageFault.BadVersion;
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[12..]);
        int actual = data.Length - HeaderSize;
        if (length > (uint)actual) return StorageFault.Truncated;
        if (length != (uint)actual) return StorageFault.BadLength;
        if (Checksum(data) != stored) return StorageFault.BadChecksum;

        var body = data[HeaderSize..];
        if (body.Length < 4) return StorageFault.BadLength;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if ((ulong)count * RecordSize + 4 != (ulong)body.Length) return StorageFault.BadLength;
        for (int i = 0; i < (int)count; i++)
        {
            var r = body.Slice(4 + i * RecordSize, RecordSize);
            var position = new Vector3(F(r, 4), F(r, 8), F(r, 12));
            var rotation = new Quaternion(F(r, 16), F(r, 20), F(r, 24), F(r, 28));
            float len2 = rotation.LengthSquared();
            if (!Finite(position) || !float.IsFinite(len2) || len2 < 1e-6f)
            {
                parts.Clear();
                return StorageFault.BadRecord;
            }
            // Unit rotations are kept bit for bit; only drifted ones are normalised.
            if (MathF.Abs(len2 - 1f) > 1e-4f) rotation = Quaternion.Normalize(rotation);
            parts.Add(new StoredPart(BinaryPrimitives.ReadInt32LittleEndian(r), position, rotation,
                BinaryPrimitives.ReadInt32LittleEndian(r[32..])));
        }
        return StorageFault.None;
    }

    public static string Describe(StorageFault fault) => fault switch
    {
        StorageFault.None => "no fault",
        StorageFault.Empty => "the file is empty",
        StorageFault.Truncated => "the file is cut short",
        StorageFault.WrongMagic => "not a building storage file",
        StorageFault.NewerVersion => "written by a newer version of the game",
        StorageFault.BadVersion => "unknown format version",
        StorageFault.BadLength => "its length does not match its contents",
        StorageFault.BadChecksum => "checksum mismatch",
        StorageFault.BadRecord => "a part record holds impossible values",
        _ => fault.ToString(),
    };

    // Everything but the checksum field itself.
    private static uint Checksum(ReadOnlySpan<byte> file) => Crc32.Append(Crc32.Append(Crc32.Start, file[..12]), file[HeaderSize..]) ^ Crc32.Start;

    private static float F(ReadOnlySpan<byte> r, int offset) => BinaryPrimitives.ReadSingleLittleEndian(r[offset..]);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>CRC-32 (IEEE 802.3, reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    public const uint Start = 0xFFFFFFFFu;
    private static readonly uint[] Table = MakeTable();

    public static uint Append(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>The finished checksum of the bytes.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => Append(Start, data) ^ Start;

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
