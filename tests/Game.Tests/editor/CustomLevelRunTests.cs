/*
 * Drives the real game through a test session to check what happens between the level editor and a
 * run on a custom level. One class saves a built level or test drives it, lets the run end or be
 * left, then looks at the store, the HUD and the editor screen. The other class works the editor
 * screen by keyboard, pad and buttons and reads the document behind it. State hangs on the
 * session's runtime: `CustomRun.Of`, `EditorSession.Of` and `CustomLevelStore.Of` look it up
 * there. Panels and lists exist only after frames have run, so the tests step or wait before they
 * read them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Game.core;
using Game.editor;
using Game.hud;
using Game.platform;
using Game.run;
using Game.scenes;
using TestKit;

namespace Game.Tests.editor;

public class CustomLevelRunTests
{
    /// <summary>
    /// Goes the whole way with one level: built by editor operations, saved to disk, parsed again,
    /// driven to the finish, then left by the Home button. The career values set at the start are
    /// the yardstick at the end.
    /// </summary>
    [Fact]
    public void A_level_made_with_the_editor_is_saved_read_back_and_completed_by_the_autopilot_without_touching_the_career()
    {
        var editor = EditorFixtures.BuiltLevel();
        Assert.Empty(LevelChecks.Problems(editor.Document));
        // The callback runs straight after the game is installed, so the level is saved and chosen
        // as part of creating the session, before the test advances any time itself.
        using var s = EditorFixtures.Launch(new GameLaunch { Start = (CustomRun.Mode, CustomRun.FirstSlot, 0), Autopilot = true }, rt =>
        {
            // These two values must be written before `BeginSaved`. During the run the store
            // answers with the run's own copy, so a later write would not show what becomes of the
            // player's profile.
            rt.Store.SetInt(Constants.Totalreward, 1234);
            rt.Store.SetInt(Constants.lastselectedLevel, 4);
            // Save answers with a list of problems and `BeginSaved` with a single one, so an empty
            // list and a null are the signs of success.
            Assert.Empty(CustomLevelStore.Of(rt)!.Save("Ridge run", editor.Document));
            Assert.Null(CustomRun.BeginSaved(rt, "Ridge run", 0));
        });
        var saved = File.ReadAllText(Path.Combine(s.DataDirectory, "levels", "Ridge run.json"));
        Assert.Contains("\"format\": 1", saved);
        Assert.Contains("\"Missionstatement\"", saved);

        var read = CustomLevelStore.Of(s.Runtime)!.Load("Ridge run").Level!;
        var layout = read.Descriptor.Layout;
        // Five route points because `PlaceFinish` adds the last one to the four placed before it;
        // the two checkpoints and ten coins are as the fixture made them.
        Assert.Equal((5, 2, 10, true), (layout.Route.Length, layout.Checkpoints.Length, layout.Coins, layout.HasFinish));
        Assert.Equal("Mud", Assert.Single(layout.Features).Kind);
        // Converting the file back to a document must give the same route points exactly, with no
        // tolerance.
        Assert.Equal(editor.Document.Route, LevelConversion.ToDocument(read).Route);

        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 240f), s.Tail(60));
        Assert.Equal(RunState.Completed, RunReport.State(s.Runtime));
        // The run selects its own slot in place of the 4 stored above, which shows that the store
        // is on the run's copy at this point.
        Assert.Equal(CustomRun.FirstSlot, s.Store.GetInt(Constants.lastselectedLevel));
        // The run paid its reward into the copy it played on ...
        Assert.NotEqual(1234, s.Store.GetInt(Constants.Totalreward));

        HUDListner.Instance.CompletePanel!.GetComponent<LevelCompleteListner>()!.OnPress_Home();
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == CustomLevelsScene.Name, 10f), s.Tail(60));
        // ... and the player's own profile is as it was, but for the level's best time.
        Assert.Equal(1234, s.Store.GetInt(Constants.Totalreward));
        Assert.Equal(4, s.Store.GetInt(Constants.lastselectedLevel));
        // Finishing a career level is what would unlock another; on this fresh profile the key can
        // only be missing if the run's copy was dropped.
        Assert.False(s.Store.HasKey(Constants.lastUnlockedLevel + "0"));
        Assert.NotNull(CustomLevelStore.Best(s.Store, "Ridge run"));
        s.StepFrames(2);
        var list = SceneObject.FindFirstOfType<CustomLevelsListner>()!;
        // The pattern wants minutes, two digits of seconds and two of hundredths, as in "Best
        // 1:05.32". It has no end anchor, so the row may say more after the time.
        Assert.Matches(@"^Best \d+:\d\d\.\d\d", list.RowLines[0].Text);
    }

    /// <summary>
    /// Leaves the editor for a test drive and returns by Esc. What counts as "as it was" is the
    /// same editor object, the same tool and the same route.
    /// </summary>
    [Fact]
    public void A_test_drive_starts_at_the_spawn_and_Esc_goes_back_to_the_editor_as_it_was_without_pausing()
    {
        using var s = EditorFixtures.Launch();
        s.Runtime.Scenes.Load(CustomLevelsScene.Name);
        s.StepFrames(3);
        s.ClickButton("CustomCanvas/CustomList/NewButton");
        var editor = EditorSession.Of(s.Runtime).Editor!;
        var built = EditorFixtures.BuiltLevel().Document;
        editor.Change(d => { d.Route = built.Route; d.Checkpoints = built.Checkpoints; d.Features = built.Features; d.Coins = built.Coins; });
        // A new editor starts on the route tool, so choosing Mud gives the return something to
        // remember that a reset would lose.
        s.ClickButton("CustomCanvas/Editor/Tools/ToolMud");
        s.StepFrames(2);
        var map = s.Find("CustomCanvas/Editor/MapFrame/Map").GetComponent<Engine.UI.UiImage>()!;
        var pictureBefore = map.Picture;
        s.ClickButton("CustomCanvas/Editor/Actions/TestDriveButton");
        // Both conditions are needed: the objective panel must be up and the loading object gone
        // before the vehicle's place is read. The property pattern also lets the panel be null
        // while the scene is still being built.
        Assert.True(s.RunUntil(() => HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && SceneObject.FindByPath("Gameplay_Loading") is null, 30f), s.Tail(60));
        var spawn = SceneObject.FindFirstOfType<LevelHandler>()!.VehiclespawnPoint!.Position;
        var at = GameplayController.Instance.selectedVehicleObject!.Transform.Position;
        // Level with the spawn point, settling onto its springs from the spawn's height above the road.
        Assert.True(new Vector2(spawn.X - at.X, spawn.Z - at.Z).Length() < 0.5f, $"{spawn} vs {at}");

        s.TapKey(Key.Escape);
        // Looked at right after the key and before the wait, so that a pause panel opened on the
        // way out would be caught.
        Assert.False(HUDListner.Instance.PausePanel!.ActiveSelf);
        Assert.True(s.RunUntil(() => s.Runtime.Scenes.ActiveScene.Name == CustomLevelsScene.Name, 5f), s.Tail(60));
        s.StepFrames(2);
        Assert.True(s.Find("CustomCanvas/Editor").ActiveSelf);
        // Same instance, not merely equal content: the undo history belongs to the editor object,
        // so a rebuilt one would have lost it.
        Assert.Same(editor, EditorSession.Of(s.Runtime).Editor);
        Assert.Equal(EditorTool.Mud, EditorSession.Of(s.Runtime).Tool);
        Assert.Equal(built.Route, editor.Document.Route);
        Assert.Null(CustomRun.Of(s.Runtime));
        // The new screen draws its own picture: the renderer keeps whatever it made of a name.
        map = s.Find("CustomCanvas/Editor/MapFrame/Map").GetComponent<Engine.UI.UiImage>()!;
        Assert.NotEqual(pictureBefore, map.Picture);
        // A changed name proves little by itself, so the catalog must also hold a picture under
        // it.
        Assert.True(Engine.Rendering.TextureCatalog.Of(s.Runtime).TryGet(map.Picture!, out _));
    }

    /// <summary>
    /// The limit is 15 and the wait allows 60, so the clock has ample room to end the run, and the
    /// idle autopilot is there to keep the level from being completed first.
    /// </summary>
    [Fact]
    public void A_level_with_a_time_limit_fails_when_the_time_runs_out()
    {
        var editor = EditorFixtures.BuiltLevel();
        editor.Change(d => d.TimeLimit = 15);
        using var s = EditorFixtures.Launch(new GameLaunch { Start = (CustomRun.Mode, CustomRun.FirstSlot, 0), Autopilot = true, AutopilotIdle = true }, rt =>
        {
            Assert.Empty(CustomLevelStore.Of(rt)!.Save("Short fuse", editor.Document));
            Assert.Null(CustomRun.BeginSaved(rt, "Short fuse", 0));
        });
        Assert.True(s.RunUntil(() => RunReport.HasEnded(s.Runtime), 60f), s.Tail(60));
        Assert.Equal(RunState.Failed, RunReport.State(s.Runtime));
        // A failed state alone could have another cause; the log line ties it to the time limit.
        s.AssertLogged("Time limit reached");

        // A custom level has no next one: the skip would go on into the career's levels.
        var fail = HUDListner.Instance.FailPanel!;
        Assert.False(fail.Transform.Find(CustomRunRules.SkipButtonPath)!.SceneObject.ActiveSelf);
        Assert.True(fail.Transform.Find("Panel/Buttons/RestartButton")!.SceneObject.ActiveSelf);
        // The two buttons left stay centred on the panel.
        var panel = s.ScreenRectOf("HUDCanvas/FailPanel/Panel");
        var left = s.ScreenRectOf("HUDCanvas/FailPanel/Panel/Buttons/RestartButton");
        var right = s.ScreenRectOf("HUDCanvas/FailPanel/Panel/Buttons/HomeButton");
        // The middle of the pair is half way between the left edge of one button and the right
        // edge of the other. Edges at 400 and 880 give 640, which must lie within 1 of the panel's
        // centre.
        Assert.InRange((left.X + right.Right) / 2f - panel.Center.X, -1f, 1f);
    }
}

/// <summary>
/// Input tests on the editor screen. They check the document or the session after the key or
/// button, so the binding and the editor operation behind it are tested together.
/// </summary>
public class EditorKeysTests
{
    /// <summary>The editor screen on a new level, opened by its NEW button.</summary>
    private static (TestSession Session, LevelEditor Editor) OpenNew()
    {
        // The session is not disposed here: it goes out in the tuple, and the caller takes it over
        // with `using var _ = s`.
        var s = EditorFixtures.Launch();
        s.Runtime.Scenes.Load(CustomLevelsScene.Name);
        s.StepFrames(3);
        s.ClickButton("CustomCanvas/CustomList/NewButton");
        s.StepFrames(2);
        return (s, EditorSession.Of(s.Runtime).Editor!);
    }

    [Fact]
    public void The_keyboard_moves_the_cursor_places_with_the_tool_grabs_and_undoes()
    {
        var (s, editor) = OpenNew();
        using var _ = s;
        // Places the first route point where the cursor starts; the second, after the move, is
        // measured against it.
        s.TapKey(Key.Space);
        s.HoldKey(Key.W);
        s.AdvanceSeconds(0.5f);
        s.ReleaseKey(Key.W);
        s.TapKey(Key.Space);
        Assert.Equal(2, editor.Document.Route.Count);
        // Half a second of W at a third of the map a second: 100 m north on the 600 m map.
        Assert.Equal(100f, editor.Document.Route[1].Y - editor.Document.Route[0].Y, 5f);

        // G picks up the point just placed under the cursor, and the second G lets it go. The drag
        // has to be closed before the undo below, because the editor refuses to undo while one is
        // open.
        s.TapKey(Key.G);
        s.HoldKey(Key.D);
        s.AdvanceSeconds(0.25f);
        s.ReleaseKey(Key.D);
        s.TapKey(Key.G);
        // A quarter of a second at 200 m a second is 50 m east; the range leaves 10 m either way.
        Assert.InRange(editor.Document.Route[1].X, 40f, 60f);

        s.HoldKey(Key.LeftControl);
        s.TapKey(Key.Z);
        s.ReleaseKey(Key.LeftControl);
        // One undo takes back the whole grab, not its last frame, and leaves the point itself in
        // place.
        Assert.Equal(0f, editor.Document.Route[1].X, 0.01f);
        s.TapKey(Key.Digit3);
        Assert.Equal(EditorTool.Checkpoint, EditorSession.Of(s.Runtime).Tool);
    }

    /// <summary>
    /// The right shoulder steps on to Insert and the left one back to the route tool, so X then
    /// adds the single point that is too little for a drive.
    /// </summary>
    [Fact]
    public void The_pad_chooses_tools_with_the_shoulders_places_with_X_and_starts_the_test_drive_only_when_the_level_can_be_driven()
    {
        var (s, editor) = OpenNew();
        using var _ = s;
        s.TapPad(PadButton.RightShoulder);
        Assert.Equal(EditorTool.Insert, EditorSession.Of(s.Runtime).Tool);
        s.TapPad(PadButton.LeftShoulder);
        s.TapPad(PadButton.West);
        Assert.Single(editor.Document.Route);
        s.TapPad(PadButton.Start);
        // No run object means that Start was refused before anything began; the status line then
        // has to give the reason.
        Assert.Null(CustomRun.Of(s.Runtime));
        Assert.StartsWith("Cannot drive yet: The route is too short", s.Find("CustomCanvas/Editor/Status").GetComponent<Engine.UI.UiText>()!.Text);
    }

    /// <summary>
    /// Two halves in one session: an unsaved level takes two presses of Back, a saved one takes
    /// one.
    /// </summary>
    [Fact]
    public void Back_with_changes_not_saved_asks_first_and_a_saved_level_leaves_at_once()
    {
        var (s, editor) = OpenNew();
        using var _ = s;
        s.TapKey(Key.Space);
        s.ClickButton("CustomCanvas/Editor/Actions/BackButton");
        Assert.True(s.Find("CustomCanvas/Editor").ActiveSelf);
        Assert.StartsWith("Changes not saved", s.Find("CustomCanvas/Editor/Status").GetComponent<Engine.UI.UiText>()!.Text);
        s.ClickButton("CustomCanvas/Editor/Actions/BackButton");
        Assert.True(s.Find("CustomCanvas/CustomList").ActiveSelf);
        // The second Back gives the editor up, so the NEW press below starts from a fresh
        // document.
        Assert.Null(EditorSession.Of(s.Runtime).Editor);

        s.ClickButton("CustomCanvas/CustomList/NewButton");
        var built = EditorFixtures.BuiltLevel().Document;
        // Route and checkpoints are enough here: Save turns away a level that fails its checks,
        // and this one has to be stored.
        EditorSession.Of(s.Runtime).Editor!.Change(d => { d.Route = built.Route; d.Checkpoints = built.Checkpoints; });
        s.ClickButton("CustomCanvas/Editor/Actions/SaveButton");
        s.ClickButton("CustomCanvas/Editor/Actions/BackButton");
        Assert.True(s.Find("CustomCanvas/CustomList").ActiveSelf);
        // Nobody typed this name, so it is the one the editor gives by itself. The single entry
        // also shows that the abandoned level was not stored.
        Assert.Equal("My level 1", Assert.Single(SceneObject.FindFirstOfType<CustomLevelsListner>()!.Entries).Name);
    }
}
