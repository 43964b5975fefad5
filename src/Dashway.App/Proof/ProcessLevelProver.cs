/*
 * Runs a level proof in a child process and turns its output into state that a caller can poll.
 * Start creates a Job, whose constructor launches this same program with the prove command. OnLine
 * reads the child's standard output as JSON lines, error lines are kept for a failure message, and
 * OnExit settles the outcome. These callbacks arrive on other threads, so the state they share
 * with the properties is guarded by one lock.
 */
using System.Diagnostics;
using System.Text.Json;
using Dashway.Screens.Language;
using Dashway.World.Editor;

namespace Dashway.App.Proof;

/// <summary>
/// Runs each proof as a child process of this program ("prove DIR"), since a game's state is one per process:
/// its progress lines update the job from the output thread, and cancelling kills the child.
/// </summary>
public sealed class ProcessLevelProver : ILevelProver
{
    public ILevelProofJob Start(string levelFolder) => new Job(levelFolder);

    private sealed class Job : ILevelProofJob
    {
        private readonly object _gate = new();
        private readonly Process? _process;
        private float _progress;
        private Words _stage = UiText.ProofStarting;
        private bool _done;
        private MyLevelProof? _result;
        private Phrase? _error;
        private readonly List<string> _errors = new();

        /// <summary>
        /// A launch that fails with either exception caught below gives a job that is already done
        /// and carries an error, so the caller polls it like any other.
        /// </summary>
        public Job(string folder)
        {
            string exe = Environment.ProcessPath ?? "dotnet";
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // When the running executable is the dotnet host, it needs the assembly's path as its
            // first argument, before the command name.
            if (SelfProgram.IsDotnetHost(exe)) psi.ArgumentList.Add(SelfProgram.AssemblyFile(typeof(ProveCommand).Assembly));
            psi.ArgumentList.Add(ProveCommand.Name);
            psi.ArgumentList.Add(folder);
            try
            {
                _process = new Process { StartInfo = psi, EnableRaisingEvents = true };
                _process.OutputDataReceived += (_, e) => { if (e.Data is not null) OnLine(e.Data); };
                _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_gate) if (_errors.Count < 20) _errors.Add(e.Data); };
                _process.Exited += (_, _) => OnExit();
                // The handlers are attached before the start so a quick exit is not missed; the
                // reads can begin only after it. Both streams are drained, since a child blocks
                // once an unread pipe is full.
                _process.Start();
                _process.BeginOutputReadLine();
                _process.BeginErrorReadLine();
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                lock (_gate)
                {
                    _error = UiText.ProofCouldNotStart.With(e.Message);
                    _done = true;
                }
            }
        }

        public float Progress { get { lock (_gate) return _progress; } }
        public Words Stage { get { lock (_gate) return _stage; } }
        public bool Done { get { lock (_gate) return _done; } }
        public MyLevelProof? Result { get { lock (_gate) return _result; } }
        public Phrase? Error { get { lock (_gate) return _error; } }

        private void OnLine(string line)
        {
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                string type = r.GetProperty("type").GetString() ?? "";
                lock (_gate)
                {
                    if (type == "progress")
                    {
                        // The lower bound is the present value, so the bar never moves back: after
                        // 0.4, a share of 0.3 leaves 0.4, and 1.2 gives 1.
                        _progress = Math.Clamp((float)r.GetProperty("share").GetDouble(), _progress, 1f);
                        string en = r.GetProperty("stage").GetString() ?? "";
                        // The Chinese line beside it; an older prover sends only the English one.
                        string zh = r.TryGetProperty("stageZh", out var z) && z.ValueKind == JsonValueKind.String ? z.GetString() ?? en : en;
                        _stage = new Words(en, zh);
                    }
                    else if (type == "proof")
                    {
                        bool proven = r.GetProperty("proven").GetBoolean();
                        float x = (float)r.GetProperty(proven ? "furthestX" : "failedAtX").GetDouble();
                        // The prover leaves out seconds and touches when the level is not proven;
                        // both then become 0.
                        float seconds = r.TryGetProperty("seconds", out var sec) && sec.ValueKind == JsonValueKind.Number ? (float)sec.GetDouble() : 0f;
                        int touches = r.TryGetProperty("touches", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int k) ? Math.Max(0, k) : 0;
                        _result = new MyLevelProof(true, proven, r.GetProperty("margin").GetInt32(), x, r.GetProperty("note").GetString() ?? "", seconds, touches);
                        _progress = 1f;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Not one of the proof's lines.
            }
        }

        private void OnExit()
        {
            // The output may still be draining: wait for it before calling the job done.
            try { _process?.WaitForExit(); } catch (InvalidOperationException) { }
            lock (_gate)
            {
                // The exit code is not consulted: a level found unproven exits with 1 but has sent
                // its proof line, so it is a result and no error. An error set by Cancel is kept
                // too.
                if (_result is null && _error is null) _error = _errors.Count > 0 ? UiText.ProofFailedWith.With(string.Join(" ", _errors)) : UiText.ProofStopped;
                _done = true;
            }
        }

        public void Cancel()
        {
            lock (_gate)
            {
                // A finished job keeps its outcome. Otherwise only the error is set here, and Done
                // follows in OnExit when the child has ended.
                if (_done) return;
                _error = UiText.ProofCancelledShort;
            }
            try
            {
                // Killed outside the lock, which the output and exit callbacks need. The child may
                // end between the check and the kill, hence the catch.
                if (_process is { HasExited: false }) _process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
        }

        public void Dispose()
        {
            // Disposing a Process does not stop it, so a child still running is killed first.
            Cancel();
            _process?.Dispose();
        }
    }
}
