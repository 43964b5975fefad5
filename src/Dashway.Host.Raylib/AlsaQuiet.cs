using System.Runtime.InteropServices;

namespace Dashway.Host.Raylib;

/// <summary>
/// Keeps the ALSA library from printing its own error lines ("ALSA lib confmisc.c: … cannot find card")
/// on standard error while the sound device is looked for: ALSA's error handler is replaced by a native
/// no-op. The sound library opens the same libasound, so the handler set here is the one it uses.
/// Nothing happens on a machine without libasound.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    /// <summary>True when the handler is in place (libasound was found).</summary>
    public static bool Active { get; private set; }

    /// <summary>Installs the no-op handler once; call before the sound device is opened.</summary>
    public static void Install()
    {
        if (_done) return;
        _done = true;
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) && !NativeLibrary.TryLoad("libasound.so", out lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // int snd_lib_error_set_handler(snd_lib_error_handler_t handler). The handler is variadic in C; a
        // function that takes the fixed arguments and reads none of the rest is safe to call that way.
        var install = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set;
        Active = install(&Ignore) == 0;
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint format)
    {
    }
}
