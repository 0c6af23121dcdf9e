using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Game.core;
using Game.platform;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>"MainMenu" until the menus exist: the title, the stored mode, level and vehicle, and Play.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        SceneObject.Create("Environment").AddComponent<SceneEnvironment>().Apply(SkyPreset.Dusk);
        SceneObject.Create("Camera").AddComponent<Camera>();
        var canvas = Canvas("MenuCanvas");
        var panel = At("Panel", canvas.Transform, Centre, Vector2.Zero, new Vector2(1100, 700));
        Image(panel, PanelColor, 34f);
        Text(At("Title", panel.Transform, Top, new Vector2(0, 50), new Vector2(1000, 140)), "TRAIL DRIVE", 120f, Accent);
        var choice = Text(At("Choice", panel.Transform, Centre, new Vector2(0, 0), new Vector2(1000, 160)), "", 46f);
        choice.SceneObject.AddComponent<MainMenuChoice>().Text = choice;
        var play = Button("PlayButton", panel.Transform, Bottom, new Vector2(0, -70), new Vector2(420, 130), "PLAY", Go, 64f);
        play.Clicked += () => GameRuntime.Current.Scenes.Load(GameSetup.LoadingSceneIndex);
    }
}

/// <summary>Shows what the stored choice will play.</summary>
public sealed class MainMenuChoice : Component
{
    public UiText? Text;

    public override void OnStart()
    {
        if (Text is null) return;
        var mode = Constants.Getprefs(Constants.lastselectedMode);
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        Text.Text = $"{Constants.GetCurGameModeName(mode).Replace('_', ' ')} · level {N(Constants.Getprefs(Constants.lastselectedLevel) + 1)} · vehicle {N(Constants.Getprefs(Constants.LastSelectedVehicle) + 1)}";
    }
}
