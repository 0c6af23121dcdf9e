using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Timing;
using Game.model;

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
    public string Get_CurrentModeScenename() => ModeTable.Of(Runtime).SceneOf(Profile.Of(Runtime).Selection.Mode);
}
