/*
 * Holds one position in a camera cycle and switches scene objects on and off to match it.
 * FlipCamera moves one step per call, while IndicatorsOn and SetUpWiper apply the state they are
 * given and keep no record of it.
 */
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Game.run;
using Kits.Vehicles;

namespace Game.gameplay;

/// <summary>On the player's vehicle: cycles chase camera → extra views → chase camera, and drives the indicator lamps and the wiper.</summary>
public sealed class CameraFlip : Component
{
    public const string WiperParameter = "on";

    public List<SceneObject> cameras = new();
    /// <summary>
    /// Zero means the chase camera; k from 1 to n means cameras[k - 1] is showing. With two extra
    /// views, successive flips give 1, 2, then 0 again.
    /// </summary>
    [RuntimeState] public int current;
    public SceneObject? leftIndicators;
    public SceneObject? rightIndicators;
    public SceneObject? wiper;

    public void FlipCamera()
    {
        var n = cameras.Count;
        if (n == 0) return;
        var chase = GameplayController.Instance.vehicleCamera;
        if (current == 0)
        {
            chase?.SetActive(false);
            cameras[0].SetActive(true);
            current = 1;
        }
        else if (current < n)
        {
            cameras[current - 1].SetActive(false);
            cameras[current].SetActive(true);
            current += 1;
        }
        else
        {
            cameras[n - 1].SetActive(false);
            chase?.SetActive(true);
            var settings = GetComponent<ChaseCameraSettings>();
            if (settings is not null) settings.Enabled = true;
            current = 0;
        }
    }

    public void IndicatorsOn(bool left, bool right)
    {
        leftIndicators?.SetActive(left);
        rightIndicators?.SetActive(right);
    }

    /// <summary>
    /// The animator flag and the audio source get the same value, so motion and sound switch
    /// together; either component may be absent.
    /// </summary>
    public void SetUpWiper(bool enable)
    {
        if (wiper is null) return;
        wiper.GetComponent<Animator>()?.SetBool(WiperParameter, enable);
        if (wiper.GetComponent<AudioSource>() is { } source) source.Enabled = enable;
    }
}
