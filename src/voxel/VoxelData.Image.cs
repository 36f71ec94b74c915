using System.Buffers.Binary;
using System.IO.Compression;
using Island.Engine;

namespace Island.Voxel;

/// <summary>
/// The island's byte image. Little-endian:
/// header "VXIS", u16 version, u16 chunk size, u16 chunks x, u16 chunks z, u16 height,
/// u8 compression, u8 reserved; then per chunk (rows of z, then x) u32 stored length,
/// u32 raw length and the compressed payload; then a CRC-32 of everything before it.
/// A raw chunk payload is u16 profile count, u8 index width (0 = one profile for the whole
/// chunk, 1 = byte, 2 = u16), the profiles (u16 run count, then land and top byte pairs) and
/// one index per column (rows of z, then x). Profiles are written in first-use order, so equal
/// voxels always give equal bytes.
/// </summary>
public sealed partial class VoxelData
{
    public const uint ImageMagic = 0x53495856; // "VXIS"
    public const ushort ImageVersion = 1;
    private const byte CompressionDeflate = 1;
    private const int HeaderSize = 16;
    private const int ChunkRecordHeader = 8;
    private const int MaxRawChunk = 3 + ChunkColumns.Columns * (2 + 2 * Height) + ChunkColumns.Columns * 2;

