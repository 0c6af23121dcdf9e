using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Game.audio;
using Game.content;

namespace Game.editor;

/// <summary>
/// The level editor's screen: the map with everything placed on it, the tools, the settings, undo,
/// redo, save and the test drive. Mouse first (click places with the chosen tool, a press on a
/// placed thing drags it); the keyboard and pad move a cursor over the map (W A S D / right stick),
/// place at it (Space / X), grab and drop (G / Y) and remove (Backspace); number keys and Q / E
/// (pad shoulders) choose tools; Ctrl+Z, Ctrl+Y, Ctrl+S and F5 (pad Start) undo, redo, save and
/// test drive; N names the level by typing. The buttons are reachable by focus like any screen's.
/// </summary>
public sealed class EditorListner : Component
{
    /// <summary>A press this near a placed thing takes it rather than placing another, reference pixels on the map.</summary>
    public const float PickPixels = 18f;
    /// <summary>The cursor crosses the whole map in this many seconds, twice as fast with Shift.</summary>
    public const float CursorCrossSeconds = 3f;
    /// <summary>While dragging, the map picture is drawn again at most this often, real seconds.</summary>
    public const float RedrawPeriod = 0.12f;

    public UiImage? Map;
    public Transform? Markers;
    public SceneObject? CursorMarker;
    public UiText? NameText;
    public UiText? StatusText;
    public UiText? ToolText;
    public UiButton? BackButton;
    public UiButton? RenameButton;
    public readonly List<UiButton> ToolButtons = new();
    public readonly List<UiText> SettingValues = new();
    /// <summary>The custom levels list this screen goes back to.</summary>
    public SceneObject? ListScreen;
    /// <summary>The loading bar a test drive starts behind.</summary>
    public SceneObject? Loading;

    [RuntimeState] private int _drawnVersion = -1;
    [RuntimeState] private string? _pictureName;
    [RuntimeState] private float _sinceDraw;
    [RuntimeState] private EditorItem? _grabbed;
    [RuntimeState] private bool _typing;
    [RuntimeState] private readonly List<SceneObject> _markerPool = new();

    private EditorSession Session => EditorSession.Of(Runtime);
    public LevelEditor? Editor => Session.Editor;

    public override void OnEnabled()
    {
        Runtime.Clock.TimeScale = 1f;
        _drawnVersion = -1;
        _typing = false;
        if (GetComponent<NavigationScope>() is { } scope) scope.Back = BackButton;
    }

    public override void OnDestroyed()
    {
        if (_pictureName is not null) TextureCatalog.Of(Runtime).Remove(_pictureName);
    }

    public override void OnUpdate()
    {
        if (Editor is not { } editor) return;
        _sinceDraw += Runtime.Clock.UnscaledDelta;
        if (Loading is not { ActiveSelf: true }) ReadKeys(editor);
        if (editor.Version != _drawnVersion && (!editor.Dragging || _sinceDraw >= RedrawPeriod)) Redraw(editor);
        PlaceMarkers(editor);
    }

    // ---- pointer on the map ------------------------------------------------------------------

    /// <summary>A press on the map at a reference-pixel position: take what is there, or use the tool.</summary>
    public void MapPressed(Vector2 reference)
    {
        if (Editor is not { } editor || WorldAt(reference) is not { } at) return;
        _grabbed = null;
        Session.Cursor = at;
        var item = editor.ItemAt(at, PickReach());
        if (item is { } hit && Session.Tool != EditorTool.Erase) editor.BeginDrag(hit);
        else EditorSession.Apply(editor, Session.Tool, at, PickReach());
        Checked();
    }

    public void MapDragged(Vector2 reference)
    {
        if (Editor is not { Dragging: true } editor || WorldAt(reference) is not { } at) return;
        Session.Cursor = at;
        editor.DragTo(at);
    }

    public void MapReleased()
    {
        if (Editor is not { Dragging: true } editor) return;
        editor.EndDrag();
        Checked();
    }

    // ---- buttons ----------------------------------------------------------------------------------

    public void OnPress_Tool(EditorTool tool)
    {
        UiSounds.ButtonPress();
        Session.Tool = tool;
        RefreshPanel();
    }

    public void OnPress_Setting(int index, int step)
    {
        if (Editor is not { } editor) return;
        UiSounds.ButtonPress();
        editor.Change(d => EditorSettings.All[index].Step(d, step));
        Checked();
    }

    public void OnPress_Undo()
    {
        UiSounds.ButtonPress();
        if (Editor?.Undo() == true) Checked();
    }

    public void OnPress_Redo()
    {
        UiSounds.ButtonPress();
        if (Editor?.Redo() == true) Checked();
    }

