/*
 * Tests the binary image of voxel data: what ToBytes writes, FromBytes and TryLoad must read back
 * equal, and damaged input must be refused with a fitting reason. Damage alters a valid image in
 * one named way, while OneChunkImage builds one from hand-written chunk bytes. Both use Reseal
 * when the fault lies behind the header, since a stale length or checksum would be reported first.
 * The byte offsets here repeat the image layout, so a change of format must be carried over to
 * them.
 */
using System.Buffers.Binary;
using Island.Engine;
using Island.Voxel;

namespace Island.Voxel.Tests;

public class VoxelImageTests
{
    [Fact]
    public void Generated_island_round_trips_to_equal_data_and_equal_bytes()
    {
        var island = VoxelTestWorlds.Island;
        var bytes = island.ToBytes();

        var back = VoxelData.FromBytes(bytes, out var error);

        Assert.NotNull(back);
        Assert.Equal("", error);
        Assert.True(back!.ContentEquals(island));
        // Writing the loaded data again shows that the bytes depend on the voxels alone and not on
        // how the data came to be.
        Assert.Equal(bytes, back.ToBytes());
        Assert.InRange(bytes.Length, 1, 20_000_000);
    }

    [Fact]
    public void Edited_data_writes_the_same_bytes_as_data_built_directly_in_that_state()
    {
        // Edits leave unused palette entries behind; the image must not depend on that history.
        var edited = VoxelTestWorlds.Flat(10, chunks: 1);
        // 400 voxels fill rows z = 0 to 2 and the first 40 of row 3. They are dug out and then
        // refilled, so the voxels end as they began while the chunk's storage has been through 800
        // edits.
        for (int i = 0; i < 400; i++) edited.Set(i % 120, 9, i / 120, LandType.Air);
        for (int i = 0; i < 400; i++) edited.Set(i % 120, 9, i / 120, LandType.Rock);
        edited.Set(5, 9, 5, LandType.Sand);

        var direct = VoxelTestWorlds.Flat(10, chunks: 1);
        direct.Set(5, 9, 5, LandType.Sand);

        Assert.Equal(direct.ToBytes(), edited.ToBytes());
    }

    [Fact]
    public void TryLoad_replaces_the_voxels_and_marks_every_chunk_dirty()
    {
        // Source and target are both 2 by 2 chunks, which TryLoad requires; that is also why four
        // chunks are dirty afterwards.
        var source = VoxelTestWorlds.Rough(3, 100, 100, 40);
        var target = VoxelData.Empty(2, 2);

        Assert.True(target.TryLoad(source.ToBytes(), out var error), error);

        Assert.True(target.ContentEquals(source));
        Assert.Equal(4, target.DirtyCount);
        // Tops must be refreshed too: a ray over the loaded ground hits it.
        Assert.True(target.Raycast(new(110.5f, 50, 110.5f), -System.Numerics.Vector3.UnitY, 100, out _)
            == (source.ColumnTop(110, 110) >= 0));
    }

    /// <summary>
    /// Pairs a kind of damage, which Damage switches on, with text the error must contain. Cases
    /// marked as resealed carry a valid length and checksum and so reach the later checks; the
    /// others must be stopped by the header checks.
    /// </summary>
    public static TheoryData<string, string> DamagedImages() => new()
    {
        { "empty", "truncated" },
        { "cut in the header", "truncated" },
        { "cut in the middle", "truncated" },
        { "last byte missing", "truncated" },
        { "wrong magic", "magic" },
        { "wrong version", "version" },
        { "flipped payload bit", "checksum" },
        { "flipped checksum bit", "checksum" },
        { "chunk size 64 (resealed)", "dimensions" },
        { "zero chunks across (resealed)", "dimensions" },
        { "height 128 (resealed)", "dimensions" },
        { "unknown compression (resealed)", "compression" },
        { "garbage payload (resealed)", "corrupt payload" },
        { "raw length lies (resealed)", "corrupt payload" },
        { "stored length overruns (resealed)", "corrupt payload" },
        { "extra bytes after the chunks (resealed)", "corrupt payload" },
        { "raw length deflate cannot give (resealed)", "corrupt payload" },
        { "more chunks than the image holds (resealed)", "cannot fit" },
    };

