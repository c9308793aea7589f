using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>raylib's own warnings and errors go to our log instead of standard output.</summary>
internal static unsafe class RaylibLog
{
    static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning) return;
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // loading a model uploads each mesh and then asks again; raylib skips the second upload and says so
            if (message.Contains("re-load an already loaded mesh", StringComparison.Ordinal)) return;
            if (level == (int)TraceLogLevel.Warning) Log.Warning("raylib: " + message);
            else Log.Error("raylib: " + message);
        }
        catch (Exception)
        {
            // nothing may cross back into native code
        }
    }
}
