using System.Numerics;
using Engine.Resources;
using Game.editor;
using Game.platform;
using TestKit;

namespace Game.Tests.editor;

/// <summary>Levels made the way a player makes them, through the editor's operations.</summary>
public static class EditorFixtures
{
    /// <summary>
    /// Five route points south to north with a bend (about 420 m of road), two checkpoints dropped
    /// near the road, the finish on the last point, ten coins and a mud patch half way.
    /// </summary>
    public static LevelEditor BuiltLevel()
    {
        var editor = new LevelEditor();
        foreach (var p in new[] { new Vector2(0, -200), new Vector2(0, -100), new Vector2(25, 0), new Vector2(0, 100) })
            editor.PlaceRoutePoint(p);
        editor.PlaceFinish(new Vector2(0, 200));
        editor.PlaceCheckpoint(new Vector2(3, -100));
        editor.PlaceCheckpoint(new Vector2(22, 2));
        editor.AddCoins(10);
        editor.PlaceFeature("Mud", new Vector2(12, -50));
        return editor;
    }

    /// <summary>The text of a saved level with one part of it replaced, for files a player or a friend edited by hand.</summary>
    public static string SavedText(Func<string, string>? edit = null)
    {
        var text = LevelConversion.ToLevel(BuiltLevel().Document).ToJson();
        return edit is null ? text : edit(text);
    }

    /// <summary>The real game on a fresh profile, started on the editor's scene or wherever <paramref name="install"/> says.</summary>
    public static TestSession Launch(GameLaunch? launch = null, Action<Engine.Core.GameRuntime>? then = null) =>
        TestSession.Create(rt =>
        {
            GameSetup.Install(rt, launch ?? GameLaunch.Default);
            then?.Invoke(rt);
        }, contentDirectory: ResourceStore.LocateContentRoot());
}
