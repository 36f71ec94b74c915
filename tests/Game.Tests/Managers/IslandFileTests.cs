/*
 * Checks that damaged files are recognised and never loaded as if sound, for the island file,
 * which wraps a voxel image in a checksummed header, and for the preference store. Damage makes a
 * copy broken in a named way, and IslandFile.Check must answer with the matching fault. Two
 * further tests write random bytes into sound files, with fixed seeds so that a failure can be
 * repeated. Another covers CheckedFile.SetAside, which moves a bad file out of the way. Tests that
 * replace the static clock or log sink put it back in a finally block.
 */
using System.Buffers.Binary;
using Island.Game.Management;
using Island.Engine;
using Island.Voxel;

namespace Island.Game.Tests.Managers;

public class IslandFileTests
{
    /// <summary>
    /// One array shared by the tests. Damage hands out this very array for the bare voxel image, so
    /// callers must not write to it.
    /// </summary>
    private static readonly byte[] Image = ManagerWorld.ShippedImage;

    /// <summary>Ways a saved island file gets damaged, each with the fault its check must name.</summary>
    public static TheoryData<string, FileFault> Damages => new()
    {
        { "empty", FileFault.Empty },
        { "header cut", FileFault.Truncated },
        { "payload cut", FileFault.Truncated },
        { "bit flipped in the voxels", FileFault.BadChecksum },
        { "bit flipped in the checksum", FileFault.BadChecksum },
        { "bytes appended", FileFault.BadLength },
        { "wrong magic", FileFault.WrongMagic },
        { "bare voxel image", FileFault.WrongMagic },
        { "newer version", FileFault.NewerVersion },
        { "version 0", FileFault.BadVersion },
    };

