using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.hud;
using Game.model;

namespace Game.run;

/// <summary>
/// The level's best run alongside the player: a see-through copy of the player's vehicle's look
/// (meshes only: no body, no collider, nothing drives it) placed where the best run was at the same
/// time since the engine start, and, at each checkpoint, how far ahead or behind the player is
/// (+1.2 s: slower than the best). There is none on a level's first run, nor with the setting off.
/// </summary>
public sealed class GhostRun : Component
{
    /// <summary>Our own profile key: 1 (the default) shows the ghost, 0 hides it.</summary>
    public const string SettingKey = ProfileKeys.GhostEnabled;
    public const float SplitSeconds = 3f;
    public static readonly UiColor Tint = new(0.45f, 0.75f, 1f, 0.45f);
    /// <summary>
    /// Metres between the camera and the ghost's nearest side: at <see cref="FadeNear"/> or closer
    /// it is gone, from <see cref="FadeFar"/> on it shows its full tint. A ghost the camera stands
    /// in or just behind would otherwise cover the road with its tint.
    /// </summary>
    public const float FadeNear = 1f, FadeFar = 4f;
    public static readonly UiColor AheadColour = new(0.35f, 0.95f, 0.45f);
    public static readonly UiColor BehindColour = new(1f, 0.45f, 0.35f);

    public Replay? Best;
    public UiText? SplitTxt;
    public Minimap? Minimap;

    [RuntimeState] private SceneObject? _body;
    [RuntimeState] private Material? _material;
    [RuntimeState] private float _bodyRadius;
    [RuntimeState] private ReplayRecorder? _recorder;
    [RuntimeState] private int _splitsShown;
    [RuntimeState] private float _splitHideAt;

    public static bool IsOn(IKeyValueStore store) => store.GetInt(SettingKey, 1) != 0;