    [Theory]
    [MemberData(nameof(DamagedImages))]
    public void Damaged_images_are_refused_and_leave_the_target_untouched(string damage, string reason)
    {
        var good = VoxelTestWorlds.Rough(7, 0, 0, 130).ToBytes();
        var bad = Damage(good, damage);

        var target = VoxelTestWorlds.Rough(11, 50, 50, 30);
        var before = target.ToBytes();
        // Empties the dirty list, so that a count of 0 at the end shows the refused load marked
        // nothing.
        target.TakeDirty(new List<ChunkId>());

        Assert.False(target.TryLoad(bad, out var error));
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
        // Both ways of reading must refuse the image and give the same message.
        Assert.Null(VoxelData.FromBytes(bad, out var error2));
        Assert.Equal(error, error2);

        Assert.Equal(before, target.ToBytes());
        Assert.Equal(0, target.DirtyCount);
    }

    [Fact]
    public void An_image_of_another_grid_size_is_refused_by_TryLoad_but_read_by_FromBytes()
    {
        // A one-chunk image is valid in itself. TryLoad refuses it because its target keeps its
        // grid of 2 by 2, whereas FromBytes takes the grid size from the image.
        var small = VoxelTestWorlds.Rough(5, 0, 0, 20, chunks: 1).ToBytes();
        var target = VoxelData.Empty(2, 2);

        Assert.False(target.TryLoad(small, out var error));
        Assert.Contains("dimensions", error);
        Assert.Equal(LandType.Air, target.Get(0, 0, 0));

        var read = VoxelData.FromBytes(small, out _);
        Assert.Equal(1, read!.ChunksX);
    }

    /// <summary>
    /// A profile is a little-endian run count followed by pairs of land and inclusive top voxel. In
    /// the valid row, 1, 0, 4, 5 is one run of rock up to y = 5; 3, 0, 4, 3, 0, 4, 1, 8 is rock to
    /// 3, air at 4 and sand to 8. The broken rows change the second profile or the indices. In the
    /// last, the bytes 0, 0x20 claim 8192 runs, far more than a column of 256 voxels can hold.
    /// </summary>
    public static TheoryData<string, byte[], byte, int, string> CraftedChunks() => new()
    {
        // name, profiles (u16 run count + pairs, concatenated), index width, index value for odd columns, expected
        { "valid", [1, 0, 4, 5, 3, 0, 4, 3, 0, 4, 1, 8], 1, 1, "" },
        { "unknown land type", [1, 0, 4, 5, 1, 0, 200, 5], 1, 1, "malformed" },
        { "tops not rising", [1, 0, 4, 5, 2, 0, 4, 5, 1, 5], 1, 1, "malformed" },
        { "same land twice in a row", [1, 0, 4, 5, 2, 0, 4, 3, 4, 5], 1, 1, "malformed" },
        { "ends in air", [1, 0, 4, 5, 2, 0, 4, 3, 0, 5], 1, 1, "malformed" },
        { "index names a missing profile", [1, 0, 4, 5, 1, 0, 1, 5], 1, 7, "profile 7" },
        { "one index for two profiles", [1, 0, 4, 5, 1, 0, 1, 5], 0, 0, "palette" },
        { "run count past the column height", [1, 0, 4, 5, 0, 0x20, 1, 5], 1, 1, "cut short" },
    };

    [Theory]
    [MemberData(nameof(CraftedChunks))]
    public void Chunk_payloads_are_checked_run_by_run(string name, byte[] profiles, byte width, int oddIndex, string expected)
    {
        // The chunk starts with a u16 profile count of 2 and the index width, then come the
        // profiles and one index byte for each of the 14,400 columns. With width 0 no indices
        // follow, which cannot tell two profiles apart.
        var raw = new List<byte> { 2, 0, width };
        raw.AddRange(profiles);
        for (int c = 0; c < 120 * 120 && width > 0; c++) raw.Add((byte)(c % 2 == 1 ? oddIndex : 0));
        var image = OneChunkImage(raw.ToArray());

        var data = VoxelData.FromBytes(image, out var error);

        if (expected == "")
        {
            Assert.True(data is not null, name + ": " + error);
            // Even columns use the first profile and odd ones the second, so columns (0, 0) and
            // (1, 0) cover both, including the air gap at y = 4.
            Assert.Equal(LandType.Rock, data!.Get(0, 5, 0));
            Assert.Equal(LandType.Air, data.Get(0, 6, 0));
            Assert.Equal(LandType.Rock, data.Get(1, 3, 0));
            Assert.Equal(LandType.Air, data.Get(1, 4, 0));
            Assert.Equal(LandType.Sand, data.Get(1, 8, 0));
            Assert.Equal(8, data.ColumnTop(1, 0));
        }
        else
        {
            Assert.Null(data);
            Assert.Contains(expected, error);
        }
    }

