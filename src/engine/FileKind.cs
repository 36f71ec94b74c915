using System.Runtime.InteropServices;

namespace Island.Engine;

/// <summary>
/// What stands at a path. The runtime reports devices and pipes as plain files (and opening a pipe blocks),
/// so on Linux the kind comes from statx, whose layout is the same on every architecture.
/// </summary>
public static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 1;
    private const int ModeOffset = 28;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool _noStatx;

    /// <summary>True when the path names an existing regular file (symbolic links followed).</summary>
    public static bool IsRegular(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux() || _noStatx) return true;
        try
        {
            var buffer = new byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return false;
            int mode = BitConverter.ToUInt16(buffer, ModeOffset);
            return (mode & 0xF000) == 0x8000;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noStatx = true;
            return true;
        }
    }
}
