using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TavroRunner.Engine.Platform;

/// <summary>
/// Opens a file without ever waiting on it and tells what the opened handle is. The runtime's own open waits
/// for a writer when the path is a pipe, and only tells a directory from the rest; both are asked of the system
/// here (Linux and macOS layouts, Windows' file type).
/// </summary>
internal static unsafe partial class NativeFiles
{
    private const int NoSuchFile = 2;
    private const int NoDeviceOrAddress = 6;
    private const int NotADirectory = 20;

    private const int WriteOnly = 1;

    // The open flags where they differ: Linux (every architecture .NET runs on) and macOS.
    private static readonly int s_nonBlocking = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    private static readonly int s_noControllingTerminal = OperatingSystem.IsMacOS() ? 0x20000 : 0x100;
    private static readonly int s_closeOnExec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    // The file type in a mode, the same on every Unix.
    private const int TypeMask = 0xF000;
    private const int Pipe = 0x1000;
    private const int CharacterDevice = 0x2000;
    private const int Directory = 0x4000;
    private const int BlockDevice = 0x6000;
    private const int Regular = 0x8000;
    private const int Socket = 0xC000;

    // Linux's statx record is the same on every architecture, the type and rights at 28.
    private const int StatxEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxBytes = 256;
    private const int StatxModeOffset = 28;

    // macOS's stat record (64-bit inodes), the mode at 4.
    private const int MacStatBytes = 144;
    private const int MacStatModeOffset = 4;

    private const int WindowsDiskFile = 1;

    /// <summary>
    /// The handle of the regular file at <paramref name="path"/>, opened for reading (or writing at its end),
    /// never blocking: a pipe, a device, a directory is closed again and named in <paramref name="problem"/>.
    /// Null with no problem when there is no such file.
    /// </summary>
    public static SafeFileHandle? OpenRegular(string path, FileAccess access, out string? problem)
    {
        // The system would stop at a null character and open a shorter path than the one given.
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("A path cannot hold a null character.", nameof(path));
        }

        problem = null;
        if (OperatingSystem.IsWindows())
        {
            return OpenOnWindows(path, access, out problem);
        }

        var flags = (access == FileAccess.Read ? 0 : WriteOnly) | s_nonBlocking | s_noControllingTerminal | s_closeOnExec;
        var descriptor = Open(path, flags);
        if (descriptor < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            problem = error switch
            {
                NoSuchFile or NotADirectory => null,

                // What a pipe nothing reads answers to an open for writing that must not wait.
                NoDeviceOrAddress => "is a pipe or a device, not a regular file",
                _ => $"cannot be opened ({Marshal.GetPInvokeErrorMessage(error)})",
            };

            return null;
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        var mode = ModeOf(descriptor, out var statError);
        problem = statError is not null ? $"cannot be examined ({statError})"
            : (mode & TypeMask) == Regular ? null
            : $"is {KindOf(mode)}, not a regular file";
        if (problem is null)
        {
            return handle;
        }

        handle.Dispose();
        return null;
    }

    private static string KindOf(int mode) => (mode & TypeMask) switch
    {
        Pipe => "a pipe",
        CharacterDevice => "a device",
        BlockDevice => "a disk device",
        Directory => "a directory",
        Socket => "a socket",
        _ => "not a file the game knows",
    };

    private static int ModeOf(int descriptor, out string? error)
    {
        error = null;
        int result;
        int mode;
        if (OperatingSystem.IsMacOS())
        {
            var buffer = stackalloc byte[MacStatBytes];
            result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacIntelStat(descriptor, buffer) : MacStat(descriptor, buffer);
            mode = *(ushort*)(buffer + MacStatModeOffset);
        }
        else
        {
            var buffer = stackalloc byte[StatxBytes];
            result = Statx(descriptor, "", StatxEmptyPath, StatxType, buffer);
            mode = *(ushort*)(buffer + StatxModeOffset);
        }

        if (result != 0)
        {
            error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            return 0;
        }

        return mode;
    }

    private static SafeFileHandle? OpenOnWindows(string path, FileAccess access, out string? problem)
    {
        problem = null;
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be opened ({e.Message})";
            return null;
        }

        if (GetFileType(handle) == WindowsDiskFile)
        {
            return handle;
        }

        handle.Dispose();
        problem = "is a device or a pipe, not a regular file";
        return null;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static partial int MacStat(int descriptor, byte* buffer);

    [LibraryImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    private static partial int MacIntelStat(int descriptor, byte* buffer);

    [LibraryImport("kernel32.dll", EntryPoint = "GetFileType")]
    private static partial int GetFileType(SafeFileHandle handle);
}
