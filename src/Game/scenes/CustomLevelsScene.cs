/*
 * Builds the custom levels scene from code: a backdrop and camera, one canvas holding the list and
 * editor screens, and a loading screen that both share. Build creates the two screens separately,
 * then gives each a reference to the other's object and to the loading object, and finally lets
 * the open editing session, if any, decide which one starts active. BuildList lays out the list
 * with blank texts and hands its rows, labels and buttons to the CustomLevelsListner on the same
 * screen, whose methods answer the clicks.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.editor;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// "CustomLevels": the player's own levels. The list screen (each level with its best time and
/// medal, or the reason its file is refused) and the editor screen, one shown at a time: the
/// editor when an editing session is open (coming back from a test drive), else the list. Both
/// start a run behind the same loading bar as the menu's.
/// </summary>
public static class CustomLevelsScene
{
    public const string Name = "CustomLevels";

    public static void Build(Scene scene)
    {
        SceneObject.Create("Environment").AddComponent<SceneEnvironment>().Apply(SkyPreset.Dusk);
        SceneObject.Create("Camera").AddComponent<Camera>();
        var canvas = Canvas("CustomCanvas").Transform;
        var loading = LoadingScene.BuildScreen("Gameplay_Loading");
        loading.SetActive(false);

        var list = BuildList(canvas);
        var editor = EditorScene.BuildScreen(canvas);
        list.EditorScreen = editor.SceneObject;
        list.Loading = loading;
        editor.ListScreen = list.SceneObject;
        editor.Loading = loading;
        // The session is looked up from the runtime, not from this scene's objects; a null Editor
        // means nothing is being edited. The two SetActive calls take opposite values, so exactly
        // one screen starts active.
        var editing = EditorSession.Of(GameRuntime.Current).Editor is not null;
        list.SceneObject.SetActive(!editing);
        editor.SceneObject.SetActive(editing);
    }

    /// <summary>
    /// The returned listener still lacks EditorScreen and Loading; Build sets them once the editor
    /// screen exists.
    /// </summary>
    private static CustomLevelsListner BuildList(Transform parent)
    {
        var screen = FixedLayoutScreen("CustomList", parent);
        Image(screen, new UiColor(0.04f, 0.06f, 0.09f, 1f));
        var list = screen.AddComponent<CustomLevelsListner>();
        Heading(screen.Transform, "CUSTOM LEVELS");
        var back = BackButton(screen.Transform, list.OnPress_Back);
        list.NewButton = Button("NewButton", screen.Transform, TopRight, new Vector2(-300, 40), new Vector2(240, 100), "NEW", Go, 44f);
        list.NewButton.Clicked += list.OnPress_New;
        Button("ImportButton", screen.Transform, TopRight, new Vector2(-40, 40), new Vector2(240, 100), "IMPORT", Blue, 40f).Clicked += list.OnPress_Import;

        // Each pass appends one entry to Rows, RowNames, RowLines and RowButtons, so the same
        // index in all four means the same row; adding to one conditionally would break that.
        for (var r = 0; r < CustomLevelsListner.RowsPerPage; r++)
        {
            // A for loop's variable is shared by its passes, so the click lambdas need this copy;
            // capturing r would hand them RowsPerPage after the loop.
            var row = r;
            // Rows are 118 apart and 106 high, leaving a gap of 12: row 0 sits at 180, row 1 at
            // 298.
            var cell = At("Row" + r, screen.Transform, Top, new Vector2(0, 180 + r * 118), new Vector2(1700, 106));
            Image(cell, CardColor, 18f);
            list.Rows.Add(cell);
            list.RowNames.Add(Text(At("Name", cell.Transform, TopLeft, new Vector2(30, 8), new Vector2(900, 50)), "", 40f, UiColor.White, TextAlignment.Left));
            list.RowLines.Add(Text(At("Line", cell.Transform, TopLeft, new Vector2(30, 58), new Vector2(1060, 40)), "", 26f, Muted, TextAlignment.Left));
            // The three buttons fill the 580 width exactly: 180 + 16 + 180 + 16 + 188.
            var buttons = At("Buttons", cell.Transform, TopRight, new Vector2(-16, 13), new Vector2(580, 80));
            list.RowButtons.Add(buttons);
            // The handlers receive the row's position on the page, counted from 0, not a level's
            // index in the whole list.
            Button("PlayButton", buttons.Transform, TopLeft, Vector2.Zero, new Vector2(180, 80), "PLAY", Go, 36f).Clicked += () => list.OnPress_Play(row);
            Button("EditButton", buttons.Transform, TopLeft, new Vector2(196, 0), new Vector2(180, 80), "EDIT", Blue, 36f).Clicked += () => list.OnPress_Edit(row);
            Button("ExportButton", buttons.Transform, TopLeft, new Vector2(392, 0), new Vector2(188, 80), "EXPORT", Secondary, 32f).Clicked += () => list.OnPress_Export(row);
        }
        Button("PrevButton", screen.Transform, BottomLeft, new Vector2(110, -40), new Vector2(200, 80), "< PREV", Secondary, 34f).Clicked += () => list.OnPress_Page(-1);
        Button("NextButton", screen.Transform, BottomRight, new Vector2(-110, -40), new Vector2(200, 80), "NEXT >", Secondary, 34f).Clicked += () => list.OnPress_Page(1);
        list.PageText = Text(At("Page", screen.Transform, Bottom, new Vector2(0, -70), new Vector2(1200, 50)), "", 32f, Muted);
        list.MessageText = Text(At("Message", screen.Transform, Bottom, new Vector2(0, -128), new Vector2(1500, 50)), "", 28f, Accent);
        Scope(screen, back, list.NewButton, ScreenPriority);
        return list;
    }
}
