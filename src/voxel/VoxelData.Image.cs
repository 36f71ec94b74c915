using System.Buffers.Binary;
using System.IO.Compression;
using Island.Engine;

namespace Island.Voxel;

/// <summary>
/// The island's byte image: a checked file (magic "VXIS", see <see cref="CheckedFile"/>) whose body is,
/// little endian: u16 chunk size, u16 chunks x, u16 chunks z, u16 height, u8 compression, u8 reserved;
/// then per chunk (rows of z, then x) u32 stored length, u32 raw length and the compressed payload.
/// A raw chunk payload is u16 profile count, u8 index width (0 = one profile for the whole
/// chunk, 1 = byte, 2 = u16), the profiles (u16 run count, then land and top byte pairs) and
/// one index per column (rows of z, then x). Profiles are written in first-use order, so equal
/// voxels always give equal bytes.
/// </summary>
/// <remarks>
/// Decoding is pure (no log, no shared state) so it may run on a worker thread. Sizes are judged before
/// anything is allocated for them: a chunk's raw length must be one deflate could give from its stored
/// length, and all chunks together may not inflate to more than a bound set by the image's size.
/// </remarks>
public sealed partial class VoxelData
{
    public static ReadOnlySpan<byte> ImageMagic => "VXIS"u8;
    public const ushort ImageVersion = 2;
    private const byte CompressionDeflate = 1;
    private const int BodyHeaderSize = 10;
    private const int ChunkRecordHeader = 8;
    private const int MaxRawChunk = 3 + ChunkColumns.Columns * (2 + 2 * Height) + ChunkColumns.Columns * 2;
    /// <summary>Deflate gives at most about 1032 bytes per stored byte; a claim beyond that is impossible.</summary>
    private const long MaxInflateRatio = 1032;
    /// <summary>All chunks together: this many times the image plus room for a whole island of detailed chunks.</summary>
    private const long RawPerImageByte = 64;
    private const long RawAllowance = 48L * 1024 * 1024;

