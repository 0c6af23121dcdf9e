/*
 * Tests the editor's model without a screen: the operations on a document, the checks that judge
 * it, the settings that step its values and the conversion to a level and back. Operations go
 * through `LevelEditor`, which keeps the undo history, while settings work on an `EditorDocument`
 * directly. `LevelChecks` accepts either a document or a converted level. Positions are in metres
 * on the map, and comparisons allow a tolerance where a place is worked out from the sampled road.
 */
using System.Numerics;
using Game.editor;

namespace Game.Tests.editor;

public class LevelEditorTests
{
    /// <summary>
    /// The history holds three steps here, two placements and one drag, and the undos and redos
    /// below walk through exactly those.
    /// </summary>
    [Fact]
    public void Undo_and_redo_step_through_placements_and_a_drag_is_one_step_however_far_it_goes()
    {
        var editor = new LevelEditor();
        editor.PlaceRoutePoint(new Vector2(0, -100));
        editor.PlaceRoutePoint(new Vector2(0, 100));
        // (2, 98) is about 2.8 m from the second point, inside the reach of 6, so that point is
        // found under index 1.
        var item = editor.ItemAt(new Vector2(2, 98), 6f)!.Value;
        Assert.Equal(new EditorItem(ItemKind.RoutePoint, 1), item);

        editor.BeginDrag(item);
        // Seven moves, the first of them to where the point already is; they must still count as
        // one step.
        for (var x = 0; x <= 60; x += 10) editor.DragTo(new Vector2(x, 100));
        // Undo is refused while the drag is open; otherwise it would take back an earlier step
        // under a moving item.
        Assert.False(editor.Undo());
        editor.EndDrag();
        Assert.Equal(new Vector2(60, 100), editor.Document.Route[1]);

        Assert.True(editor.Undo());
        Assert.Equal(new Vector2(0, 100), editor.Document.Route[1]);
        Assert.True(editor.Undo());
        Assert.Single(editor.Document.Route);
        Assert.True(editor.Redo());
        Assert.True(editor.Redo());
        Assert.Equal(new Vector2(60, 100), editor.Document.Route[1]);
        Assert.False(editor.Redo());

        // Undoing the drag leaves something to redo, and the new placement must then throw it
        // away, since the old future no longer follows from the document.
        editor.Undo();
        editor.PlaceCheckpoint(new Vector2(0, 0));
        Assert.False(editor.CanRedo);
    }

    /// <summary>
    /// The two route points have to come first, as a checkpoint can settle only onto an existing
    /// road. Here it runs along y = 0: a checkpoint dropped 8 m away is pulled onto it, and one
    /// dropped 40 m away stays where it was put.
    /// </summary>
    [Fact]
    public void Points_stay_on_the_map_and_a_checkpoint_dropped_by_the_road_settles_onto_it()
    {
        var editor = new LevelEditor(new EditorDocument { SizeIndex = 0 });
        editor.PlaceRoutePoint(new Vector2(-900, 0));
        // A point beyond the small map is moved to its edge, not refused.
        Assert.Equal(new Vector2(-200, 0), editor.Document.Route[0]);
        editor.PlaceRoutePoint(new Vector2(200, 0));
        editor.PlaceCheckpoint(new Vector2(10, 8));
        Assert.Equal(0f, editor.Document.Checkpoints[0].Y, 0.5f);
        editor.PlaceCheckpoint(new Vector2(10, 40));
        Assert.Equal(new Vector2(10, 40), editor.Document.Checkpoints[1]);
    }

