using System.Runtime.InteropServices;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Keeps the C heap's freed memory in the process. The OpenGL driver allocates and frees large vertex buffers in
/// every draw call; glibc by default hands such memory back to the system at once (shrinking the heap, or
/// unmapping a big block), so the next frame faults every page in afresh. On a software renderer that was about
/// half of the drawing thread's time.
/// </summary>
internal static unsafe class NativeHeap
{
    // glibc's mallopt parameters.
    internal const int TrimThreshold = -1;
    internal const int MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap, not a mapping of their own (glibc's largest allowed).</summary>
    internal const int MmapThresholdBytes = 32 << 20;

    /// <summary>Free memory at the heap's top is kept up to this size.</summary>
    internal const int TrimThresholdBytes = 256 << 20;

    private static bool? _applied;

    /// <summary>Whether the setting took (false off glibc, where there is nothing to set). Applied once per process.</summary>
    public static bool KeepFreedMemory()
    {
        if (_applied is bool done)
        {
            return done;
        }
        _applied = false;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out nint libc))
        {
            return false;
        }
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out nint address))
        {
            return false;
        }
        var mallopt = (delegate* unmanaged<int, int, int>)address;
        // Setting either also stops glibc adjusting both on its own.
        bool ok = mallopt(MmapThreshold, MmapThresholdBytes) == 1;
        ok &= mallopt(TrimThreshold, TrimThresholdBytes) == 1;
        _applied = ok;
        return ok;
    }
}
