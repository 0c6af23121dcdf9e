using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;

namespace Game.core;

/// <summary>Loads scenes after a delay and survives the loads it causes.</summary>
public sealed class GameManager : GenericSingletonClass<GameManager>
{
    public override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    public void Load_Scene(string scenename, float _delay) => StartRoutine(CR_LoadScene(scenename, _delay));

    /// <summary>Waits <paramref name="duration"/> seconds of game time (held at time scale 0), then loads the scene named <paramref name="_sceneIndex"/>.</summary>
    public IEnumerator CR_LoadScene(string _sceneIndex, float duration)
    {
        Log.Info("Loading Scene");
        yield return Wait.Seconds(duration);
        Runtime.Scenes.Load(_sceneIndex);
    }

    /// <summary>The play scene of the stored mode.</summary>
    public string Get_CurrentModeScenename() => SceneOfMode(Constants.Getprefs(Constants.lastselectedMode));

    /// <summary>The play scene a mode loads: the open world, the challenge scene, or the level run.</summary>
    public static string SceneOfMode(int mode) => mode switch
    {
        2 => Constants.scenename_Mode3,
        1 => Constants.scenename_Mode2,
        _ => Constants.scenename_Mode1,
    };
}
