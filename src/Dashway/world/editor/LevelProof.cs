using Dashway.Screens.Language;

namespace Dashway.World.Editor;

/// <summary>One running proof of a player's level: polled on the main thread, updated from the background.</summary>
public interface ILevelProofJob : IDisposable
{
    /// <summary>A rough share of the work done, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>What the search is trying now, for the screen, in both languages.</summary>
    Words Stage { get; }

    bool Done { get; }

    /// <summary>The outcome once <see cref="Done"/>; null when the proof could not run (see <see cref="Error"/>) or was cancelled.</summary>
    MyLevelProof? Result { get; }

    /// <summary>Why the proof gave no outcome, in both languages.</summary>
    Phrase? Error { get; }

    void Cancel();
}

/// <summary>Starts proofs: the plan search run on a level folder away from the running game (its own process on the desktop).</summary>
public interface ILevelProver
{
    ILevelProofJob Start(string levelFolder);
}

/// <summary>The prover the app installs; none in a plain test host, where the editor says the proof is not available.</summary>
public static class LevelProof
{
    public static ILevelProver? Prover { get; set; }
}
