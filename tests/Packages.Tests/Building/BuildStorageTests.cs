/*
 * Tests saving placed parts to a file and loading them back, from whole round trips down to single
 * bits. The scene tests place parts in a BuildWorld, save or write a file, change the scene or the
 * disk, load, and compare the placed parts as text from Describe. Their files lie in the world's
 * data folder: Storage.dat, a .bak with the previous save, and damaged ones set aside under a
 * .corrupt- name. The format tests need no engine and call BuildStorageFormat on byte arrays. Flip
 * and Patch make the damaged copies.
 */
using System.Numerics;
using Island.Packages.Building;
using static Island.Packages.Tests.Building.BuildWorld;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Packages.Tests.Building;

public class BuildStorageTests
{
    private static string Describe(PartBehaviour p)
    {
        var e = Rotation.ToEuler(p.Transform.Rotation);
        var pos = p.Transform.Position;
        // Rounding hides float noise from the Euler conversion; % 360 makes a yaw of 359.99 read
        // 0, the same as 0.01.
        return $"{p.Id} ({pos.X:0.##},{pos.Y:0.##},{pos.Z:0.##}) yaw {MathF.Round(e.Y) % 360} look {p.AppearanceIndex}";
    }

    /// <summary>
    /// Copied to a list, as the placed parts change on the next load. The order is kept, so
    /// Assert.Equal checks it too.
    /// </summary>
    private static List<string> Placed() => PartBehaviour.PlacedParts.Select(Describe).ToList();

    private static BuildStorage NewStorage(BuildCollection? collection = null)
    {
        var s = new SceneObject("Storage").AddComponent<BuildStorage>();
        // With null the storage falls back on the build manager's collection.
        s.BuildCollection = collection;
        return s;
    }

    private static void PlaceHouse(BuildWorld world)
    {
        world.Place(BaseId, Vector3.Zero);
        // The house has four different yaws, both looks and fractional positions, so a swapped or
        // dropped field changes the text.
        world.Place(BaseId, new Vector3(3, 0, 0), yaw: 90, appearance: 1);
        world.Place(WallId, new Vector3(0, 0.5f, 1.5f), yaw: 180, appearance: 1);
        world.Place(StairsId, new Vector3(10, 0, -4.25f), yaw: 270);
    }

    [Fact]
    public void Saved_parts_come_back_after_a_relaunch_with_pose_and_look_and_without_placed_events()
    {
        using var world = new BuildWorld();
        PlaceHouse(world);
        var before = Placed();
        Assert.True(NewStorage().Save());
        Assert.True(File.Exists(Path.Combine(world.DataDir, "Storage.dat")));

        var (_, storage) = world.Relaunch();
        int placedEvents = 0;
        // Subscribed after the house was placed, so only events raised by loading would count.
        BuildEvents.OnPartPlaced += (_, _) => placedEvents++;
        Assert.True(storage.Load());

        Assert.Equal(before, Placed());
        Assert.Equal(4, storage.LastLoaded);
        Assert.All(PartBehaviour.PlacedParts, p =>
        {
            Assert.Equal(StateType.Placed, p.State);
            Assert.True(p.Appearances[p.AppearanceIndex].ActiveSelf);
            Assert.All(p.GetComponents<Collider>(), c => Assert.True(c.IsActiveAndEnabled));
        });
        Assert.Equal(5, world.Boxes.EnabledColliders);   // the ground and four parts
        Assert.Equal(0, placedEvents);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Loading_replaces_the_placed_parts_quietly_and_twice_gives_no_duplicates()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        var storage = NewStorage();
        Assert.True(storage.Save());
        // Placed after the save, so loading has to remove it.
        var later = world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        int destroyed = 0;
        BuildEvents.OnPartDestroyed += _ => destroyed++;

        Assert.True(storage.Load());
        Assert.True(storage.Load());

        Assert.Equal(["1 (0,0,0) yaw 0 look 0"], Placed());
        Assert.Equal(StateType.None, later.State);   // cleared, not destroyed: add-ons make no debris
        Assert.Equal(0, destroyed);
        // Load clears the part at once, but the object itself is gone only after the next step.
        world.GameEngine.Step(1);
        Assert.False(later.IsAlive);
    }

    [Fact]
    public void A_part_being_moved_is_saved_where_it_was_picked_up()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        world.Builder.ChangeMode(BuildMode.Edit, true);
        // The ray runs along +Z at y = 2 and meets the wall, which stands from y = 0.5 to 3.5, at
        // z = 1.4.
        world.AimAt(new Vector3(0, 2, -1), new Vector3(0, 2, 1.5f));
        Assert.True(world.Builder.EditElement());
        // Aims 0.2 m from the socket on the +X edge, so the step can carry the held wall away from
        // where it stood.
        world.AimAt(new Vector3(-1, 6, 0), new Vector3(1.3f, 0.5f, 0));
        world.GameEngine.Step(1);
        Assert.True(NewStorage().Save());