    public void OnPress_Save()
    {
        if (Editor is not { } editor || CustomLevelStore.Of(Runtime) is not { } store) return;
        UiSounds.ButtonPress();
        var problems = store.Save(Session.Name, editor.Document);
        if (problems.Count == 0) Session.SavedVersion = editor.Version;
        Session.Status = problems.Count == 0 ? $"Saved as {CustomLevelStore.FolderName}/{Session.Name}{CustomLevelStore.Extension}." : "Not saved: " + problems[0];
        Log.Info(problems.Count == 0 ? $"Custom level '{Session.Name}' saved" : $"Custom level '{Session.Name}' not saved: {string.Join(" ", problems)}");
        RefreshPanel();
    }

    /// <summary>Drives the level as it is now, behind the loading bar; refused with the reason while it cannot be played.</summary>
    public void OnPress_TestDrive()
    {
        if (Editor is not { } editor) return;
        UiSounds.ButtonPress();
        var problems = LevelChecks.Problems(editor.Document);
        if (problems.Count > 0)
        {
            Session.Status = "Cannot drive yet: " + problems[0];
            RefreshPanel();
            return;
        }
        Session.Status = "";
        CustomRun.Begin(Runtime, Session.Name, LevelConversion.ToLevel(editor.Document), null, fromEditor: true);
        Loading?.SetActive(true);
    }

    /// <summary>
    /// Starts or ends typing the name. While typing, the focus rests on this button, so Enter (which
    /// presses the focused button) ends it, and Esc has no way back to press: it ends typing too.
    /// </summary>
    public void OnPress_Rename()
    {
        UiSounds.ButtonPress();
        Typing(!_typing);
    }

    private void Typing(bool on)
    {
        _typing = on;
        if (GetComponent<NavigationScope>() is { } scope) scope.Back = on ? null : BackButton;
        if (on && RenameButton is not null) FocusNavigator.Of(Runtime).Focus(RenameButton.SceneObject);
        RefreshPanel();
    }

    [RuntimeState] private bool _leaveAsked;

    /// <summary>Back to the custom levels list; with changes not saved, the first press only says so and a second leaves without them.</summary>
    public void OnPress_Back()
    {
        UiSounds.ButtonPress();
        if (Session.Unsaved && !_leaveAsked)
        {
            _leaveAsked = true;
            Session.Status = "Changes not saved: SAVE keeps them, BACK again leaves without them.";
            RefreshPanel();
            return;
        }
        _leaveAsked = false;
        Session.Close();
        SceneObject.SetActive(false);
        ListScreen?.SetActive(true);
    }

    // ---- keys and pad -----------------------------------------------------------------------------

    private void ReadKeys(LevelEditor editor)
    {
        var input = InputState.Of(Runtime);
        if (_typing) { Type(input); return; }
        var ctrl = input.IsHeld(Key.LeftControl) || input.IsHeld(Key.RightControl);
        if (ctrl)
        {
            if (input.WasPressed(Key.Z)) OnPress_Undo();
            if (input.WasPressed(Key.Y)) OnPress_Redo();
            if (input.WasPressed(Key.S)) OnPress_Save();
            return;
        }
        if (input.WasPressed(Key.F5) || input.WasPressed(PadButton.Start)) { OnPress_TestDrive(); return; }
        if (input.WasPressed(Key.N)) OnPress_Rename();
        for (var k = 0; k < 10; k++)
            if (input.WasPressed(Key.Digit0 + k)) OnPress_Tool((EditorTool)(k == 0 ? 9 : k - 1));
        var tools = Enum.GetValues<EditorTool>().Length;
        if (input.WasPressed(Key.Q) || input.WasPressed(PadButton.LeftShoulder)) OnPress_Tool((EditorTool)(((int)Session.Tool + tools - 1) % tools));
        if (input.WasPressed(Key.E) || input.WasPressed(PadButton.RightShoulder)) OnPress_Tool((EditorTool)(((int)Session.Tool + 1) % tools));

        var move = input.RightStick;
        if (input.IsHeld(Key.A)) move.X -= 1f;
        if (input.IsHeld(Key.D)) move.X += 1f;
        if (input.IsHeld(Key.W)) move.Y += 1f;
        if (input.IsHeld(Key.S)) move.Y -= 1f;
        if (move.LengthSquared() > 0.04f)
        {
            var side = editor.Document.MapSide;
            var speed = side / CursorCrossSeconds * (input.IsHeld(Key.LeftShift) ? 2f : 1f);
            // The stick's y is up-positive like the map's north.
            var c = Session.Cursor + new Vector2(move.X, move.Y) * speed * Runtime.Clock.UnscaledDelta;
            Session.Cursor = Vector2.Clamp(c, new Vector2(-side / 2f), new Vector2(side / 2f));
            if (_grabbed is not null) editor.DragTo(Session.Cursor);
        }
        if (input.WasPressed(Key.Space) || input.WasPressed(PadButton.West))
        {
            if (_grabbed is not null) Drop(editor);
            else { EditorSession.Apply(editor, Session.Tool, Session.Cursor, PickReach()); Checked(); }
        }
        if (input.WasPressed(Key.G) || input.WasPressed(PadButton.North))
        {
            if (_grabbed is not null) Drop(editor);
            else if (editor.ItemAt(Session.Cursor, PickReach()) is { } item)
            {
                _grabbed = item;
                editor.BeginDrag(item);
            }
        }
        if (input.WasPressed(Key.Backspace) && _grabbed is null && editor.ItemAt(Session.Cursor, PickReach()) is { } gone)
        {
            editor.Remove(gone);
            Checked();
        }
    }

