using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvanta.Runtime;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Orvanta.Runtime.Raylib;

/// <summary>Sends Raylib's own warnings and errors to the game log and drops its chatty info lines.</summary>
internal static unsafe class RaylibLog
{
    static bool installed;

    public static void Quiet()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // The display went away between the check and the window: Raylib carries on into a
            // crash after this line, so leave now, cleanly, with the no-window code.
            if (RaylibWindow.Initialising && message.Contains("Failed to initialize GLFW", StringComparison.Ordinal))
            {
                Log.Error(message);
                Log.Error("window: the display went away while the window was being made; exiting");
                Console.Error.Flush();
                Environment.Exit(RaylibWindow.ExitDisplayLost);
            }
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error:
                case TraceLogLevel.Fatal:
                    Log.Error(message);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(message);
                    break;
                default:
                    Log.Info(message);
                    break;
            }
        }
        catch
        {
            // An exception must not cross back into native code.
        }
    }
}