        var (_, storage) = world.Relaunch();
        Assert.True(storage.Load());

        Assert.Contains("2 (0,0.5,1.5) yaw 0 look 0", Placed());
    }

    [Fact]
    public void A_missing_file_means_no_buildings_and_no_complaint()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);

        // No file counts as an empty save: loading succeeds and also clears the base placed above.
        Assert.True(NewStorage().Load());

        Assert.Empty(PartBehaviour.PlacedParts);
        Assert.Empty(world.Errors);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void Creating_the_storage_makes_the_building_folder_and_an_empty_file_but_keeps_an_existing_one()
    {
        using var world = new BuildWorld();
        var folder = Path.Combine(world.DataDir, "Vtdata", "Building");
        var file = Path.Combine(folder, "Storage.dat");

        NewStorage();
        Assert.True(Directory.Exists(folder));
        Assert.Empty(File.ReadAllBytes(file));
        Assert.False(File.Exists(Path.Combine(world.DataDir, "Storage.dat")));   // the storage itself is written on save only

        File.WriteAllBytes(file, [1, 2, 3]);
        NewStorage();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
    }

    /// <summary>
    /// Each row gives the damage, the fault expected and whether a backup exists. "missing" appears
    /// only with a backup, since without one an absent file is no fault.
    /// </summary>
    public static TheoryData<string, FileFault, bool> Damage => new()
    {
        { "empty", FileFault.Empty, false },
        { "truncated", FileFault.Truncated, false },
        { "bit flip", FileFault.BadChecksum, false },
        { "wrong magic", FileFault.WrongMagic, false },
        { "newer version", FileFault.NewerVersion, false },
        { "empty", FileFault.Empty, true },
        { "truncated", FileFault.Truncated, true },
        { "bit flip", FileFault.BadChecksum, true },
        { "wrong magic", FileFault.WrongMagic, true },
        { "newer version", FileFault.NewerVersion, true },
        { "bit flip in the header", FileFault.BadChecksum, false },
        { "bit flip in the header", FileFault.BadChecksum, true },
        { "a folder", FileFault.NotAFile, false },
        { "a folder", FileFault.NotAFile, true },
        { "missing", FileFault.Missing, true },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_set_aside_with_one_line_and_the_backup_is_loaded_when_good(string damage, FileFault fault, bool withBackup)
    {
        using var world = new BuildWorld();
        var path = Path.Combine(world.DataDir, "Storage.dat");
        var storage = NewStorage();
        world.Place(BaseId, Vector3.Zero);
        if (withBackup) Assert.True(storage.Save());   // becomes the backup
        world.Place(WallId, new Vector3(0, 0.5f, 1.5f));
        // Saving keeps the previous file as .bak. With a backup, .bak holds the base alone and
        // Storage.dat the base and the wall, so the parts loaded show which file was read.
        Assert.True(storage.Save());

        var bytes = File.ReadAllBytes(path);
        // The header flip hits bit 3 of byte 9, the other one bit 4 of the third byte from the
        // end. The patches leave the checksum as it was, yet the rows expect WrongMagic and
        // NewerVersion, not BadChecksum. Null means there are no bytes to write back.
        byte[]? damaged = damage switch
        {
            "a folder" or "missing" => null,
            "bit flip in the header" => Flip(bytes, 8 * 9 + 3),
            "empty" => [],
            "truncated" => bytes[..^5],
            "bit flip" => Flip(bytes, bytes.Length * 8 - 20),
            "wrong magic" => Patch(bytes, 0, (byte)'X'),
            "newer version" => Patch(bytes, 4, (byte)(BuildStorageFormat.CurrentVersion + 1)),
            _ => throw new ArgumentException(damage),
        };
        if (damaged != null) File.WriteAllBytes(path, damaged);
        else
        {
            File.Delete(path);
            if (damage == "a folder") Directory.CreateDirectory(path);
        }

        Assert.Equal(withBackup, storage.Load());

        Assert.Equal(fault, storage.LastFault);
        var line = Assert.Single(world.Errors);
        Assert.Contains(CheckedFile.Describe(fault), line);
        if (damage != "missing")
        {
            var kept = Assert.Single(Directory.GetFileSystemEntries(world.DataDir, "Storage.dat.corrupt-*"));
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(kept));
            else Assert.True(Directory.Exists(kept));
            Assert.Contains(kept, line);
        }
        if (withBackup)
        {
            Assert.Equal(["1 (0,0,0) yaw 0 look 0"], Placed());
            var backup = File.ReadAllBytes(path + ".bak");
            Assert.Equal(backup, File.ReadAllBytes(path));   // the next start finds it again
            // This save turns the restored file into .bak, so the backup keeps its good bytes and
            // does not take on those of the damaged file.
            Assert.True(storage.Save());
            Assert.Equal(backup, File.ReadAllBytes(path + ".bak"));   // and the next save keeps it as the backup
        }
        else
        {
            Assert.Empty(PartBehaviour.PlacedParts);
            Assert.False(File.Exists(path));
            // The next save writes the empty storage; it must not take the place of a backup kept aside.
            Assert.True(storage.Save());
            Assert.False(File.Exists(path + ".bak"));
        }
    }

    [Fact]
    public void Every_single_bit_flip_is_refused_and_the_intact_image_reads_back()
    {
        var parts = new List<StoredPart>
        {
            new(200, new Vector3(1.5f, 0.5f, -3), Rotation.Euler(0, 90, 0), 2),
            new(-7, new Vector3(-100, 20, 1e4f), Quaternion.Identity, 0),
        };
        var image = BuildStorageFormat.Encode(parts);
        var read = new List<StoredPart>();

        Assert.Equal(FileFault.None, BuildStorageFormat.Decode(image, read));
        Assert.Equal(parts, read);
        // Covers the whole image, header and checksum included.
        for (int bit = 0; bit < image.Length * 8; bit++)
        {
            var fault = BuildStorageFormat.Decode(Flip(image, bit), read);
            Assert.True(fault != FileFault.None, $"bit {bit} went unnoticed");
            // At the first flip read still holds the two parts of the good decode, so Decode has
            // to empty the list when it refuses.
            Assert.Empty(read);
        }
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(0f, 0f)]
    public void A_record_with_impossible_values_is_refused_even_with_a_good_checksum(float x, float w)
    {
        // Encode writes the values unchecked under a valid checksum, so only Decode's look at the
        // values themselves can refuse them. With w = 0 the quaternion has length 0 and is no
        // rotation.
        var image = BuildStorageFormat.Encode([new StoredPart(1, new Vector3(x, 0, 0), new Quaternion(0, 0, 0, w), 0)]);
        var read = new List<StoredPart>();
        Assert.Equal(FileFault.Refused, BuildStorageFormat.Decode(image, read));
        Assert.Empty(read);
    }

    [Fact]
    public void Parts_of_unknown_templates_are_skipped_with_a_warning_and_an_unknown_look_falls_back()
    {
        using var world = new BuildWorld();
        // Written directly, since the test collection has no template 99 and no look 9 that could
        // be placed and saved.
        File.WriteAllBytes(Path.Combine(world.DataDir, "Storage.dat"), BuildStorageFormat.Encode(
        [
            new StoredPart(BaseId, Vector3.Zero, Quaternion.Identity, 9),
            new StoredPart(99, new Vector3(3, 0, 0), Quaternion.Identity, 0),
        ]));
        var storage = NewStorage();

        Assert.True(storage.Load());

        Assert.Equal(["1 (0,0,0) yaw 0 look 0"], Placed());
        // Id 99 is skipped and counted, look 9 becomes look 0, and the load still succeeds.
        Assert.Equal((1, 1), (storage.LastLoaded, storage.LastSkipped));
        Assert.Contains("1 stored part(s)", Assert.Single(world.Warnings));
    }

    [Fact]
    public void Without_a_collection_loading_changes_nothing_and_a_failed_write_is_reported()
    {
        using var world = new BuildWorld();
        world.Place(BaseId, Vector3.Zero);
        // Neither the manager nor the storage has a collection now. Saving needs none, but loading
        // has no templates to build from and must stop before it clears the base.
        world.Manager.BuildCollection = null;
        var storage = NewStorage();
        Assert.True(storage.Save());

        Assert.False(storage.Load());
        Assert.Single(PartBehaviour.PlacedParts);
        Assert.Single(world.Warnings);

        var path = Path.Combine(world.DataDir, "Storage.dat");
        File.Delete(path);
        Directory.CreateDirectory(path);   // something in the way of the file
        // The failed write comes back as false and one error line, not as an exception.
        Assert.False(storage.Save());
        Assert.Contains("Cannot save", Assert.Single(world.Errors));
    }

    private static byte[] Flip(byte[] data, int bit)
    {
        // Works on a copy, so the caller's image stays intact for the next flip. Bit 20 is bit 4
        // of byte 2, so the mask is 16.
        var copy = (byte[])data.Clone();
        copy[bit / 8] ^= (byte)(1 << (bit % 8));
        return copy;
    }

    private static byte[] Patch(byte[] data, int index, byte value)
    {
        var copy = (byte[])data.Clone();
        copy[index] = value;
        return copy;
    }
}
