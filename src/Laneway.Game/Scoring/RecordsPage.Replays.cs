using System.Globalization;
using Laneway.Engine.Core;

namespace Laneway.Game.Scoring;

/// <summary>
/// The records page's replay buttons: beside each level that has a kept best run, watch it or
/// delete it; under the table the same for the last run. A delete asks first. They show only
/// where the file is there, in a scene that keeps replays (never in a replay).
/// </summary>
public sealed partial class RecordsPage
{
    /// <summary>Each table row's watch and delete buttons.</summary>
    public readonly (SceneObject? Watch, SceneObject? Delete)[] rowButtons = new (SceneObject?, SceneObject?)[LevelRows];

    /// <summary>The last run's line with its buttons.</summary>
    public SceneObject? lastRun;

    /// <summary>Where the delete question is put (over the page).</summary>
    public SceneObject? dialogParent;

    private readonly long[] rowLevels = new long[LevelRows];
    private SceneObject? question;

    /// <summary>The delete question being asked, if any.</summary>
    public SceneObject? Question => question is { IsDestroyed: false } open ? open : null;

    private string? Folder => GameSession.Of(Scene)?.ReplayFolder;

    public void WatchRow(int row) => Watch(ReplayFiles.BestOfLevel(rowLevels[row]));

    public void DeleteRow(int row) => AskToDelete(
        ReplayFiles.BestOfLevel(rowLevels[row]),
        "The best run of level " + rowLevels[row].ToString(CultureInfo.InvariantCulture) + " will be gone for good.");

    public void WatchLast() => Watch(RunRecorder.LastRunFile);

    public void DeleteLast() => AskToDelete(RunRecorder.LastRunFile, "The last run will be gone for good.");

    private void Watch(string fileName)
    {
        if (Folder is { } folder && ReplayFiles.Resolve(folder, fileName, out _) is { } path)
        {
            Scene.Session.RequestReplay(path);
        }
    }

    private void AskToDelete(string fileName, string message)
    {
        if (Folder is null || dialogParent is null || Question is not null)
        {
            return;
        }

        var (dialog, cancel) = Ui.TwoButtonDialog(RecordsTemplates.DeleteDialogName, "Keep", "Delete");
        dialog.Title.Text = "Delete this replay?";
        dialog.Message.Text = message;
        Ui.Clicking(cancel, MenuTemplates.ClickSound).Clicked += () => Close(dialog.Root);
        Ui.Clicking(dialog.Button, MenuTemplates.ClickSound).Clicked += () =>
        {
            if (Folder is { } folder)
            {
                ReplayFiles.Delete(folder, fileName);
            }

            Close(dialog.Root);
            Refresh();
        };

        // Keep is the answer Return gives: a delete is never one key press away.
        dialog.Button.Button.IsDefault = false;
        cancel.Button.IsDefault = true;
        dialog.Root.SetParent(dialogParent, keepWorldPosition: false);
        question = dialog.Root;
    }

    private void Close(SceneObject dialog)
    {
        Scene.Destroy(dialog);
        question = null;
    }

    private void ShowReplayButtons(List<Row> rows)
    {
        var folder = Folder;
        for (var r = 0; r < rowButtons.Length; r++)
        {
            var shown = folder is not null && r < rows.Count && ReplayFiles.Exists(folder, ReplayFiles.BestOfLevel(rows[r].Level));
            rowLevels[r] = r < rows.Count ? rows[r].Level : 0;
            rowButtons[r].Watch?.SetActive(shown);
            rowButtons[r].Delete?.SetActive(shown);
        }

        lastRun?.SetActive(folder is not null && ReplayFiles.Exists(folder, RunRecorder.LastRunFile));
    }
}