    /// <summary>
    /// Decoding and encoding run on workers beside the frames (the load's preparing, a save): on every core they
    /// left the main thread and the collector's threads waiting for one, a frame of 5 ms taking 20-35.
    /// </summary>
    private static ParallelOptions BesideFrames() => new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    /// <summary>The whole island as its byte image. Safe on a worker thread while the writer leaves the data alone.</summary>
    public byte[] ToBytes()
    {
        var payloads = new byte[_chunks.Length][];
        var rawLengths = new int[_chunks.Length];
        Parallel.For(0, _chunks.Length, BesideFrames(), i =>
        {
            var scratch = _encodeScratch ??= new EncodeScratch();
            var raw = EncodeChunk(ChunkAt(i % ChunksX, i / ChunksX), scratch);
            rawLengths[i] = raw.Length;
            var ms = scratch.Packed;
            ms.SetLength(0);
            using (var deflate = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
                deflate.Write(raw);
            payloads[i] = ms.ToArray();
        });

        long total = CheckedFile.HeaderSize + BodyHeaderSize;
        foreach (var p in payloads) total += ChunkRecordHeader + p.Length;
        var image = new byte[total];
        var span = image.AsSpan();
        int at = CheckedFile.HeaderSize;
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], ChunkSize);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 2)..], (ushort)ChunksX);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 4)..], (ushort)ChunksZ);
        BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 6)..], Height);
        image[at + 8] = CompressionDeflate;
        at += BodyHeaderSize;
        for (int i = 0; i < payloads.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(span[at..], (uint)payloads[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(at + 4)..], (uint)rawLengths[i]);
            at += ChunkRecordHeader;
            payloads[i].CopyTo(span[at..]);
            at += payloads[i].Length;
        }
        CheckedFile.Seal(span, ImageMagic, ImageVersion, 0);
        return image;
    }

    /// <summary>Grid size of a sound image (from its header), or (0, 0) when it is too short to tell.</summary>
    public static (int ChunksX, int ChunksZ) ImageGrid(ReadOnlySpan<byte> image)
    {
        const int at = CheckedFile.HeaderSize;
        return image.Length >= at + 6
            ? (BinaryPrimitives.ReadUInt16LittleEndian(image[(at + 2)..]), BinaryPrimitives.ReadUInt16LittleEndian(image[(at + 4)..]))
            : (0, 0);
    }

    /// <summary>Reads a byte image into new data; null with the reason when the image is refused. Safe on any thread.</summary>
    public static VoxelData? FromBytes(ReadOnlySpan<byte> image, out string error) => FromBytes(new ArraySegment<byte>(image.ToArray()), out error);

    /// <summary>As <see cref="FromBytes(ReadOnlySpan{byte}, out string)"/>, reading the bytes where they are.</summary>
    public static VoxelData? FromBytes(ArraySegment<byte> image, out string error)
    {
        if (!TryDecode(image, out int chunksX, out int chunksZ, out var chunks, out error)) return null;
        var data = new VoxelData(chunksX, chunksZ);
        data.ReplaceAllChunks(chunks!);
        return data;
    }

    /// <summary>
    /// Replaces this data's voxels with the image's. The image must be whole and of this data's
    /// grid size; otherwise nothing changes and false comes back with the reason. On success every
    /// chunk is marked dirty. Decoding may run on a worker; the replacing itself belongs to the data's writer.
    /// </summary>
    public bool TryLoad(ReadOnlySpan<byte> image, out string error) => TryLoad(new ArraySegment<byte>(image.ToArray()), out error);

    public bool TryLoad(ArraySegment<byte> image, out string error)
    {
        if (!TryDecode(image, out _, out _, out var chunks, out error, (ChunksX, ChunksZ))) return false;
        ReplaceAllChunks(chunks!);
        return true;
    }

    private static bool TryDecode(ArraySegment<byte> image, out int chunksX, out int chunksZ, out ChunkColumns[]? chunks, out string error,
        (int X, int Z)? expectedGrid = null)
    {
        chunksX = chunksZ = 0;
        chunks = null;
        var fault = CheckedFile.Check(image, ImageMagic, ImageVersion, out var header);
        if (fault != FileFault.None)
        {
            error = fault switch
            {
                FileFault.WrongMagic => "bad magic: not a voxel island image",
                FileFault.Empty or FileFault.Truncated => $"truncated: only {image.Count} bytes",
                FileFault.NewerVersion or FileFault.BadVersion => $"unsupported version {header.Version} (this build reads version {ImageVersion})",
                FileFault.BadChecksum => "bad checksum: the image is damaged or truncated",
                _ => "bad header: " + CheckedFile.Describe(fault),
            };
            return false;
        }
        var body = CheckedFile.Body(image.AsSpan(), header);
        if (body.Length < BodyHeaderSize)
        {
            error = $"truncated: only {image.Count} bytes";
            return false;
        }
        int chunkSize = BinaryPrimitives.ReadUInt16LittleEndian(body);
        chunksX = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        chunksZ = BinaryPrimitives.ReadUInt16LittleEndian(body[4..]);
        int height = BinaryPrimitives.ReadUInt16LittleEndian(body[6..]);
        if (chunkSize != ChunkSize || height != Height || chunksX < 1 || chunksZ < 1
            || chunksX > MaxChunksPerSide || chunksZ > MaxChunksPerSide)
        {
            error = $"bad dimensions: chunk size {chunkSize}, {chunksX} x {chunksZ} chunks, height {height}";
            return false;
        }
        if (body[8] != CompressionDeflate)
        {
            error = $"unknown compression {body[8]}";
            return false;
        }

        int count = chunksX * chunksZ;
        // Every chunk needs its record: a grid the image cannot hold is refused before the tables are made.
        if ((long)count * ChunkRecordHeader > body.Length - BodyHeaderSize)
        {
            error = $"corrupt payload: {count} chunks cannot fit in {image.Count} bytes";
            return false;
        }
        if (expectedGrid is { } grid && (grid.X != chunksX || grid.Z != chunksZ))
        {
            error = $"bad dimensions: the image has {chunksX} x {chunksZ} chunks, this island {grid.X} x {grid.Z}";
            return false;
        }
        var offsets = new int[count];
        var storedLengths = new int[count];
        var rawLengths = new int[count];
        int baseOffset = image.Offset + header.BodyOffset;
        int at = BodyHeaderSize, end = body.Length;
        long rawTotal = 0, rawBudget = RawPerImageByte * image.Count + RawAllowance;
        for (int i = 0; i < count; i++)
        {
            if (end - at < ChunkRecordHeader)
            {
                error = $"corrupt payload: the chunk table ends at chunk {i} of {count}";
                return false;
            }
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
            uint raw = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 4)..]);
            at += ChunkRecordHeader;
            // The smallest deflate stream is 2 bytes and the smallest chunk 3: anything less is no chunk at all.
            if (len > (uint)(end - at) || len < 2 || raw < 3 || raw > MaxRawChunk || raw > MaxInflateRatio * len + 64 || (rawTotal += raw) > rawBudget)
            {
                error = $"corrupt payload: chunk {i} claims {len} stored / {raw} raw bytes";
                return false;
            }
            offsets[i] = baseOffset + at;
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
        var source = image.Array!;
        var decoded = new ChunkColumns[count];
        var errors = new string?[count];
        Parallel.For(0, count, BesideFrames(), i =>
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

    /// <summary>Per decoding thread: the inflated payload, the palette being read and the column map, reused chunk after chunk.</summary>
    private sealed class DecodeScratch
    {
        public byte[] Raw = new byte[32 * 1024];
        public readonly ProfileInterner Interner = new(512);
        public ushort[] Map = new ushort[512];
        public readonly ushort[] Columns = new ushort[ChunkColumns.Columns];
    }

    [ThreadStatic] private static DecodeScratch? _scratch;

    /// <summary>Per encoding thread: the palette being built, the column map, the raw payload and the compressed one.</summary>
    private sealed class EncodeScratch
    {
        public readonly ProfileInterner Interner = new(512);
        public int[] Map = new int[512];
        public readonly ushort[] Columns = new ushort[ChunkColumns.Columns];
        public byte[] Raw = new byte[32 * 1024];
        public readonly MemoryStream Packed = new(16 * 1024);
    }

    [ThreadStatic] private static EncodeScratch? _encodeScratch;

    /// <summary>The chunk's raw payload, in the scratch's buffer.</summary>
    private static ReadOnlySpan<byte> EncodeChunk(ChunkColumns chunk, EncodeScratch scratch)
    {
        // Re-intern live profiles in first-use order: drops profiles edits left unused and makes
        // the bytes depend on the voxels only.
        var interner = scratch.Interner;
        interner.Reset();
        if (scratch.Map.Length < chunk.ProfileCount) scratch.Map = new int[Math.Max(chunk.ProfileCount, scratch.Map.Length * 2)];
        var map = scratch.Map.AsSpan(0, chunk.ProfileCount);
        map.Fill(-1);
        var columns = scratch.Columns;
        for (int c = 0; c < columns.Length; c++)
        {
            int p = chunk.ProfileOf(c);
            if (map[p] < 0) map[p] = interner.Intern(chunk.Runs(p));
            columns[c] = (ushort)map[p];
        }
        int profiles = interner.Count;
        int width = profiles == 1 ? 0 : profiles <= 256 ? 1 : 2;
        int size = 3 + width * ChunkColumns.Columns;
        for (int p = 0; p < profiles; p++) size += 2 + interner.RunCountOf(p) * 2;

        if (scratch.Raw.Length < size) scratch.Raw = new byte[Math.Max(size, scratch.Raw.Length * 2)];
        var raw = scratch.Raw;
        var span = raw.AsSpan(0, size);
        BinaryPrimitives.WriteUInt16LittleEndian(span, (ushort)profiles);
        raw[2] = (byte)width;
        int at = 3;
        for (int p = 0; p < profiles; p++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)interner.RunCountOf(p));
            at += 2;
            interner.Runs(p).CopyTo(span[at..]);
            at += interner.RunCountOf(p) * 2;
        }
        if (width == 1)
            for (int c = 0; c < columns.Length; c++) raw[at++] = (byte)columns[c];
        else if (width == 2)
            for (int c = 0; c < columns.Length; c++, at += 2) BinaryPrimitives.WriteUInt16LittleEndian(span[at..], columns[c]);
        return span;
    }

    private static ChunkColumns? DecodeChunk(byte[] source, int offset, int storedLength, int rawLength, out string? error)
    {
        var scratch = _scratch ??= new DecodeScratch();
        if (scratch.Raw.Length < rawLength) scratch.Raw = new byte[Math.Max(rawLength, scratch.Raw.Length * 2)];
        var raw = scratch.Raw;
        try
        {
            using var input = new MemoryStream(source, offset, storedLength, writable: false);
            using var inflate = new DeflateStream(input, CompressionMode.Decompress);
            int got = 0;
            while (got < rawLength)
            {
                int n = inflate.Read(raw, got, rawLength - got);
                if (n == 0) break;
                got += n;
            }
            if (got != rawLength || inflate.ReadByte() != -1)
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
        return ParseChunk(raw.AsSpan(0, rawLength), scratch, out error);
    }

    private static ChunkColumns? ParseChunk(ReadOnlySpan<byte> raw, DecodeScratch scratch, out string? error)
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
        var interner = scratch.Interner;
        interner.Reset();
        if (scratch.Map.Length < profiles) scratch.Map = new ushort[Math.Max(profiles, scratch.Map.Length * 2)];
        var map = scratch.Map;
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
        var columns = scratch.Columns;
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