    /// <summary>
    /// Builds an image of one chunk: the sealed header, 10 bytes of dimensions, the stored and raw
    /// lengths, then the deflated chunk. Nothing checks raw here, so malformed chunks get through
    /// to the reader.
    /// </summary>
    private static byte[] OneChunkImage(byte[] raw)
    {
        var packed = new MemoryStream();
        // The deflate stream must be closed before packed is read, as closing writes its last
        // block.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            deflate.Write(raw);
        var payload = packed.ToArray();
        var b = new byte[Body + 10 + 8 + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body), 120);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 6), 256);
        b[Body + 8] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Table), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Table + 4), (uint)raw.Length);
        payload.CopyTo(b, Table + 8);
        return Reseal(b);
    }

    private const int Body = CheckedFile.HeaderSize;
    /// <summary>
    /// The chunk lengths start right after the 10 bytes of dimensions and compression.
    /// </summary>
    private const int Table = Body + 10;

    /// <summary>
    /// Returns a damaged image and leaves good as it was: edits go to a clone, and the slices are
    /// new arrays. The names must match those in DamagedImages; an unknown one throws, so a typing
    /// mistake cannot pass off an intact image as damaged.
    /// </summary>
    private static byte[] Damage(byte[] good, string damage)
    {
        var b = (byte[])good.Clone();
        int firstPayload = Table + 8;
        switch (damage)
        {
            case "empty": return [];
            case "cut in the header": return b[..10];
            case "cut in the middle": return b[..(b.Length / 2)];
            case "last byte missing": return b[..^1];
            case "wrong magic": b[0] ^= 0x20; return b;
            case "wrong version": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 99); return b;
            case "flipped payload bit": b[firstPayload + 3] ^= 0x04; return b;
            case "flipped checksum bit": b[20] ^= 0x80; return b;
            case "chunk size 64 (resealed)": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body), 64); return Reseal(b);
            case "zero chunks across (resealed)": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 2), 0); return Reseal(b);
            case "height 128 (resealed)": BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 6), 128); return Reseal(b);
            case "unknown compression (resealed)": b[Body + 8] = 9; return Reseal(b);
            case "garbage payload (resealed)":
                for (int i = 0; i < 12; i++) b[firstPayload + i] = (byte)(0xA5 ^ i * 37);
                return Reseal(b);
            // One more than the true raw length: the stream still inflates, but to a size that
            // disagrees with the claim.
            case "raw length lies (resealed)":
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Table + 4), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(Table + 4)) + 1);
                return Reseal(b);
            // The length of the whole image is more than can remain behind the header, so the
            // chunk would run past the end.
            case "stored length overruns (resealed)":
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Table), (uint)b.Length);
                return Reseal(b);
            // Resealing counts the three extra bytes in the header's length, so they surface as
            // leftovers after the last chunk.
            case "extra bytes after the chunks (resealed)":
                return Reseal([.. b, 1, 2, 3]);
            // Deflate expands by at most about 1032 to 1, so 2,000,000 raw bytes need more than
            // 1,900 stored ones.
            case "raw length deflate cannot give (resealed)":
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(Table + 4), 2_000_000);
                return Reseal(b);
            // 256 by 256 is 65,536 chunks; at 8 bytes of lengths each they would need 524,288
            // bytes before any payload.
            case "more chunks than the image holds (resealed)":
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 2), 256);
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(Body + 4), 256);
                return Reseal(b);
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>Rewrites the header's length and checksum so the damage behind it is what the reader meets.</summary>
    private static byte[] Reseal(byte[] b)
    {
        // Seals b in place and hands the same array back, so callers pass an array they own.
        CheckedFile.Seal(b, VoxelData.ImageMagic, VoxelData.ImageVersion, 0);
        return b;
    }
}