    /// <summary>A sound file damaged in the named way.</summary>
    public static byte[] Damage(string how, byte[]? file = null)
    {
        // Works on a clone, so the caller's file stays sound.
        file = (byte[])(file ?? IslandFile.Wrap(Image)).Clone();
        switch (how)
        {
            case "empty": return [];
            // Ten bytes end inside the header, as the checksum byte changed below is at offset 21.
            case "header cut": return file[..10];
            case "payload cut": return file[..(file.Length / 2)];
            // An exclusive or flips one bit whatever the byte holds, so the content surely
            // changes; writing a fixed value might not.
            case "bit flipped in the voxels": file[IslandFile.HeaderSize + file.Length / 3] ^= 0x10; return file;
            case "bit flipped in the checksum": file[21] ^= 0x01; return file;
            case "bytes appended": return [.. file, 0, 0, 0];
            case "wrong magic": file[0] = (byte)'X'; return file;
            case "bare voxel image": return Image;
            // The version is a 16-bit little-endian number right after the four bytes of the
            // magic.
            case "newer version": BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), IslandFile.FormatVersion + 1); return file;
            case "version 0": BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 0); return file;
            case "impossible voxels in a sound file":
                // Both checksums sound, the chunk table not: only the voxel reader can tell.
                var image = file[IslandFile.HeaderSize..];
                BinaryPrimitives.WriteUInt32LittleEndian(image.AsSpan(CheckedFile.HeaderSize + 10 + 4), 1);
                // The inner image is sealed after the edit and before the wrapping, because the
                // outer checksum has to cover the final inner bytes.
                CheckedFile.Seal(image, VoxelData.ImageMagic, VoxelData.ImageVersion, 0);
                return IslandFile.Wrap(image);
            // A misspelt name fails loudly instead of handing back a sound file.
            default: throw new ArgumentException(how);
        }
    }

    [Fact]
    public void A_wrapped_image_checks_sound_and_gives_back_the_exact_image()
    {
        var file = IslandFile.Wrap(Image);
        Assert.Equal(IslandFile.HeaderSize + Image.Length, file.Length);
        Assert.Equal(FileFault.None, IslandFile.Check(file, out var image));
        Assert.True(image.AsSpan().SequenceEqual(Image));
        Assert.Equal((2, 2), VoxelData.ImageGrid(image));
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Every_kind_of_damage_is_recognised_before_the_voxels_are_read(string how, FileFault expected)
    {
        Assert.Equal(expected, IslandFile.Check(Damage(how), out _));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_corrupt_and_the_time_in_its_name_and_never_overwritten()
    {
        var dir = Directory.CreateTempSubdirectory("island-file-").FullName;
        var previousNow = GameTime.Now;
        try
        {
            // With the clock fixed, both files are set aside in the same second, so the second
            // name must differ by something other than the time.
            GameTime.Now = () => new DateTime(2025, 3, 4, 5, 6, 7);
            var path = Path.Combine(dir, "island.dat");
            File.WriteAllBytes(path, [1, 2, 3]);
            var first = CheckedFile.SetAside(path);
            File.WriteAllBytes(path, [4, 5]);
            var second = CheckedFile.SetAside(path);

            Assert.Equal(path + ".corrupt-20250304-050607", first);
            Assert.NotNull(second);
            Assert.NotEqual(first, second);
            Assert.Equal([1, 2, 3], File.ReadAllBytes(first!));
            Assert.Equal([4, 5], File.ReadAllBytes(second!));
            // The file is moved and not copied, which leaves the path free for a new one.
            Assert.False(File.Exists(path));
        }
        finally
        {
            GameTime.Now = previousNow;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Seeded random damage to sound files (with the checksum fixed up, so the voxel reader is reached): no exception escapes.</summary>
    [Fact]
    public void Random_damage_never_throws_from_the_check_or_the_voxel_reader()
    {
        var rng = new Random(20240611);
        var sound = IslandFile.Wrap(Image);
        var previousSink = Log.Sink;
        Log.Sink = null;
        try
        {
            for (int i = 0; i < 400; i++)
            {
                var file = (byte[])sound.Clone();
                // The upper bound is exclusive, so one to five bytes are written. A random byte
                // may equal the old one, so a file can stay sound.
                int flips = rng.Next(1, 6);
                for (int k = 0; k < flips; k++) file[rng.Next(file.Length)] = (byte)rng.Next(256);
                // About one file in four is cut, possibly down to no bytes at all.
                if (rng.Next(4) == 0) file = file[..rng.Next(file.Length)];
                bool fixCrc = rng.Next(2) == 0;
                // Wrapping the payload again gives it a valid header, so damaged voxels get past
                // Check and reach the reader. A file without payload is left as it is.
                if (fixCrc && file.Length > IslandFile.HeaderSize) file = IslandFile.Wrap(file.AsSpan(IslandFile.HeaderSize));

                var fault = IslandFile.Check(file, out var image);
                if (fault != FileFault.None) continue;
                var data = VoxelData.FromBytes(image, out _);
                // Null means that the reader refused the image, which is a fair answer. A grid
                // that was read must agree with the one the header check reports.
                if (data != null) Assert.Equal((data.ChunksX, data.ChunksZ), VoxelData.ImageGrid(image));
            }
        }
        finally { Log.Sink = previousSink; }
    }

    /// <summary>The preference loader meets randomly damaged files: it never throws, and no changed file loads as if sound.</summary>
    [Fact]
    public void Random_preference_files_never_throw_from_the_loader()
    {
        var dir = Directory.CreateTempSubdirectory("island-prefs-").FullName;
        var rng = new Random(77);
        var previousSink = Log.Sink;
        Log.Sink = null;
        try
        {
            var good = new PreferenceStore();
            good.SetInt("Vtlevel", 3);
            good.SetFloat("Vthealth", 55.5f);
            good.SetString("InventoryCollection_InventoryCollection", "{\"v\":1,\"i\":[[0,1,5]],\"c\":[]}");
            var sound = good.Encode(0);
            int refused = 0;
            for (int i = 0; i < 400; i++)
            {
                var path = Path.Combine(dir, $"prefs{i}.json");
                var bytes = (byte[])sound.Clone();
                for (int k = rng.Next(1, 4); k > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
                if (rng.Next(3) == 0) bytes = bytes[..rng.Next(bytes.Length)];
                // The random bytes may happen to match the old ones. Such a file is still sound
                // and would load, so it is skipped.
                if (bytes.AsSpan().SequenceEqual(sound)) continue;
                File.WriteAllBytes(path, bytes);
                var store = new PreferenceStore(path);
                Assert.NotEqual(LoadSource.File, store.LastLoad.Source);
                // Nothing is kept from a refused file, not even the values that were undamaged.
                Assert.Equal(0, store.Count);
                refused++;
            }
            // At least 351 of the 400 rounds must have tested a changed file, so the test can't
            // pass by skipping most of them.
            Assert.True(refused > 350);
        }
        finally
        {
            Log.Sink = previousSink;
            Directory.Delete(dir, true);
        }
    }
}
