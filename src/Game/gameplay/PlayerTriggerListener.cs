/*
 * Turns trigger contacts on the vehicle into run events, picking the reaction by the tag of the
 * volume touched. Entering can move the respawn point, finish or fail the run, or start effects;
 * leaving undoes only what lasts while inside: barrier, mud and water. LastCheckpoint links the
 * two halves: OnStart seeds it, checkpoint volumes overwrite it, and Resetposition reads it. Mud
 * changes both the kit's shared behaviour preset and this body's own drag, so enter and exit must
 * stay matched.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Game.audio;
using Game.hud;
using Game.run;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>
/// On the player's vehicle: reacts to the tag of every trigger volume it enters or leaves, in a
/// fixed order (first match wins), and puts the vehicle back at its last checkpoint on request.
/// </summary>
public sealed class PlayerTriggerListener : Component
{
    /// <summary>The fail panel's reason when the vehicle enters a fail zone (the generator's zones are deep pools).</summary>
    public const string FailZoneReason = "YOU DROVE INTO DEEP WATER";

    /// <summary>
    /// Holds the live transform, not a copy of the pose, so a reset uses wherever that object is at
    /// that moment. The latest checkpoint entered wins, whatever its place along the route.
    /// </summary>
    public Transform? LastCheckpoint;
    public SceneObject? DirtParticles;
    public SceneObject? WaterParticles;

    /// <summary>
    /// Reads the spawn point once, so the controller must exist and have it set before this
    /// component starts.
    /// </summary>
    public override void OnStart() => LastCheckpoint = GameplayController.Instance.VehicleSpawnPoint;

    public override void OnTriggerEnter(Collider other)
    {
        var volume = other.SceneObject;
        switch (volume.Tag)
        {
            case TriggerTags.CheckPoint:
                LastCheckpoint = volume.Transform;
                ReplayRecorder.NoteCheckpoint();
                HUDListner.Instance.set_Statuscheckpoint(true);
                // Switching the volume off makes it count once; its transform is still kept as the
                // place to return to.
                volume.SetActive(false);
                GetComponent<CheckpointBurst>()?.Play(volume.Transform.Position);
                PlaySavepoint();
                break;
            case TriggerTags.CoinsPicker:
                RestartPickupEffect();
                volume.SetActive(false);
                PlaySavepoint();
                break;
            case TriggerTags.Mud:
                DirtParticles?.SetActive(true);
                VehicleKit.Settings.SetBehaviourPreset(TriggerTags.MudBehaviourPreset);
                // Drag goes from 0.01 to 1, a hundredfold, until the exit case restores it.
                SetOwnDrag(TriggerTags.MudDrag);
                PlaySavepoint();
                break;
            case TriggerTags.WaterTrigger:
                WaterParticles?.SetActive(true);
                break;
            case TriggerTags.FinishPoint:
                GameplayController.Instance.LevelFinished();
                volume.SetActive(false);
                break;
            case TriggerTags.Failed:
                // The reason is written only while the run is neither failed nor complete, so a
                // later contact can't replace it. The fail call below is made either way.
                if (GameplayController.Instance is { levelFail: false, levelComplete: false }) HUDListner.Instance.SetFailReason(FailZoneReason);
                GameplayController.Instance.FailWithReviveOffer(Game.run.FailCause.Hazard);
                volume.SetActive(false);
                break;
            case TriggerTags.Barrier:
                // The volume stays active, unlike a checkpoint, because leaving it must still send
                // the close trigger.
                volume.GetComponent<Animator>()?.SetTrigger(TriggerTags.OpenTrigger);
                break;
            case TriggerTags.Stones:
                Log.Info("Stones");
                volume.GetComponent<TriggersProps>()?.Releasestones();
                break;
            case TriggerTags.Treebreaking:
                Log.Info("Treebreaking");
                if (volume.GetComponent<Animator>() is { } tree) tree.Enabled = true;
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var volume = other.SceneObject;
        switch (volume.Tag)
        {
            case TriggerTags.Barrier:
                volume.GetComponent<Animator>()?.SetTrigger(TriggerTags.CloseTrigger);
                break;
            case TriggerTags.Mud:
                DirtParticles?.SetActive(false);
                VehicleKit.Settings.SetBehaviourPreset(TriggerTags.NormalBehaviourPreset);
                SetOwnDrag(TriggerTags.NormalDrag);
                PlaySavepoint();
                break;
            case TriggerTags.WaterTrigger:
                WaterParticles?.SetActive(false);
                break;
        }
    }

    /// <summary>Back to the last checkpoint (the spawn point before the first), at rest. Costs no life and no fuel.</summary>
    public void Resetposition()
    {
        Log.Info("ResetPosition");
        var body = GetComponent<PhysicsBody>();
        if (body is not null)
        {
            // Motion is cleared on this object's own body before the checks below, so the vehicle
            // stops even when there is nowhere to put it.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var vehicle = GameplayController.Instance.selectedVehicleObject;
        // A template is the source for copies, not the vehicle being driven, so it is never moved.
        if (LastCheckpoint is null || vehicle is null || vehicle.IsTemplate) return;
        vehicle.Transform.Position = LastCheckpoint.Position;
        vehicle.Transform.Rotation = LastCheckpoint.Rotation;
    }

    /// <summary>
    /// Restores normal drag on the run's selected vehicle, whereas SetOwnDrag works on the object
    /// carrying this component.
    /// </summary>
    public void DragOff()
    {
        var vehicle = GameplayController.Instance.selectedVehicleObject;
        if (vehicle is null || vehicle.IsTemplate) return;
        var body = vehicle.GetComponent<PhysicsBody>();
        if (body is not null) body.Drag = TriggerTags.NormalDrag;
    }

    private void SetOwnDrag(float drag)
    {
        var body = GetComponent<PhysicsBody>();
        if (body is not null) body.Drag = drag;
    }

    private static void PlaySavepoint()
    {
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(sounds.Savepointclip);
    }

    /// <summary>The pick-up flash hangs three levels under the chase-camera rig (rig → pivot → camera → effect).</summary>
    private static void RestartPickupEffect()
    {
        // Each step down takes child 0, so the order of children in the rig matters; a missing
        // level ends the search without an effect.
        var rig = GameplayController.Instance.vehicleCamera?.Transform;
        if (rig is null || rig.ChildCount == 0) return;
        var pivot = rig.GetChild(0);
        if (pivot.ChildCount == 0) return;
        var camera = pivot.GetChild(0);
        if (camera.ChildCount == 0) return;
        var effect = camera.GetChild(0).SceneObject;
        // An effect still active from an earlier pickup is switched off first, so that switching
        // it on is a real change and it starts again.
        if (effect.ActiveSelf) effect.SetActive(false);
        effect.SetActive(true);
    }
}
