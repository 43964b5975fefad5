using System.Reflection;

namespace Dashway.App;

/// <summary>Starting this program again (simulate's workers, the level proofs): the native program itself, or the .NET host with the app's assembly.</summary>
internal static class SelfProgram
{
    /// <summary>
    /// The app's assembly file when it runs as an IL program under "dotnet". The native program has no
    /// assembly files; it never asks, because it is started as itself.
    /// </summary>
    public static string AssemblyFile(Assembly asm) => Path.Combine(AppContext.BaseDirectory, asm.GetName().Name + ".dll");

    /// <summary>True when <paramref name="exe"/> is the .NET host, which needs the assembly to run as its first argument.</summary>
    public static bool IsDotnetHost(string exe) => Path.GetFileNameWithoutExtension(exe) == "dotnet";
}
