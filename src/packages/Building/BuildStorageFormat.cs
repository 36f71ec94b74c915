using System.Buffers.Binary;
using System.Numerics;
using Island.Engine;

namespace Island.Packages.Building;

/// <summary>One placed part as the storage keeps it.</summary>
public readonly record struct StoredPart(int TemplateId, Vector3 Position, Quaternion Rotation, int Appearance);

/// <summary>
/// The building storage file: a checked file (magic "IBLD", see <see cref="CheckedFile"/>) whose body is a
/// part count u32 and per part its template id i32, position 3×f32, rotation 4×f32 and appearance i32.
/// Little endian throughout.
/// </summary>
public static class BuildStorageFormat
{
    public const ushort CurrentVersion = 2;
    public const int HeaderSize = CheckedFile.HeaderSize;
    public const int RecordSize = 36;
    /// <summary>Far more parts than an island holds; a larger file is not ours.</summary>
    public const long MaxFileBytes = HeaderSize + 4 + 1_000_000L * RecordSize;

    public static ReadOnlySpan<byte> Magic => "IBLD"u8;

    public static byte[] Encode(IReadOnlyList<StoredPart> parts, ulong generation = 0)
    {
        int payload = 4 + parts.Count * RecordSize;
        var data = new byte[HeaderSize + payload];
        var span = data.AsSpan();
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
        CheckedFile.Seal(span, Magic, CurrentVersion, generation);
        return data;
    }

    /// <summary>Reads the parts into <paramref name="parts"/> (cleared first); on a fault nothing is added.</summary>
    public static FileFault Decode(ReadOnlySpan<byte> data, List<StoredPart> parts)
    {
        parts.Clear();
        var fault = CheckedFile.Check(data, Magic, CurrentVersion, out var header);
        if (fault != FileFault.None) return fault;
        var body = CheckedFile.Body(data, header);
        if (body.Length < 4) return FileFault.BadLength;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(body);
        if ((ulong)count * RecordSize + 4 != (ulong)body.Length) return FileFault.BadLength;
        for (int i = 0; i < (int)count; i++)
        {
            var r = body.Slice(4 + i * RecordSize, RecordSize);
            var position = new Vector3(F(r, 4), F(r, 8), F(r, 12));
            var rotation = new Quaternion(F(r, 16), F(r, 20), F(r, 24), F(r, 28));
            float len2 = rotation.LengthSquared();
            if (!Finite(position) || !float.IsFinite(len2) || len2 < 1e-6f)
            {
                parts.Clear();
                return FileFault.Refused;
            }
            // Unit rotations are kept bit for bit; only drifted ones are normalised.
            if (MathF.Abs(len2 - 1f) > 1e-4f) rotation = Quaternion.Normalize(rotation);
            parts.Add(new StoredPart(BinaryPrimitives.ReadInt32LittleEndian(r), position, rotation,
                BinaryPrimitives.ReadInt32LittleEndian(r[32..])));
        }
        return FileFault.None;
    }

    private static float F(ReadOnlySpan<byte> r, int offset) => BinaryPrimitives.ReadSingleLittleEndian(r[offset..]);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