    private void Drop(LevelEditor editor)
    {
        _grabbed = null;
        editor.EndDrag();
        Checked();
    }

    private void Type(InputState input)
    {
        var name = Session.Name + input.TypedText;
        if (input.WasPressed(Key.Backspace) && name.Length > 0) name = name[..^1];
        if (name.Length > LevelName.MaxLength) name = name[..LevelName.MaxLength];
        if (name != Session.Name) { Session.Name = name; RefreshPanel(); }
        var navigator = FocusNavigator.Of(Runtime);
        if ((input.WasPressed(Key.Enter) && !navigator.WasConsumed(Key.Enter)) || input.WasPressed(Key.Escape)) Typing(false);
    }

    // ---- view -------------------------------------------------------------------------------------

    /// <summary>After a change: the checks' verdict under the map, the panel's values.</summary>
    private void Checked()
    {
        Session.Status = "";
        _leaveAsked = false;
        RefreshPanel();
    }

    public void RefreshPanel()
    {
        if (Editor is not { } editor) return;
        var doc = editor.Document;
        for (var i = 0; i < SettingValues.Count && i < EditorSettings.All.Length; i++) SettingValues[i].Text = EditorSettings.All[i].Show(doc);
        for (var i = 0; i < ToolButtons.Count; i++)
            if (ToolButtons[i].SceneObject.GetComponent<UiImage>() is { } image)
                image.Color = (EditorTool)i == Session.Tool ? Game.scenes.UiBuild.Accent : Game.scenes.UiBuild.Blue;
        var nameProblem = LevelName.Problem(Session.Name);
        if (NameText is not null) NameText.Text = (_typing ? "NAME: " + Session.Name + "_" : "NAME: " + Session.Name) + (nameProblem is null ? "" : "  (" + nameProblem + ")");
        if (ToolText is not null) ToolText.Text = "TOOL: " + EditorSession.Label(Session.Tool);
        if (StatusText is null) return;
        var problems = LevelChecks.Problems(doc);
        if (Session.Status.Length > 0)
        {
            StatusText.Text = Session.Status;
            StatusText.Color = Session.Status.StartsWith("Saved", StringComparison.Ordinal) ? Game.scenes.UiBuild.Go : Game.scenes.UiBuild.Accent;
        }
        else if (problems.Count > 0)
        {
            StatusText.Text = problems[0] + (problems.Count > 1 ? $"  (+{problems.Count - 1} more)" : "");
            StatusText.Color = Game.scenes.UiBuild.Accent;
        }
        else
        {
            var metres = new RouteGeometry(doc.Route).Length;
            StatusText.Text = string.Create(CultureInfo.InvariantCulture, $"Ready to drive: {metres:0} m of road, {doc.Checkpoints.Count} checkpoints, {doc.Features.Count} hazards.");
            StatusText.Color = Game.scenes.UiBuild.Go;
        }
    }

    private void Redraw(LevelEditor editor)
    {
        _drawnVersion = editor.Version;
        _sinceDraw = 0f;
        if (Map is null) return;
        var catalog = TextureCatalog.Of(Runtime);
        // A name never used before in this runtime: the renderer keeps what it made of a name.
        var name = "editor-map-" + (++Session.PicturesDrawn).ToString(CultureInfo.InvariantCulture);
        catalog.Register(name, MapPicture.Draw(editor.Document, editor.Dragging ? MapPicture.DraftSize : MapPicture.Size));
        if (_pictureName is not null) catalog.Remove(_pictureName);
        _pictureName = name;
        Map.Picture = name;
        Map.Color = UiColor.White;
        RefreshPanel();
    }

