using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>Build index 2: the loading screen that loads the current mode's play scene behind a filling bar.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(Scene scene) => BuildScreen("LoadingScreen");

    /// <summary>The loading screen's canvas with its loader; the menu's play-loading panel is one too, built inactive.</summary>
    public static SceneObject BuildScreen(string name)
    {
        var canvas = Canvas(name, sortOrder: 100);
        var group = canvas.AddComponent<UiGroup>();
        group.Alpha = 0f;
        var back = Fill("Back", canvas.Transform);
        Image(back, new UiColor(0.04f, 0.06f, 0.09f, 1f));
        Label("Title", back.Transform, "TRAIL DRIVE", 120f, Accent);
        var hint = At("Hint", back.Transform, Bottom, new Vector2(0, -200), new Vector2(1400, 60));
        Text(hint, KeyBindingPrefs.Hint(Engine.Input.InputState.Of(GameRuntime.Current).Bindings), 32f, Muted);
        var bar = Bar("Bar", back.Transform, Bottom, new Vector2(0, -110), new Vector2(900, 34), Accent);
        bar.FillAmount = 0f;
        var loader = canvas.AddComponent<ScreenLoader>();
        loader.Fillbar = bar;
        loader.canvasGroup = group;
        return canvas;
    }
}