    /// <summary>The whole island as its byte image.</summary>
    public byte[] ToBytes()
    {
        var payloads = new byte[_chunks.Length][];
        var rawLengths = new int[_chunks.Length];
        Parallel.For(0, _chunks.Length, i =>
        {
            var raw = EncodeChunk(ChunkAt(i % ChunksX, i / ChunksX));
            rawLengths[i] = raw.Length;
            using var ms = new MemoryStream(raw.Length / 3 + 64);
            using (var deflate = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
                deflate.Write(raw);
            payloads[i] = ms.ToArray();
        });

        long total = HeaderSize + 4;
        foreach (var p in payloads) total += ChunkRecordHeader + p.Length;
        var image = new byte[total];
        var span = image.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, ImageMagic);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], ImageVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], ChunkSize);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], (ushort)ChunksX);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], (ushort)ChunksZ);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], Height);
        image[14] = CompressionDeflate;
        int at = HeaderSize;
        for (int i = 0; i < payloads.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)payloads[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], (uint)rawLengths[i]);
            at += ChunkRecordHeader;
            payloads[i].CopyTo(span[at..]);
            at += payloads[i].Length;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[at..], Crc32.Compute(span[..at]));
        return image;
    }

    /// <summary>Reads a byte image into new data; null with the reason when the image is refused.</summary>
    public static VoxelData? FromBytes(ReadOnlySpan<byte> image, out string error)
    {
        if (!TryDecode(image, out int chunksX, out int chunksZ, out var chunks, out error))
        {
            Log.Error("Voxel island image refused: " + error);
            return null;
        }
        var data = new VoxelData(chunksX, chunksZ);
        data.ReplaceAllChunks(chunks!);
        return data;
    }

    /// <summary>
    /// Replaces this data's voxels with the image's. The image must be whole and of this data's
    /// grid size; otherwise nothing changes and false comes back with the reason. On success every
    /// chunk is marked dirty.
    /// </summary>
    public bool TryLoad(ReadOnlySpan<byte> image, out string error)
    {
        if (!TryDecode(image, out int chunksX, out int chunksZ, out var chunks, out error))
        {
            Log.Error("Voxel island image refused: " + error);
            return false;
        }
        if (chunksX != ChunksX || chunksZ != ChunksZ)
        {
            error = $"bad dimensions: the image has {chunksX} x {chunksZ} chunks, this island {ChunksX} x {ChunksZ}";
            Log.Error("Voxel island image refused: " + error);
            return false;
        }
        ReplaceAllChunks(chunks!);
        return true;
    }

    private static bool TryDecode(ReadOnlySpan<byte> image, out int chunksX, out int chunksZ, out ChunkColumns[]? chunks, out string error)
    {
        chunksX = chunksZ = 0;
        chunks = null;
        if (image.Length < 4 || BinaryPrimitives.ReadUInt32LittleEndian(image) != ImageMagic)
        {
            error = image.Length < 4 ? $"truncated: only {image.Length} bytes" : "bad magic: not a voxel island image";
            return false;
        }
        if (image.Length < 6)
        {
            error = $"truncated: only {image.Length} bytes";
            return false;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(image[4..]);
        if (version != ImageVersion)
        {
            error = $"unsupported version {version} (this build reads version {ImageVersion})";
            return false;
        }
        if (image.Length < HeaderSize + 4)
        {
            error = $"truncated: only {image.Length} bytes";
            return false;
        }
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(image[^4..]);
        if (Crc32.Compute(image[..^4]) != stored)
        {
            error = "bad checksum: the image is damaged or truncated";
            return false;
        }
        int chunkSize = BinaryPrimitives.ReadUInt16LittleEndian(image[6..]);
        chunksX = BinaryPrimitives.ReadUInt16LittleEndian(image[8..]);
        chunksZ = BinaryPrimitives.ReadUInt16LittleEndian(image[10..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(image[12..]);
        if (chunkSize != ChunkSize || height != Height || chunksX < 1 || chunksZ < 1
            || chunksX > MaxChunksPerSide || chunksZ > MaxChunksPerSide)
        {
            error = $"bad dimensions: chunk size {chunkSize}, {chunksX} x {chunksZ} chunks, height {height}";
            return false;
        }
        if (image[14] != CompressionDeflate)
        {
            error = $"unknown compression {image[14]}";
            return false;
        }

        int count = chunksX * chunksZ;
        var offsets = new int[count];
        var storedLengths = new int[count];
        var rawLengths = new int[count];
        int at = HeaderSize, end = image.Length - 4;
        for (int i = 0; i < count; i++)
        {
            if (end - at < ChunkRecordHeader)
            {
                error = $"corrupt payload: the chunk table ends at chunk {i} of {count}";
                return false;
            }
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(image[at..]);
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(image[(at + 4)..]);
            at += ChunkRecordHeader;
            if (len > (uint)(end - at) || raw > MaxRawChunk)
            {
                error = $"corrupt payload: chunk {i} claims {len} stored / {raw} raw bytes";
                return false;
            }
            offsets[i] = at;
            storedLengths[i] = (int)len;
            rawLengths[i] = (int)raw;
            at += (int)len;
        }
        if (at != end)
        {
            error = $"corrupt payload: {end - at} bytes after the last chunk";
            return false;
        }

        // Decoding is independent per chunk; report the first failing chunk so the text is stable.
        var source = image.ToArray();
        var decoded = new ChunkColumns[count];
        var errors = new string?[count];
        Parallel.For(0, count, i =>
        {
            decoded[i] = DecodeChunk(source, offsets[i], storedLengths[i], rawLengths[i], out errors[i])!;
        });
        for (int i = 0; i < count; i++)
        {
            if (errors[i] is { } e)
            {
                error = $"corrupt payload: chunk {i % chunksX},{i / chunksX}: {e}";
                return false;
            }
        }
        chunks = decoded;
        error = "";
        return true;
    }

    private static byte[] EncodeChunk(ChunkColumns chunk)
    {
        // Re-intern live profiles in first-use order: drops profiles edits left unused and makes
        // the bytes depend on the voxels only.
        var interner = new ProfileInterner(Math.Max(16, chunk.ProfileCount));
        Span<int> map = chunk.ProfileCount <= 2048 ? stackalloc int[chunk.ProfileCount] : new int[chunk.ProfileCount];
        map.Fill(-1);
        var columns = new ushort[ChunkColumns.Columns];
        for (int c = 0; c < columns.Length; c++)
        {
            int p = chunk.ProfileOf(c);
            if (map[p] < 0) map[p] = interner.Intern(chunk.Runs(p));
            columns[c] = (ushort)map[p];
        }
        var compact = interner.Finish(columns, spare: false);
        int profiles = compact.ProfileCount;
        int width = profiles == 1 ? 0 : profiles <= 256 ? 1 : 2;
        int size = 3 + width * ChunkColumns.Columns;
        for (int p = 0; p < profiles; p++) size += 2 + compact.RunCount[p] * 2;

        var raw = new byte[size];
        var span = raw.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)profiles);
        raw[2] = (byte)width;
        int at = 3;
        for (int p = 0; p < profiles; p++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], compact.RunCount[p]);
            at += 2;
            compact.Runs(p).CopyTo(span[at..]);
            at += compact.RunCount[p] * 2;
        }
        if (width == 1)
            for (int c = 0; c < columns.Length; c++) raw[at++] = (byte)columns[c];
        else if (width == 2)
            for (int c = 0; c < columns.Length; c++, at += 2) BinaryPrimitives.WriteUInt16LittleEndian(span[at..], columns[c]);
        return raw;
    }

    private static ChunkColumns? DecodeChunk(byte[] source, int offset, int storedLength, int rawLength, out string? error)
    {
        var raw = new byte[rawLength];
        try
        {
            using var input = new MemoryStream(source, offset, storedLength, writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            int got = 0;
            while (got < raw.Length)
            {
                int n = inflate.Read(raw, got, raw.Length - got);
                if (n == 0) break;
                got += n;
            }
            if (got != raw.Length || inflate.ReadByte() != -1)
            {
                error = "payload length does not match";
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            error = "cannot inflate: " + e.Message;
            return null;
        }
        return ParseChunk(raw, out error);
    }

    private static ChunkColumns? ParseChunk(ReadOnlySpan<byte> raw, out string? error)
    {
        error = null;
        if (raw.Length < 3) { error = "payload too short"; return null; }
        int profiles = BinaryPrimitives.ReadUInt16LittleEndian(raw);
        int width = raw[2];
        if (profiles < 1 || profiles > ChunkColumns.Columns || width > 2
            || (width == 0) != (profiles == 1) || (width == 1 && profiles > 256))
        {
            error = $"bad palette ({profiles} profiles, index width {width})";
            return null;
        }
        var interner = new ProfileInterner(profiles);
        var map = new ushort[profiles];
        int at = 3;
        for (int p = 0; p < profiles; p++)
        {
            if (raw.Length - at < 2) { error = "palette cut short"; return null; }
            int runs = BinaryPrimitives.ReadUInt16LittleEndian(raw[at..]);
            at += 2;
            if (runs > Height || raw.Length - at < runs * 2) { error = $"profile {p} cut short"; return null; }
            var span = raw.Slice(at, runs * 2);
            if (!IsCanonical(span)) { error = $"profile {p} is malformed"; return null; }
            map[p] = (ushort)interner.Intern(span);
            at += runs * 2;
        }
        if (raw.Length - at != width * ChunkColumns.Columns) { error = "index size does not match"; return null; }
        var columns = new ushort[ChunkColumns.Columns];
        for (int c = 0; c < columns.Length; c++)
        {
            int p = width switch
            {
                0 => 0,
                1 => raw[at + c],
                _ => BinaryPrimitives.ReadUInt16LittleEndian(raw[(at + 2 * c)..]),
            };
            if (p >= profiles) { error = $"column {c} names profile {p} of {profiles}"; return null; }
            columns[c] = map[p];
        }
        return interner.Finish(columns, spare: false);
    }

    /// <summary>Tops rising, neighbouring runs of different land, known land types, last run solid.</summary>
    private static bool IsCanonical(ReadOnlySpan<byte> runs)
    {
        int prevTop = -1, prevLand = -1;
        for (int i = 0; i < runs.Length; i += 2)
        {
            int land = runs[i], top = runs[i + 1];
            if (land >= LandTypes.Count || land == prevLand || top <= prevTop) return false;
            prevLand = land;
            prevTop = top;
        }
        return runs.Length == 0 || runs[^2] != (byte)LandType.Air;
    }
}
