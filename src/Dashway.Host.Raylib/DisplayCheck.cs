using System.Runtime.InteropServices;

namespace Dashway.Host.Raylib;

/// <summary>
/// Whether a window can be opened here, asked before the window library is started: on Linux without a
/// reachable X display that library crashes the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The line a windowed start without a display prints before it exits with code 1.</summary>
    public const string NoDisplayText = "no display: set DISPLAY, or run with --headless";

    /// <summary>Null when a window can be opened; otherwise what is missing ("DISPLAY is not set", "DISPLAY=:106 cannot be opened").</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        try
        {
            // The same connection the window library would make: NULL when the server is not there.
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"DISPLAY={display} cannot be opened";
            // Held until the window is open: an X server whose last client leaves resets itself, and a window
            // asked for during that reset is refused (the window library then crashes instead of failing).
            Release();
            _held = connection;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11) is not installed";
        }
    }

    private static IntPtr _held;

    /// <summary>Closes the connection the check made, once the window has its own.</summary>
    public static void Release()
    {
        var held = _held;
        _held = IntPtr.Zero;
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
