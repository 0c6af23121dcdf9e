/*
 * Drives a paged list of the player's levels through row widgets held in parallel lists. Refresh
 * reads the levels folder into Entries, clamps Page and fills the rows; the row handlers turn a
 * row number back into an entry through EntryAt with that same Page and Entries, so a change to
 * either needs a Refresh to keep rows and entries matched. Play passes the already checked level
 * to CustomRun, while New and Edit hand a document to the EditorSession and swap this screen for
 * the editor's.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Game.audio;
using Game.core;

namespace Game.editor;

/// <summary>
/// The "Custom" screen: the player's levels with their best time and medal, each to play, edit or
/// export; a file that does not read is listed with the reason and nothing to press. New opens the
/// editor on an empty level, Import takes the files of the import folder. A page shows
/// <see cref="RowsPerPage"/> levels; Back returns to the mode screen.
/// </summary>
public sealed class CustomLevelsListner : Component
{
    /// <summary>
    /// Paging steps by this number but Refresh fills Rows.Count rows, so the two must agree: with
    /// fewer rows, some levels would appear on no page.
    /// </summary>
    public const int RowsPerPage = 6;

    /// <summary>
    /// Index r means the same screen row in all four lists; Refresh loops over Rows.Count and
    /// indexes the others without a check, so none may be shorter than Rows.
    /// </summary>
    public readonly List<UiText> RowNames = new();
    public readonly List<UiText> RowLines = new();
    public readonly List<SceneObject> RowButtons = new();
    public readonly List<SceneObject> Rows = new();
    public UiText? PageText;
    public UiText? MessageText;
    public SceneObject? EditorScreen;
    public SceneObject? Loading;
    public UiButton? NewButton;

    [RuntimeState] public int Page;
    [RuntimeState] public List<CustomLevelEntry> Entries = new();

    public override void OnEnabled()
    {
        Runtime.Clock.TimeScale = 1f;
        Refresh();
    }

    public override void OnStart()
    {
        if (NewButton is not null) FocusNavigator.Of(Runtime).Focus(NewButton.SceneObject);
    }

    /// <summary>Reads the levels folder again and shows the current page.</summary>
    public void Refresh()
    {
        // A runtime with no data folder has no store and shows as an empty list.
        Entries = CustomLevelStore.Of(Runtime)?.List() ?? new();
        foreach (var refused in Entries.Where(e => !e.Playable)) Log.Warning($"Custom level '{refused.Name}' refused: {refused.Problem}");
        // Pages count from 0: 13 entries give (13 − 1) / 6 = 2 as the last page, 12 give 1. With
        // no entries, −1 / 6 truncates to 0.
        Page = Math.Clamp(Page, 0, Math.Max(0, (Entries.Count - 1) / RowsPerPage));
        var profile = CustomRun.PlayerProfile(Runtime);
        for (var r = 0; r < Rows.Count; r++)
        {
            var i = Page * RowsPerPage + r;
            var entry = i < Entries.Count ? Entries[i] : null;
            Rows[r].SetActive(entry is not null);
            if (entry is null) continue;
            RowNames[r].Text = entry.Name;
            RowLines[r].Text = entry.Playable ? CustomLevelStore.BestLine(profile, entry) : "Refused: " + entry.Problem;
            RowLines[r].Color = entry.Playable ? Game.scenes.UiBuild.Muted : Game.scenes.UiBuild.Stop;
            RowButtons[r].SetActive(entry.Playable);
        }
        if (PageText is not null)
            PageText.Text = Entries.Count == 0 ? "No levels yet: press NEW to make one." : $"Page {Page + 1} of {(Entries.Count - 1) / RowsPerPage + 1} · {Entries.Count} files";
    }

    public void OnPress_New()
    {
        UiSounds.ButtonPress();
        if (CustomLevelStore.Of(Runtime) is not { } store) return;
        // Fresh only looks for a name with no file yet; it reserves nothing.
        OpenEditor(LevelName.Fresh(store), new EditorDocument { Seed = Runtime.Random.Range(1, 10000) });
    }

    public void OnPress_Play(int row)
    {
        UiSounds.ButtonPress();
        // The pattern also needs a Level, so a refused entry or a row past the end does nothing.
        if (EntryAt(row) is not { Level: { } level } entry) return;
        CustomRun.Begin(Runtime, entry.Name, level, null, fromEditor: false);
        Loading?.SetActive(true);
    }

    public void OnPress_Edit(int row)
    {
        UiSounds.ButtonPress();
        if (EntryAt(row) is not { Level: { } level } entry) return;
        OpenEditor(entry.Name, LevelConversion.ToDocument(level));
    }

    public void OnPress_Export(int row)
    {
        UiSounds.ButtonPress();
        if (EntryAt(row) is not { } entry || CustomLevelStore.Of(Runtime) is not { } store) return;
        // Export reads the file again by name, so the copy follows the disk, not Entries.
        var (path, problem) = store.Export(entry.Name);
        Say(problem ?? $"Exported to {path}");
    }

    public void OnPress_Import()
    {
        UiSounds.ButtonPress();
        if (CustomLevelStore.Of(Runtime) is not { } store) return;
        var lines = store.ImportAll();
        foreach (var line in lines) Log.Info("Import: " + line);
        Say(string.Join("  ", lines));
        Refresh();
    }

    public void OnPress_Page(int step)
    {
        UiSounds.ButtonPress();
        // May leave the range for a moment; Refresh clamps it before any row is indexed.
        Page += step;
        Refresh();
    }

    public void OnPress_Back()
    {
        UiSounds.ButtonPress();
        Constants.isGameplayBack = true;
        GameManager.Instance.Load_Scene(Constants.scene_Menu, 0f);
    }

    private void OpenEditor(string name, EditorDocument document)
    {
        // The session gets the document first, so it is in place when the editor screen is
        // enabled.
        EditorSession.Of(Runtime).Open(name, document);
        SceneObject.SetActive(false);
        EditorScreen?.SetActive(true);
    }

    private CustomLevelEntry? EntryAt(int row)
    {
        var i = Page * RowsPerPage + row;
        return i >= 0 && i < Entries.Count ? Entries[i] : null;
    }

    private void Say(string text)
    {
        if (MessageText is not null) MessageText.Text = text;
    }
}
