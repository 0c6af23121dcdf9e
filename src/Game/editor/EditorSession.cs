using System.Numerics;
using Engine.Core;

namespace Game.editor;

/// <summary>The editor's tools, in the order of their buttons and number keys.</summary>
public enum EditorTool { Route, Insert, Checkpoint, Finish, Mud, Water, Barrier, RockFall, FallingTree, FailZone, Erase }

/// <summary>
/// The editing under way, kept by the runtime across scene loads: a test drive and its way back
/// find the level, the tool and the cursor as they were. Null <see cref="Editor"/>: the custom
/// levels list shows.
/// </summary>
public sealed class EditorSession
{
    public LevelEditor? Editor { get; private set; }
    public string Name { get; set; } = "";
    public EditorTool Tool { get; set; } = EditorTool.Route;
    /// <summary>The keyboard's and pad's place on the map, world metres.</summary>
    public Vector2 Cursor { get; set; }
    /// <summary>The last thing the editor said (saved, refused and why).</summary>
    public string Status { get; set; } = "";
    /// <summary>The editor's version when the level was opened or last saved: a later one has changes not on disk.</summary>
    public int SavedVersion { get; set; }
    public bool Unsaved => Editor is { } e && e.Version != SavedVersion;
    /// <summary>Map pictures drawn so far by this runtime, for their names.</summary>
    public int PicturesDrawn { get; set; }

    public static EditorSession Of(GameRuntime runtime) => runtime.GetOrAddService<EditorSession>();

    public void Open(string name, EditorDocument document)
    {
        Editor = new LevelEditor(document);
        Name = name;
        Tool = document.Route.Count < 2 ? EditorTool.Route : EditorTool.Checkpoint;
        Cursor = document.Route.Count > 0 ? document.Route[^1] : Vector2.Zero;
        Status = "";
        SavedVersion = Editor.Version;
    }

    public void Close() => Editor = null;

    /// <summary>The hazard kind a tool places, or null.</summary>
    public static string? KindOf(EditorTool tool) => tool switch
    {
        EditorTool.Mud => "Mud",
        EditorTool.Water => "WaterTrigger",
        EditorTool.Barrier => "Barrier",
        EditorTool.RockFall => "Stones",
        EditorTool.FallingTree => "Treebreaking",
        EditorTool.FailZone => "Failed",
        _ => null,
    };

    public static string Label(EditorTool tool) => tool switch
    {
        EditorTool.Route => "ROUTE",
        EditorTool.Insert => "INSERT",
        EditorTool.Checkpoint => "CHECKPOINT",
        EditorTool.Finish => "FINISH",
        EditorTool.Mud => "MUD",
        EditorTool.Water => "WATER",
        EditorTool.Barrier => "BARRIER",
        EditorTool.RockFall => "ROCK FALL",
        EditorTool.FallingTree => "TREE FALL",
        EditorTool.FailZone => "FAIL ZONE",
        _ => "ERASE",
    };

    /// <summary>Applies a tool at a map position: what a click, Space or the pad's X does there.</summary>
    public static void Apply(LevelEditor editor, EditorTool tool, Vector2 at, float reach)
    {
        switch (tool)
        {
            case EditorTool.Route: editor.PlaceRoutePoint(at); break;
            case EditorTool.Insert: editor.InsertRoutePoint(at); break;
            case EditorTool.Checkpoint: editor.PlaceCheckpoint(at); break;
            case EditorTool.Finish: editor.PlaceFinish(at); break;
            case EditorTool.Erase:
                if (editor.ItemAt(at, reach) is { } item) editor.Remove(item);
                break;
            default: editor.PlaceFeature(KindOf(tool)!, at); break;
        }
    }
}
