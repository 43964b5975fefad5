/*
 * Saves the level and follows the proof job that a save may start. Save writes the files first,
 * then hands their folder to the prover and keeps the job in _proof. OnFrame calls PollProof,
 * which copies progress to the bar and, once the job is done, stores and shows its result. _proof
 * is null whenever no job is followed, and every outcome reaches the proof line through ShowProof.
 */
using Dashway.Screens.Common;
using Dashway.Screens.Language;
using Dashway.World.Editor;

namespace Dashway.Screens.Editor;

// The proof bar: saving the level and following its proof in the background.
public sealed partial class UI_LevelEditor
{
    /// <summary>Writes the level's folder and starts its proof in the background.</summary>
    public void Save()
    {
        try
        {
            gameMain.MyLevels.Save(_id, _editing.Level);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // A failed write returns before any state changes: the level stays marked unsaved and
            // a proof already running goes on.
            SayRefusal(UiText.NotSavedBecause.With(e is MyLevelRefusedException r ? r.Why : Phrase.Plain(e.Message)));
            return;
        }
        _editing.Dirty = false;
        // From here on Back keeps the level; while this is set, leaving deletes it from the store.
        _neverSaved = false;
        _furthestX = float.NaN;
        // The earlier job was started for the previous save, so its result must not be recorded
        // for this one.
        _proof?.Dispose();
        _proof = null;
        if (MyLevelRules.Unplayable(_editing.Level) is { } why)
        {
            ShowProof(MyLevelProof.None, UiText.SavedUnplayable.With(why));
        }
        else if (LevelProof.Prover is not { } prover)
        {
            ShowProof(MyLevelProof.None, UiText.SavedNoProver);
        }
        else
        {
            // The prover gets the folder and not the level in memory, so edits made after this
            // save do not reach it.
            _proof = prover.Start(gameMain.MyLevels.FolderOf(_id));
            ProofBar.SetActive(true);
            ShowProof(MyLevelProof.None, UiText.SavedProving);
        }
        Refresh();
    }

    public void CancelProof()
    {
        // Does nothing without a running job. No result is written, and the level itself stays
        // saved.
        if (_proof is null) return;
        _proof.Cancel();
        _proof.Dispose();
        _proof = null;
        ProofBar.SetActive(false);
        ShowProof(MyLevelProof.None, UiText.ProofCancelled);
    }

    private void PollProof()
    {
        if (_proof is not { } job) return;
        ProofFill.FillAmount = job.Progress;
        ProofStage.Content = job.Stage.Now;
        if (!job.Done) return;
        // Cleared first, so that ProofRunning is already false while the outcome is shown and the
        // next frame does not handle the job again.
        _proof = null;
        job.Dispose();
        ProofBar.SetActive(false);
        if (job.Result is { } result)
        {
            gameMain.MyLevels.WriteProof(_id, result);
            ShowProof(result);
            if (!result.Proven)
            {
                _furthestX = result.FurthestX;
                // Brings the failure into view, held within the level: a furthest x of 330 centres
                // the view on 320, while the mark keeps 330.
                _viewX = Math.Clamp(result.FurthestX, 0f, MyLevel.MaxX);
            }
        }
        else
        {
            ShowProof(MyLevelProof.None, UiText.NotProvenBecause.With(job.Error ?? UiText.ProofNoAnswer));
        }
    }

    /// <summary>
    /// A given text wins and p is then not looked at, which is why callers with a message pass
    /// None. Otherwise the line comes from the record: proven, tried without success, or not tried
    /// yet.
    /// </summary>
    private void ShowProof(MyLevelProof p, Phrase? text = null)
    {
        if (text is not null)
        {
            _proofSaid = text;
            ProofLine.Color = UiStyle.TextDim;
        }
        else if (p.Proven)
        {
            // A record from before the plan's time and touches were kept says the prover's own note.
            Phrase passes = p.Touches <= 0 ? Phrase.Plain(p.Note)
                : (p.Touches == 1 ? UiText.PassesOneTouch : UiText.PassesTouches).With(p.Seconds, p.Touches);
            _proofSaid = UiText.ProvenLine.With(passes, p.Margin);
            ProofLine.Color = UiStyle.Good;
        }
        else if (p.Tried)
        {
            _proofSaid = UiText.NotProvenLine.With(p.FurthestX);
            ProofLine.Color = UiStyle.Bad;
            // Set here too, so that a level opened with a refused proof on record shows its mark
            // without a new run.
            _furthestX = p.FurthestX;
        }
        else
        {
            _proofSaid = UiText.NotProvenYetLine;
            ProofLine.Color = UiStyle.TextDim;
        }
        // The phrase stays in _proofSaid, from which ShowTexts writes the line again in another
        // language.
        ProofLine.Content = _proofSaid.Now;
    }
}
