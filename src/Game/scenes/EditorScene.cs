/*
 * Builds the editor's object tree under a parent and wires it to a single EditorListner, which is
 * attached early so that later steps can store texts, buttons and markers in it and hook clicks to
 * it. Positions are fixed numbers, chosen to fill the root that FixedLayoutScreen returns. The
 * texts kept on the listener start empty, and nothing here fills them. The screen is returned
 * inactive, so the caller has to activate it.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.editor;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// The level editor's screen: the map on the left (900 × 900 reference pixels, north up) with the
/// checks' verdict under it; on the right the level's name, the tools, the settings with − and +,
/// and Undo, Redo, Test drive, Save and Back.
/// </summary>
public static class EditorScene
{
    public const float MapSide = 900f;

    public static EditorListner BuildScreen(Transform parent)
    {
        var screen = FixedLayoutScreen("Editor", parent);
        Image(screen, new UiColor(0.04f, 0.06f, 0.09f, 1f));
        var editor = screen.AddComponent<EditorListner>();

        // The frame is 12 larger than the map and the map sits 6 in, which leaves an even border
        // of 6 on each side.
        var frame = At("MapFrame", screen.Transform, TopLeft, new Vector2(30, 30), new Vector2(MapSide + 12, MapSide + 12));
        Image(frame, new UiColor(0f, 0f, 0f, 0.8f), 10f);
        var map = At("Map", frame.Transform, TopLeft, new Vector2(6, 6), new Vector2(MapSide, MapSide));
        editor.Map = Image(map, new UiColor(0.2f, 0.3f, 0.2f));
        map.AddComponent<EditorMapInput>().Screen = editor;
        // Markers fills the map exactly, so a position inside it is measured from the map's own
        // top left corner.
        var markers = Fill("Markers", map.Transform);
        editor.Markers = markers.Transform;
        var cursor = At("Cursor", markers.Transform, TopLeft, Vector2.Zero, new Vector2(26, 26));
        // The ring and its dot let the pointer through; otherwise the cursor would take clicks
        // meant for the map beneath it.
        Image(cursor, new UiColor(1f, 1f, 1f, 0.9f), picture: RingPicture()).BlocksPointer = false;
        Image(At("Dot", cursor.Transform, Centre, Vector2.Zero, new Vector2(6, 6)), UiColor.White, picture: "circle").BlocksPointer = false;
        editor.CursorMarker = cursor;
        editor.StatusText = Text(At("Status", screen.Transform, TopLeft, new Vector2(30, 952), new Vector2(MapSide + 12, 100)), "", 30f, Accent, TextAlignment.Left);

        // The right-hand side runs from 975 to 975 + 915 = 1890, leaving the same margin of 30 on
        // a 1920 wide reference as the map has on its left.
        const float left = 975f, width = 915f;
        editor.NameText = Text(At("Name", screen.Transform, TopLeft, new Vector2(left, 30), new Vector2(width - 200, 60)), "", 38f, UiColor.White, TextAlignment.Left);
        editor.RenameButton = Button("RenameButton", screen.Transform, TopLeft, new Vector2(left + width - 190, 26), new Vector2(190, 66), "RENAME", Secondary, 30f);
        editor.RenameButton.Clicked += editor.OnPress_Rename;
        editor.ToolText = Text(At("Tool", screen.Transform, TopLeft, new Vector2(left, 96), new Vector2(width, 44)), "", 30f, Muted, TextAlignment.Left);

        var tools = At("Tools", screen.Transform, TopLeft, new Vector2(left, 146), new Vector2(width, 230));
        var grid = tools.AddComponent<UiGridLayout>();
        // Four cells of 220 with three gaps of 11 take 913 of the 915 available. The height of 230
        // holds three rows (3 × 68 + 2 × 10 = 224), so more than twelve tools would run past it.
        // The grid arranges the buttons, hence the dummy position and size they are given.
        grid.Columns = 4;
        grid.CellSize = new Vector2(220, 68);
        grid.Spacing = new Vector2(11, 10);
        UiButton? first = null;
        foreach (var tool in Enum.GetValues<EditorTool>())
        {
            var t = tool;
            var b = Button("Tool" + tool, tools.Transform, TopLeft, Vector2.Zero, Vector2.One, $"{ToolKey(tool)} {EditorSession.Label(tool)}", Blue, 28f);
            b.Clicked += () => editor.OnPress_Tool(t);
            // ToolButtons follows the order of Enum.GetValues, which sorts by numeric value, not
            // by declaration.
            editor.ToolButtons.Add(b);
            first ??= b;
        }

        for (var i = 0; i < EditorSettings.All.Length; i++)
        {
            // The click handlers need this copy: a for loop has one shared i, so without it each
            // handler would pass All.Length after the loop ends.
            var index = i;
            var column = i % 2;
            // Whole-number division gives the row, so two settings share one. For i = 5: column 1,
            // row 2, y = 395 + 2 × 78 = 551 and x = 975 + 465.5 = 1440.5. Six rows end at 855; a
            // seventh would run into the key help at 872.
            var y = 395f + i / 2 * 78f;
            var x = left + column * (width / 2f + 8f);
            var cell = At("Setting" + i, screen.Transform, TopLeft, new Vector2(x, y), new Vector2(width / 2f - 8f, 70));
            Image(cell, CardColor, 14f);
            Text(At("Label", cell.Transform, TopLeft, new Vector2(14, 4), new Vector2(200, 30)), EditorSettings.All[i].Label, 22f, Muted, TextAlignment.Left);
            // SettingValues[i] belongs to EditorSettings.All[i], the same index that the − and +
            // handlers pass on.
            editor.SettingValues.Add(Text(At("Value", cell.Transform, TopLeft, new Vector2(14, 30), new Vector2(200, 38)), "", 30f, UiColor.White, TextAlignment.Left));
            Button("Less", cell.Transform, TopRight, new Vector2(-92, 6), new Vector2(78, 58), "-", Secondary, 44f).Clicked += () => editor.OnPress_Setting(index, -1);
            Button("More", cell.Transform, TopRight, new Vector2(-8, 6), new Vector2(78, 58), "+", Secondary, 40f).Clicked += () => editor.OnPress_Setting(index, 1);
        }

        Text(At("Keys", screen.Transform, TopLeft, new Vector2(left, 872), new Vector2(width, 60)),
            "Click: place · drag: move · WASD/stick: cursor · Space/X: place · G/Y: grab · Backspace: remove · Ctrl+Z/Y undo/redo · Ctrl+S save · F5 drive",
            21f, Muted, TextAlignment.Left);
        var row = At("Actions", screen.Transform, TopLeft, new Vector2(left, 948), new Vector2(width, 100));
        var actions = row.AddComponent<UiGridLayout>();
        // Five cells of 175 and four gaps of 10 fill the width of 915 exactly, so a sixth action
        // needs narrower cells.
        actions.Columns = 5;
        actions.CellSize = new Vector2(175, 96);
        actions.Spacing = new Vector2(10, 0);
        Button("UndoButton", row.Transform, TopLeft, Vector2.Zero, Vector2.One, "UNDO", Secondary, 34f).Clicked += editor.OnPress_Undo;
        Button("RedoButton", row.Transform, TopLeft, Vector2.Zero, Vector2.One, "REDO", Secondary, 34f).Clicked += editor.OnPress_Redo;
        Button("TestDriveButton", row.Transform, TopLeft, Vector2.Zero, Vector2.One, "TEST DRIVE", Go, 32f).Clicked += editor.OnPress_TestDrive;
        Button("SaveButton", row.Transform, TopLeft, Vector2.Zero, Vector2.One, "SAVE", Blue, 34f).Clicked += editor.OnPress_Save;
        var back = Button("BackButton", row.Transform, TopLeft, Vector2.Zero, Vector2.One, "< BACK", CardColor, 34f);
        back.Clicked += editor.OnPress_Back;
        editor.BackButton = back;
        // Esc or pad B presses Back, and focus starts on the first tool.
        Scope(screen, back, first, ScreenPriority);
        screen.SetActive(false);
        return editor;
    }

    /// <summary>The cursor's ring, drawn once per runtime.</summary>
    private static string RingPicture()
    {
        // The name is both the catalogue key and the picture name handed to Image. Looking it up
        // first means that building the screen again in the same runtime reuses the registered
        // texture.
        const string name = "editor-ring";
        var catalog = Engine.Rendering.TextureCatalog.Of(GameRuntime.Current);
        if (!catalog.TryGet(name, out _))
            catalog.Register(name, Engine.Rendering.PixelTexture.Generate(48, 48, (x, y) =>
            {
                // Adding 0.5 measures from the pixel's middle to the picture's centre at 24. Pixel
                // (44, 24) is about 20.5 away and turns white, while (24, 24) is about 0.7 away
                // and stays clear.
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(24f));
                return r is > 17f and < 23f ? UiColor.White : UiColor.Clear;
            }));
        return name;
    }

    /// <summary>
    /// Follows a keyboard's number row: value 0 gives "1", 8 gives "9", 9 gives "0", and from 10 on
    /// a tool has no key to show.
    /// </summary>
    private static string ToolKey(EditorTool tool) => (int)tool switch
    {
        < 9 and var i => (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        9 => "0",
        _ => "",
    };
}
