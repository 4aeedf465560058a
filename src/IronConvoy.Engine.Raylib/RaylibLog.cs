using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace IronConvoy.Engine.Raylib;

/// <summary>Routes raylib's own messages into the game log, so a failed shader or a missing device is in the log file.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    /// <summary>Least severe level passed on; raylib's info lines are many at start-up, so only warnings and up by default.</summary>
    public static TraceLogLevel MinimumLevel { get; set; } = TraceLogLevel.Warning;

    /// <summary>Must run before InitWindow: raylib logs while it opens the window.</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }
        _installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)MinimumLevel)
        {
            return;
        }
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            string prefix = level switch
            {
                >= (int)TraceLogLevel.Error => "error: raylib: ",
                (int)TraceLogLevel.Warning => "warning: raylib: ",
                _ => "raylib: ",
            };
            if (level >= (int)TraceLogLevel.Warning)
            {
                Log.Notice(prefix + message);
            }
            else
            {
                Log.Write(prefix + message);
            }
        }
        catch (Exception e)
        {
            // An exception must not unwind into native code.
            Console.Error.WriteLine($"raylib log callback failed: {e.Message}");
        }
    }
}
