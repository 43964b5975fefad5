using System.Diagnostics;

namespace Dashway.FaultCampaign;

/// <summary>
/// Makes a store file the game can read but not write, and back. A non-root user is stopped by the
/// file and folder modes; root only by the immutable attribute. Not on Windows, where nothing is done.
/// The store tests use the same two calls.
/// </summary>
internal static class ReadOnlyFile
{
    /// <summary>Returns false when the file could not be made read-only here.</summary>
    public static bool Make(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        if (!IsRoot)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }
        return Run("chattr", "+i", path);
    }

    public static void Undo(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!IsRoot)
        {
            File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return;
        }
        Run("chattr", "-i", path);
    }

    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    private static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
