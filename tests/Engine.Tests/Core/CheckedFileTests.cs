/*
 * Tests the checked file format in its binary and text forms, and how save recovery treats a
 * commit record that names a file outside the data folder. Wrapping a body and checking the bytes
 * must give back the same header and body, while changed, shortened or lengthened bytes must be
 * reported as a fault. Each test has a temporary directory of its own, and Dispose puts back the
 * data folder path that was in force before.
 */
using System.Text;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

public class CheckedFileTests : EngineTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("island-checked-").FullName;
    private readonly string _previousData = DataFolder.Path;

    public override void Dispose()
    {
        base.Dispose();
        // The path goes back before the directory is deleted, so the setting does not go on naming
        // a folder that is gone.
        DataFolder.Path = _previousData;
        SaveSet.Reset();
        // Only an IOException is swallowed, for instance when a file is still held open; a failed
        // cleanup of that kind does not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_checksum_is_the_standard_crc32_over_both_parts()
    {
        // CBF43926 is the well-known CRC-32 check value of the digits 1 to 9. Cutting them into
        // 1234 and 56789 shows that the second part continues the sum of the first.
        Assert.Equal(0xCBF43926u, CheckedFile.Checksum("1234"u8, "56789"u8));
        Assert.Equal(CheckedFile.Checksum("123456789"u8, default), CheckedFile.Checksum(default, "123456789"u8));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_forms_give_back_their_header_and_body_and_refuse_every_single_bit_flip(bool text)
    {
        var body = Encoding.UTF8.GetBytes("{\"level\":{\"i\":3}}");
        var file = text ? CheckedFile.WrapText("TEST"u8, 2, 0x1234_5678_9abc, body) : CheckedFile.Wrap("TEST"u8, 2, 0x1234_5678_9abc, body);

        Assert.Equal(FileFault.None, CheckedFile.Check(file, "TEST"u8, 2, out var header));
        Assert.Equal((2, 0x1234_5678_9abcUL), (header.Version, header.Generation));
        Assert.Equal(body, CheckedFile.Body(file, header).ToArray());
        // The number passed in is the newest version the reader knows, so a version 2 file is
        // refused by a version 1 reader.
        Assert.Equal(FileFault.NewerVersion, CheckedFile.Check(file, "TEST"u8, 1, out _));
        Assert.Equal(FileFault.WrongMagic, CheckedFile.Check(file, "OTHR"u8, 2, out _));

        for (int bit = 0; bit < file.Length * 8; bit++)
        {
            var damaged = (byte[])file.Clone();
            // Each round damages one bit of a fresh clone, so flips never add up and cancel out:
            // bit 13 is bit 5 of byte 1.
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            Assert.NotEqual(FileFault.None, CheckedFile.Check(damaged, "TEST"u8, 2, out _));
        }
        Assert.Equal(FileFault.Truncated, CheckedFile.Check(file[..^1], "TEST"u8, 2, out _));
        Assert.Equal(FileFault.BadLength, CheckedFile.Check([.. file, 0], "TEST"u8, 2, out _));
    }

    /// <summary>The commit record is outside input: a record naming files outside the data folder rolls nothing back there.</summary>
    [Theory]
    [InlineData("../outside.dat")]
    [InlineData("/tmp/outside.dat")]
    [InlineData("Vtdata/../../outside.dat")]
    public void A_commit_record_naming_a_file_outside_the_data_folder_is_refused(string named)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        DataFolder.Path = data;
        var outside = Path.Combine(_dir, "outside.dat");
        var newer = CheckedFile.Wrap("TEST"u8, 1, 5, [1, 2, 3]);
        File.WriteAllBytes(outside, newer);
        // The backup carries generation 1, the one the record calls committed, and the file itself
        // generation 5. For the relative names, a rollback that followed the record would change
        // the bytes compared below.
        File.WriteAllBytes(outside + ".bak", CheckedFile.Wrap("TEST"u8, 1, 1, [9]));
        var record = Encoding.UTF8.GetBytes($"committed 1\npending 2\nfile {named}\n");
        // The record is wrapped with a valid checksum, so it is refused for the name in it and not
        // as a damaged file.
        File.WriteAllBytes(SaveSet.RecordPath, CheckedFile.WrapText("SAVE"u8, 1, 1, record));

        SaveSet.Recover();

        Assert.Equal(newer, File.ReadAllBytes(outside));
        Assert.Equal(0UL, SaveSet.Committed);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("commit record"));
    }
}
