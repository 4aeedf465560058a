using System.Runtime.InteropServices;
using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// Tells regular files from what only looks like one: opening a named pipe for reading waits for a writer, and a
/// device such as /dev/zero never ends, so readers of data files check first.
/// </summary>
public static class FileKinds
{
    /// <summary>What is at <paramref name="path"/> when it exists and is not a regular file (links followed); else null.</summary>
    public static string? NotARegularFile(string path)
    {
        if (Directory.Exists(path))
        {
            return "a folder";
        }
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return null;
        }
        // .NET reports pipes and devices as ordinary files; the runtime's own stat tells them apart.
        byte[] status = new byte[256];
        try
        {
            if (UnixStat(Encoding.UTF8.GetBytes(path + "\0"), status) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (BitConverter.ToInt32(status, 4) & 0xF000) switch
        {
            0x8000 => null,
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "not a file",
        };
    }

    // The runtime's stat, with its fixed layout on every Unix: the mode (S_IFMT bits as POSIX numbers) is the
    // second 32-bit field. The buffer is larger than the record, which has grown at its end before.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int UnixStat(byte[] path, [Out] byte[] status);
}
