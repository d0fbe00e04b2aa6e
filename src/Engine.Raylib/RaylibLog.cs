using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Vantor.Engine.Raylib;

/// <summary>
/// Sends raylib's own messages (GLFW trouble, shader compile logs, failed loads) to the engine log,
/// so that they reach the same sinks, tests included, instead of raylib's printf.
/// </summary>
static unsafe partial class RaylibLog
{
    static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
    }

    // raylib formats nothing itself: the message is a printf format and its va_list
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // an exception leaving this method would end the process
        try
        {
            const int Size = 2048;
            byte* buffer = stackalloc byte[Size];
            int n = vsnprintf(buffer, Size, format, args);
            if (n < 0) return;
            var text = "raylib: " + Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Warning: Log.Warning(text); break;
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal: Log.Error(text); break;
                default: Log.Info(text); break;
            }
        }
        catch { }
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