    [Fact]
    public void Inserting_a_route_point_puts_it_between_the_two_the_road_passes_nearest()
    {
        var editor = new LevelEditor();
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(0, 100), new Vector2(100, 100) }) editor.PlaceRoutePoint(p);
        // The point is 4 m from the second leg and 60 m from the first, so it goes in at index 2.
        // It keeps its own position and is not pulled onto the line.
        editor.InsertRoutePoint(new Vector2(60, 104));
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 100), new Vector2(60, 104), new Vector2(100, 100)], editor.Document.Route);
    }

    /// <summary>Edits a player makes to a good level, and the start of what the checks then say.</summary>
    public static TheoryData<string, Action<LevelEditor>, string> Faults => new()
    {
        { "few points", e => { while (e.Document.Route.Count > 1) e.Remove(new EditorItem(ItemKind.RoutePoint, 1)); }, "The route is too short: it needs at least two points" },
        { "short road", e => e.Change(d => d.Route = [new Vector2(0, 0), new Vector2(0, 60)]), "The route is too short: 60 m" },
        { "checkpoint away", e => e.Move(new EditorItem(ItemKind.Checkpoint, 1), new Vector2(120, 0)), "Checkpoint 2 is off the road" },
        { "hazard on spawn", e => e.PlaceFeature("Stones", new Vector2(0, -190)), "Rock fall is on the spawn" },
        { "fail zone on spawn", e => e.PlaceFeature("Failed", new Vector2(14, -200)), "Fail zone is on the spawn" },
        { "point off map", e => e.Change(d => { d.SizeIndex = 0; d.Route[2] = new Vector2(250, 0); }), "Route point 3 is outside the small map" },
        { "coin goal without coins", e => e.Change(d => { d.HasFinish = false; d.Coins = 0; d.CoinTarget = 0; }), "A level without a finish needs coins" },
        { "not a number", e => e.Change(d => d.RoadWidth = float.NaN), "Road width is not a number" },
    };

    /// <summary>
    /// The first value only labels the case. The reason is the start of a message: places are
    /// counted from 1 there, so checkpoint index 1 is "Checkpoint 2", and kinds appear by their
    /// label, as "Stones" does as "Rock fall".
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_checks_name_what_makes_a_level_unplayable(string _, Action<LevelEditor> edit, string reason)
    {
        var editor = EditorFixtures.BuiltLevel();
        // The level must be clean before the edit, or a fault already present could pass for the
        // one under test.
        Assert.Empty(LevelChecks.Problems(editor.Document));
        edit(editor);
        // Other problems may be reported beside the expected one, as one edit can break more than
        // one rule.
        Assert.Contains(LevelChecks.Problems(editor.Document), p => p.StartsWith(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void The_settings_stay_inside_the_ranges_the_checks_allow_and_the_goal_steps_between_finish_and_coins()
    {
        var doc = new EditorDocument();
        foreach (var setting in EditorSettings.All)
        {
            // Far more steps than a setting should need to reach its end, so one that did not stop
            // there would leave the allowed range. The few steps back try the way down from the
            // end.
            for (var i = 0; i < 400; i++) setting.Step(doc, 1);
            for (var i = 0; i < 3; i++) setting.Step(doc, -1);
        }
        var level = LevelConversion.ToLevel(doc);
        // Only range messages are ruled out: this document has no route, so other problems are to
        // be expected.
        Assert.DoesNotContain(LevelChecks.Problems(level), p => p.Contains("outside", StringComparison.Ordinal));
        Assert.False(doc.HasFinish);

        var goal = EditorSettings.All.Single(s => s.Label == "GOAL");
        var fresh = new EditorDocument();
        goal.Step(fresh, 1);
        // The first step away from the finish asks for 5 coins and also lays 5, so that the goal
        // can be reached.
        Assert.Equal((false, 5, 5), (fresh.HasFinish, fresh.CoinTarget, fresh.Coins));
        goal.Step(fresh, -1);
        Assert.Equal((true, 0), (fresh.HasFinish, fresh.CoinTarget));
        Assert.Equal("FINISH", goal.Show(fresh));
    }

    /// <summary>
    /// Route points are stored as they are and come back exactly. Checkpoints and hazards are
    /// stored by their place along the road, so they are worked out again and may shift a little,
    /// here by less than 2 m.
    /// </summary>
    [Fact]
    public void A_level_read_back_keeps_its_places_to_within_the_route_samples_and_which_side_a_hazard_is_on()
    {
        var editor = EditorFixtures.BuiltLevel();
        editor.PlaceFeature("Failed", new Vector2(-30, 60));
        var read = LevelConversion.ToDocument(CustomLevel.Parse(LevelConversion.ToLevel(editor.Document).ToJson()));
        Assert.Equal(editor.Document.Route, read.Route);
        Assert.Equal(editor.Document.SizeIndex, read.SizeIndex);
        for (var i = 0; i < read.Checkpoints.Count; i++)
            Assert.True(Vector2.Distance(editor.Document.Checkpoints[i], read.Checkpoints[i]) < 2f);
        // The zone lies roughly 40 m west of the road. If its side were lost it would come back
        // about as far to the east, well beyond the 2 m allowed.
        var zone = read.Features.Single(f => f.Kind == "Failed");
        Assert.True(Vector2.Distance(new Vector2(-30, 60), zone.Position) < 2f, zone.Position.ToString());
    }
}