    /// <summary>"+1.2 s" when the run reached the checkpoint later than the best, "−0.8 s" earlier, "±0.0 s" level with it.</summary>
    public static string Split(int runSteps, int bestSteps)
    {
        var tenths = (int)Math.Round((runSteps - bestSteps) * (double)BestTimes.SecondsPerStep * 10.0, MidpointRounding.AwayFromZero);
        var sign = tenths > 0 ? "+" : tenths < 0 ? "\u2212" : "\u00b1";
        return sign + (Math.Abs(tenths) / 10.0).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Where the best run was <paramref name="runSteps"/> steps after its engine start, or null past its end.</summary>
    public static TrackPoint? PlaceAt(Replay best, float runSteps)
    {
        var track = best.Track;
        if (track.Count == 0) return null;
        var step = best.StartStep + runSteps;
        if (step <= track[0].Step) return track[0];
        if (step > track[^1].Step) return null;
        var i = (int)((step - track[0].Step) / ReplayRecorder.TrackEverySteps);
        i = Math.Clamp(i, 0, track.Count - 2);
        while (i > 0 && track[i].Step > step) i--;
        while (i < track.Count - 2 && track[i + 1].Step < step) i++;
        var (a, b) = (track[i], track[i + 1]);
        var t = Math.Clamp((step - a.Step) / Math.Max(1f, b.Step - a.Step), 0f, 1f);
        return new TrackPoint((int)step, Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }

    public override void OnLateUpdate()
    {
        var recorder = _recorder ??= GetComponent<ReplayRecorder>() ?? ReplayRecorder.Current;
        if (Best is null || recorder is null) return;
        // Between physics steps the ghost moves on with the frame, so it glides rather than steps.
        var runSteps = recorder.RunSteps is { } steps ? steps : 0f;
        var place = PlaceAt(Best, runSteps);
        if (_body is null && place is not null) _body = BuildBody();
        if (_body is not null)
        {
            var player = GameplayController.Instance.selectedVehicleObject;
            var opacity = place is { } p ? Opacity(Camera.ActiveIn(Runtime), p.Position, _bodyRadius, player is { IsAlive: true } ? player.Transform.Position : null) : 0f;
            _body.SetActive(opacity > 0f);
            if (place is { } at)
            {
                _body.Transform.Position = at.Position;
                _body.Transform.Rotation = at.Rotation;
                _material!.Color = Tint with { A = Tint.A * opacity };
            }
        }
        if (Minimap is not null) Minimap.GhostPosition = place?.Position;
        ShowSplits(recorder);
    }

    /// <summary>
    /// The share of its tint the ghost shows, 0 to 1, for a body of <paramref name="radius"/> metres
    /// about <paramref name="centre"/>: it fades out as the camera comes within a few metres of its
    /// side, and as it falls behind the <paramref name="player"/>'s vehicle towards the camera (from
    /// half its radius nearer than the player to one and a half), so it never lies as a pale sheet
    /// between the camera and the player. Eased, so it fades rather than blinks; without a camera
    /// it shows in full.
    /// </summary>
    public static float Opacity(Camera? camera, Vector3 centre, float radius, Vector3? player = null)
    {
        if (camera is null) return 1f;
        var eye = camera.Transform.Position;
        var toGhost = Vector3.Distance(eye, centre);
        var opacity = Ease((toGhost - radius - FadeNear) / (FadeFar - FadeNear));
        if (player is { } p && radius > 0f) opacity *= Ease((toGhost - Vector3.Distance(eye, p) + 1.5f * radius) / radius);
        return opacity;
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void ShowSplits(ReplayRecorder recorder)
    {
        if (SplitTxt is null) return;
        while (_splitsShown < recorder.CheckpointSteps.Count)
        {
            var i = _splitsShown++;
            if (i >= Best!.CheckpointSteps.Count) continue;
            var (run, best) = (recorder.CheckpointSteps[i], Best.CheckpointSteps[i]);
            SplitTxt.Text = Split(run, best);
            SplitTxt.Color = SplitTxt.Text[0] switch { '+' => BehindColour, '\u2212' => AheadColour, _ => UiColor.White };
            SplitTxt.SceneObject.SetActive(true);
            _splitHideAt = (float)Runtime.Clock.Time + SplitSeconds;
        }
        if (SplitTxt.SceneObject.ActiveSelf && Runtime.Clock.Time >= _splitHideAt) SplitTxt.SceneObject.SetActive(false);
    }

    private static float MeshRadius(Mesh mesh)
    {
        var r = 0f;
        foreach (var v in mesh.Positions) r = MathF.Max(r, v.Length());
        return r;
    }

    /// <summary>
    /// The look of the player's vehicle as it is now (wheels included), each mesh in the ghost's tint
    /// alone: a vehicle's meshes can carry their paint as vertex colours, which would darken the tint
    /// part by part, so the ghost draws copies without them (the arrays themselves are shared).
    /// </summary>
    private SceneObject? BuildBody()
    {
        var vehicle = GameplayController.Instance.selectedVehicleObject;
        if (vehicle is null || !vehicle.IsAlive || vehicle.IsTemplate) return null;
        var ghost = SceneObject.Create("Ghost");
        // Lit, so the one see-through body keeps its shape (an unlit tint reads as a flat smear);
        // one material, so the renderer draws its parts as one body, its outer surface once.
        var material = _material = new Material("ghost") { Color = Tint };
        Matrix4x4.Invert(vehicle.Transform.LocalToWorldMatrix, out var toVehicle);
        foreach (var part in vehicle.GetComponentsInChildren<MeshRenderer>())
        {
            if (part.Mesh is null || !part.SceneObject.ActiveInHierarchy) continue;
            if (!Matrix4x4.Decompose(part.Transform.LocalToWorldMatrix * toVehicle, out var scale, out var rotation, out var position)) continue;
            var copy = SceneObject.Create(part.SceneObject.Name, ghost.Transform);
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
            copy.Transform.LocalScale = scale;
            var renderer = copy.AddComponent<MeshRenderer>();
            var mesh = part.Mesh;
            renderer.Mesh = mesh.Colors is null ? mesh : new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices);
            renderer.Material = material;
            var reach = position.Length() + MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * MeshRadius(mesh);
            _bodyRadius = MathF.Max(_bodyRadius, reach);
        }
        return ghost;
    }
}
