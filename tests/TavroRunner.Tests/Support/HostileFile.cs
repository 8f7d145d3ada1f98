using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TavroRunner.Tests.Support;

/// <summary>What may stand where the game expects one of its small files.</summary>
public enum HostileKind
{
    Pipe,
    LinkToPipe,
    EndlessDevice,
    RandomDevice,
    Directory,
    HugeFile,
}

/// <summary>Lays down a hostile file, and frees whatever hangs on a pipe once a test gives up on it.</summary>
internal static partial class HostileFile
{
    /// <summary>Far beyond any of the game's limits, yet sparse: it takes no room on the disk.</summary>
    public const long HugeBytes = 600L * 1024 * 1024;

    private const int ReadWriteNonBlocking = 2 | 0x800;

    public static void Make(string path, HostileKind kind)
    {
        switch (kind)
        {
            case HostileKind.Pipe:
                MakePipe(path);
                break;
            case HostileKind.LinkToPipe:
                MakePipe(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case HostileKind.EndlessDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case HostileKind.RandomDevice:
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case HostileKind.Directory:
                Directory.CreateDirectory(path);
                break;
            case HostileKind.HugeFile:
                using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
                {
                    file.SetLength(HugeBytes);
                }

                break;
        }
    }

    /// <summary>Opens both ends of every pipe under <paramref name="directory"/>, which lets an open waiting on one go on.</summary>
    public static void ReleasePipes(string directory)
    {
        foreach (var path in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
        {
            var descriptor = Open(path, ReadWriteNonBlocking);
            if (descriptor >= 0)
            {
                new SafeFileHandle(descriptor, ownsHandle: true).Dispose();
            }
        }
    }

    private static void MakePipe(string path)
    {
        if (MakeFifo(path, Convert.ToInt32("644", 8)) != 0)
        {
            throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);
}
