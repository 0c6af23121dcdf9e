using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.hud;
using Game.run;
using Kits.Cameras;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// The screen of a watched replay over the play scene's HUD: a see-through cover that keeps the
/// run's own buttons from being pressed (a drag on it turns the free camera), the "REPLAY" label and
/// the playback buttons in the top left corner, the end panel, and the free camera's rig.
/// </summary>
public static class ReplayWatchBuild
{
    private static readonly Vector2 Right = new(1f, 0.5f);

    // Reference pixels in the HUD's 1920 × 1080 room: label and buttons end at x 510 and y 390,
    // clear of the coin count (from x 810), the checkpoint arrow (x 900) and the dial (y 826).
    private const float ButtonWidth = 230f, ButtonHeight = 76f, Gap = 10f, ToolbarWidth = 2 * ButtonWidth + Gap, LabelWidth = 430f, HintWidth = 60f;

    public static ReplayWatchHud Build(HUDListner hud, ReplayRecorder recorder, ReplayPlayer player)
    {
        // Above the HUD (sort order 10) and below the house ads.
        var canvas = Canvas("ReplayWatchCanvas", sortOrder: 20);
        var watch = canvas.AddComponent<ReplayWatchHud>();
        watch.hud = hud;
        watch.Recorder = recorder;
        watch.Player = player;
        var root = canvas.Transform;
        Image(Fill("Cover", root), new UiColor(0f, 0f, 0f, 0f));

        // The top left corner is the run's status cards', hidden while watching.
        // Laid out like the run's HUD under it (shrunk alike where the window has less room), so the
        // two stay clear of each other at every size and UI scale.
        var layer = HudLayer("WatchHud", root);
        var label = At("ReplayLabel", layer.Transform, TopLeft, new Vector2(40, 40), new Vector2(LabelWidth, 92));
        Image(label, CardColor, 20f);
        watch.ReplayTxt = Text(At("Time", label.Transform, Top, new Vector2(0, 4), new Vector2(LabelWidth - 20, 54)), ReplayWatchHud.Title, 44f, Accent);
        watch.CameraTxt = Text(At("Camera", label.Transform, Top, new Vector2(0, 56), new Vector2(LabelWidth - 20, 32)), "CHASE CAMERA", 26f, Muted);

        var toolbar = At("Toolbar", layer.Transform, TopLeft, new Vector2(40, 142), new Vector2(ToolbarWidth, 3 * ButtonHeight + 2 * Gap));
        watch.Toolbar = toolbar;
        // Camera and restart follow the player's bindings; pause and back are the watch's own keys.
        var buttons = new (string Name, string Label, UiColor Colour, Action Handler, string Action, Key Key, PadButton Pad)[]
        {
            ("PlayPauseButton", "PAUSE", Go, watch.OnPress_PlayPause, "", Key.Space, PadButton.Start),
            ("CameraButton", "CAMERA", Blue, watch.OnPress_NextCamera, GameActions.Camera, Key.None, PadButton.None),
            ("RestartButton", "RESTART", Blue, watch.OnPress_Restart, GameActions.Reset, Key.None, PadButton.None),
            ("BackButton", "BACK", Blue, watch.OnPress_Back, "", Key.Escape, PadButton.East),
            ("HomeButton", "HOME", Blue, watch.OnPress_Home, "", Key.None, PadButton.None),
        };
        var made = new List<UiButton>();
        for (var b = 0; b < buttons.Length; b++)
        {
            var (name, text, colour, handler, action, key, pad) = buttons[b];
            // Two to a row, in reading order for the focus.
            var at = new Vector2(b % 2 * (ButtonWidth + Gap), b / 2 * (ButtonHeight + Gap));
            var button = Button(name, toolbar.Transform, TopLeft, at, new Vector2(ButtonWidth, ButtonHeight), text, colour, 30f);
            button.Clicked += handler;
            made.Add(button);
            if (action.Length == 0 && key == Key.None) continue;
            // The label keeps clear of the key hint at the button's right end.
            var labelRect = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiRect>()!;
            labelRect.SizeDelta = new Vector2(-HintWidth, 0);
            labelRect.AnchoredPosition = new Vector2(-HintWidth / 2f, 0);
            var hintText = Text(At("Hint", button.SceneObject.Transform, Right, new Vector2(-8, 0), new Vector2(HintWidth, 30)), "", 20f, new UiColor(1f, 1f, 1f, 0.8f), TextAlignment.Right);
            if (action.Length > 0)
            {
                var hint = button.SceneObject.AddComponent<KeyHint>();
                hint.Action = action;
                hint.Text = hintText;
            }
            else
            {
                var hint = button.SceneObject.AddComponent<ShortcutHint>();
                hint.Key = key;
                hint.Pad = pad;
                hint.Text = hintText;
            }
        }
        watch.PlayPauseTxt = made[0].SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>();
        var scope = canvas.AddComponent<NavigationScope>();
        scope.Back = made[3];
        scope.FirstFocus = made[0];
        // Over the run's own panels (priority 1) that the replay opens and closes underneath.
        scope.Priority = 2;

        watch.EndPanel = BuildEndPanel(root, watch);
        watch.FreeCamera = BuildFreeCamera();
        return watch;
    }

    private static SceneObject BuildEndPanel(Transform root, ReplayWatchHud watch)
    {
        var panel = Dialog("WatchEndPanel", root, new Vector2(1000, 460), "END OF REPLAY", Blue);
        var shade = panel.Transform.Parent!.SceneObject;
        watch.EndTimeTxt = Text(At("Time", panel.Transform, Top, new Vector2(0, 160), new Vector2(900, 70)), "", 52f);
        var width = 280f;
        var gap = 40f;
        var row = At("Buttons", panel.Transform, Bottom, new Vector2(0, -50), new Vector2(3 * width + 2 * gap, 110));
        var again = Button("WatchAgainButton", row.Transform, TopLeft, Vector2.Zero, new Vector2(width, 110), "Watch Again", Go, 42f);
        again.Clicked += watch.OnPress_Restart;
        var back = Button("BackButton", row.Transform, TopLeft, new Vector2(width + gap, 0), new Vector2(width, 110), "Back", Blue, 42f);
        back.Clicked += watch.OnPress_Back;
        Button("HomeButton", row.Transform, TopLeft, new Vector2(2 * (width + gap), 0), new Vector2(width, 110), "Home", Blue, 42f).Clicked += watch.OnPress_Home;
        watch.WatchAgainButton = again;
        var scope = shade.AddComponent<NavigationScope>();
        scope.Back = back;
        scope.FirstFocus = again;
        scope.Priority = 3;
        shade.SetActive(false);
        return shade;
    }

    /// <summary>Rig → pivot (a little above the vehicle's origin) → camera, drawn over the chase camera and the vehicle's views.</summary>
    private static FreeLookCamRobot BuildFreeCamera()
    {
        var rig = SceneObject.Create("WatchFreeCamera");
        var free = rig.AddComponent<FreeLookCamRobot>();
        free.UnscaledTime = true;
        free.Distance = 8f;
        free.m_MoveSpeed = 8f;
        free.m_TiltAngle = 15f;
        var pivot = SceneObject.Create("Pivot", new Vector3(0f, 1.2f, 0f), rig.Transform);
        var camera = SceneObject.Create("Camera", pivot.Transform).AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.Depth = 10f;
        rig.SetActive(false);
        return free;
    }
}
