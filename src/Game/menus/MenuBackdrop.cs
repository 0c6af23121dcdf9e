using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Timing;
using Engine.UI;
using Game.content;
using Game.model;

namespace Game.menus;

/// <summary>
/// The live scene behind every menu screen: the showroom's plinth and ground with the chosen
/// vehicle on it, under the chosen landscape's sky, on its ground and among a few of its trees and
/// rocks (<see cref="BackdropScenery"/>), seen from a camera the
/// scene slowly turns under (an orbit, with the camera itself still). While the vehicle screen is open that screen owns the model on the plinth (the
/// one being browsed) and the camera takes the screen's framing, the plinth to the left of its
/// info panel; on the other screens the plinth sits low in the middle, under their buttons.
/// </summary>
public sealed class MenuBackdrop : Component
{
    /// <summary>Where a model stands: the showroom node the vehicle screen also spawns under.</summary>
    public Transform? Stand;
    /// <summary>The pivot on the spin axis that turns the plinth, ground and stand under the camera.</summary>
    public Transform? Orbit;
    public Transform? CameraNode;
    public MeshRenderer? Ground;
    public VehicleSelectionListner? VehicleScreen;

    /// <summary>Degrees a second the scene turns behind the screens other than the vehicle screen (whose turntable turns its model).</summary>
    public float OrbitSpeed = 5f;

    /// <summary>Camera place (metres, in the orbit's frame) and pitch (degrees down) with the vehicle screen open.</summary>
    public static readonly (Vector3 At, float Pitch) ShowroomView = (new Vector3(3.9f, 4.4f, -14.5f), 13f);
    /// <summary>Behind the other screens: centred, lower and looking a little up, so more sky shows and the plinth sits under the buttons.</summary>
    public static readonly (Vector3 At, float Pitch) BackdropView = (new Vector3(0f, 2.2f, -16f), -6f);

    /// <summary>Ground colours of the landscapes, in the order of <see cref="EnvironmentLook.Names"/>.</summary>
    public static readonly UiColor[] GroundColours =
    {
        new(0.3f, 0.42f, 0.24f),
        new(0.78f, 0.82f, 0.86f),
        new(0.66f, 0.52f, 0.34f),
    };

    [RuntimeState] public SceneObject? Model;
    /// <summary>The chosen landscape's trees and rocks around the plinth, rebuilt when the landscape changes.</summary>
    [RuntimeState] public SceneObject? Scenery;
    [RuntimeState] public int ModelIndex = -1;
    [RuntimeState] public (int Landscape, int Sky) Look = (-1, -1);
    /// <summary>0 with the backdrop framing, 1 with the vehicle screen's; eases between them.</summary>
    [RuntimeState] public float Framing;

    public bool VehicleScreenOpen => VehicleScreen is { SceneObject.ActiveInHierarchy: true };

    public override void OnEnabled() => Follow(snap: true);

    public override void OnUpdate() => Follow(snap: false);

    private void Follow(bool snap)
    {
        var selection = Profile.Of(Runtime).Selection;
        ShowChosenVehicle(selection.Vehicle);
        ShowLandscape(selection.Weather, selection.Environment);
        var target = VehicleScreenOpen ? 1f : 0f;
        Framing = snap ? target : Framing + (target - Framing) * Math.Clamp(Time.Delta * 4f, 0f, 1f);
        if (Orbit is not null && !snap && !VehicleScreenOpen) Orbit.LocalEulerAngles += new Vector3(0, OrbitSpeed * Time.Delta, 0);
        if (CameraNode is not null)
        {
            CameraNode.LocalPosition = Vector3.Lerp(BackdropView.At, ShowroomView.At, Framing);
            CameraNode.LocalEulerAngles = new Vector3(BackdropView.Pitch + (ShowroomView.Pitch - BackdropView.Pitch) * Framing, 0f, 0f);
        }
    }

    /// <summary>The chosen vehicle's display model, hidden while the vehicle screen shows its own.</summary>
    private void ShowChosenVehicle(int index)
    {
        if (index != ModelIndex || Model is null)
        {
            if (Model is not null) SceneObject.Destroy(Model);
            Model = null;
            ModelIndex = index;
            if (Stand is not null && Runtime.Resources.LoadTemplate(VehicleSelectionListner.ShowroomPath(index)) is { } template)
            {
                Model = SceneObject.Instantiate(template, Stand.Position, Stand.Rotation, Stand);
                Model.Name = "BackdropVehicle";
                ShowroomFraming.Fit(Model);
            }
        }
        if (Model is not null && Model.ActiveSelf == VehicleScreenOpen) Model.SetActive(!VehicleScreenOpen);
    }

    private void ShowLandscape(int landscape, int sky)
    {
        if (Look == (landscape, sky)) return;
        Look = (landscape, sky);
        var which = Math.Clamp(landscape, 0, EnvironmentLook.Names.Length - 1);
        if (SceneEnvironment.ActiveIn(Runtime) is { } env) EnvironmentLook.Configure(env, which, sky == 1);
        if (Ground?.Material is { } ground) ground.Color = GroundColours[which];
        if (Scenery is not null) SceneObject.Destroy(Scenery);
        Scenery = Orbit is null ? null : BackdropScenery.Build(Orbit, which);
    }
}
