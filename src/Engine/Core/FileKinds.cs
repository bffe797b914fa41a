using System.Runtime.InteropServices;

namespace Engine;

internal enum FileKind { Missing, Regular, Other }

/// <summary>
/// What a path names before it is opened: opening a named pipe blocks until something writes to it, and a device
/// such as /dev/zero never ends, so readers that must not stall open regular files only.
/// </summary>
internal static unsafe partial class FileKinds
{
    private const int AtFdCwd = -100, StatxType = 1, ModeOffset = 28, ModeTypeMask = 0xF000, ModeRegular = 0x8000;

    [LibraryImport("libc.so.6", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static bool s_canStat = OperatingSystem.IsLinux();

    /// <summary>The kind of what <paramref name="path"/> names, links followed. Where the system cannot say
    /// (another system, another C library), an existing entry that is not a folder counts as regular.</summary>
    public static FileKind Of(string path)
    {
        if (s_canStat)
        {
            try
            {
                var buffer = stackalloc byte[256]; // struct statx
                if (Statx(AtFdCwd, path, 0, StatxType, buffer) == 0)
                    return (*(ushort*)(buffer + ModeOffset) & ModeTypeMask) == ModeRegular ? FileKind.Regular : FileKind.Other;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_canStat = false; }
        }
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }
}