    private void PlaceMarkers(LevelEditor editor)
    {
        if (Markers is null || Map?.SceneObject.GetComponent<UiRect>() is not { } mapRect) return;
        var doc = editor.Document;
        var size = mapRect.SizeDelta;
        var used = 0;
        SceneObject Marker(Vector2 world, float diameter, UiColor colour, string picture, string label)
        {
            SceneObject m;
            if (used < _markerPool.Count) m = _markerPool[used];
            else
            {
                m = Game.scenes.UiBuild.At("Marker" + used.ToString(CultureInfo.InvariantCulture), Markers!, Game.scenes.UiBuild.TopLeft, Vector2.Zero, Vector2.One);
                Game.scenes.UiBuild.Image(m, colour).BlocksPointer = false;
                Game.scenes.UiBuild.Label("Label", m.Transform, "", 20f);
                _markerPool.Add(m);
            }
            used++;
            m.SetActive(true);
            var rect = m.GetComponent<UiRect>()!;
            rect.SizeDelta = new Vector2(diameter);
            rect.AnchoredPosition = MapPicture.UnitOf(world, doc.MapSide) * size - new Vector2(diameter / 2f);
            var image = m.GetComponent<UiImage>()!;
            image.Color = colour;
            image.Picture = picture;
            var text = m.Transform.GetChild(0).SceneObject.GetComponent<UiText>()!;
            text.Text = label;
            text.FontSize = diameter * 0.6f;
            text.Color = UiColor.White;
            return m;
        }

        foreach (var coin in MapPicture.CoinPositions(doc)) Marker(coin, 10f, Game.scenes.UiBuild.Accent, "circle", "");
        if (doc.Route.Count >= 2)
        {
            var route = new RouteGeometry(doc.Route);
            Marker(route.PointAt(Math.Clamp(LevelGenerator.SpawnAlong / route.Length, 0f, 1f)), 30f, new UiColor(0.25f, 0.6f, 1f), "circle", "S");
            if (doc.HasFinish) Marker(doc.Route[^1], 40f, new UiColor(0.2f, 0.85f, 0.35f), "", "F");
        }
        for (var i = 0; i < doc.Route.Count; i++) Marker(doc.Route[i], 28f, UiColor.White, "circle", (i + 1).ToString(CultureInfo.InvariantCulture)).GetComponentInChildren<UiText>()!.Color = UiColor.Black;
        for (var i = 0; i < doc.Checkpoints.Count; i++) Marker(doc.Checkpoints[i], 32f, new UiColor(1f, 0.8f, 0.15f), "", "C" + (i + 1).ToString(CultureInfo.InvariantCulture)).GetComponentInChildren<UiText>()!.Color = UiColor.Black;
        foreach (var f in doc.Features)
        {
            var (colour, letter) = Look(f.Kind);
            Marker(f.Position, 34f, colour, "", letter).GetComponentInChildren<UiText>()!.Color = UiColor.White;
        }
        for (var i = used; i < _markerPool.Count; i++) _markerPool[i].SetActive(false);
        if (CursorMarker?.GetComponent<UiRect>() is { } cursor)
        {
            cursor.AnchoredPosition = MapPicture.UnitOf(Session.Cursor, doc.MapSide) * size - cursor.SizeDelta / 2f;
            CursorMarker.Transform.SetAsLastSibling();
        }
    }

    public static (UiColor Colour, string Letter) Look(string kind) => kind switch
    {
        "Mud" => (new UiColor(0.45f, 0.3f, 0.15f), "M"),
        "WaterTrigger" => (new UiColor(0.2f, 0.5f, 0.95f), "W"),
        "Barrier" => (new UiColor(0.85f, 0.2f, 0.2f), "B"),
        "Stones" => (new UiColor(0.45f, 0.45f, 0.5f), "R"),
        "Treebreaking" => (new UiColor(0.1f, 0.4f, 0.15f), "T"),
        _ => (new UiColor(0.6f, 0.05f, 0.3f), "X"),
    };

    // ---- map geometry -------------------------------------------------------------------------

    /// <summary>The world point under a reference-pixel position, or null off the map.</summary>
    private Vector2? WorldAt(Vector2 reference)
    {
        if (Map is null || Editor is not { } editor) return null;
        foreach (var node in UiSystem.Of(Runtime).CurrentNodes)
        {
            if (node.Object != Map.SceneObject) continue;
            var r = node.ReferenceRect;
            var unit = new Vector2((reference.X - r.X) / r.Width, (reference.Y - r.Y) / r.Height);
            if (unit.X is < 0f or > 1f || unit.Y is < 0f or > 1f) return null;
            return MapPicture.WorldOf(unit, editor.Document.MapSide);
        }
        return null;
    }

    private float PickReach()
    {
        var width = Map?.SceneObject.GetComponent<UiRect>()?.SizeDelta.X ?? 900f;
        return PickPixels / width * (Editor?.Document.MapSide ?? 600f);
    }
}

/// <summary>Hands the map's pointer presses and drags to the editor screen.</summary>
public sealed class EditorMapInput : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public EditorListner? Screen;

    public void OnPointerDown(UiPointerEvent e) => Screen?.MapPressed(e.Position);
    public void OnDrag(UiPointerEvent e) => Screen?.MapDragged(e.Position);
    public void OnPointerUp(UiPointerEvent e) => Screen?.MapReleased();
}
