using Dashway.App.Proof;
using Dashway.App.Scripting;
using Dashway.App.Simulate;

namespace Dashway.App;

/// <summary>The tool entries of the app: "simulate ...", "prove DIR" and "--script FILE". Program asks here first.</summary>
public static class ToolCommands
{
    /// <summary>Runs a tool when the command line names one; false leaves the command line to the app.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        if (args.Length > 0 && args[0] == SimulateCommand.Name)
        {
            exitCode = SimulateCommand.Run(args[1..], Console.Out, Console.Error);
            return true;
        }
        if (args.Length > 0 && args[0] == ProveCommand.Name)
        {
            exitCode = ProveCommand.Run(args[1..], Console.Out, Console.Error);
            return true;
        }
        // The game's editor proves levels through a child process of this program.
        LevelProof.Prover ??= new ProcessLevelProver();
        if (Array.IndexOf(args, ScriptedApp.Option) >= 0)
        {
            exitCode = ScriptedApp.Run(args, Console.Out, Console.Error);
            return true;
        }
        exitCode = 0;
        return false;
    }
}
