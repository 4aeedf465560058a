using System.Runtime.InteropServices;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>The driver's per-frame buffers must not be handed back to the system and faulted in again each frame.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class NativeHeapTests
{
    private readonly WindowFixture _window;

    public NativeHeapTests(WindowFixture window)
    {
        _window = window;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    private static MallInfo2 Info(delegate* unmanaged<MallInfo2> mallinfo2) => mallinfo2();

    [WindowFact]
    public void Once_the_window_is_open_a_freed_buffer_of_driver_size_stays_in_the_heap()
    {
        Assert.NotNull(_window.Window);
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out nint libc) ||
            !NativeLibrary.TryGetExport(libc, "mallinfo2", out nint address))
        {
            // Not glibc: there is no such setting to check.
            Assert.False(NativeHeap.KeepFreedMemory());
            return;
        }
        Assert.True(NativeHeap.KeepFreedMemory());
        var mallinfo2 = (delegate* unmanaged<MallInfo2>)address;
        // Big enough that glibc's defaults would give it a mapping of its own and unmap it on free.
        const int size = 30 << 20;
        nuint mappedBefore = Info(mallinfo2).HBlkHd;
        byte* block = (byte*)NativeMemory.Alloc(size);
        try
        {
            new Span<byte>(block, size).Fill(1);
            Assert.True(Info(mallinfo2).HBlkHd < mappedBefore + size, "the block got a mapping of its own, which free unmaps");
        }
        finally
        {
            NativeMemory.Free(block);
        }
        Assert.True(Info(mallinfo2).FordBlks >= size, $"only {Info(mallinfo2).FordBlks} bytes kept free after the free: the heap was trimmed");
    }
}
