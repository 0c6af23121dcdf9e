using Engine.Core;
using Engine.Logging;
using Game.core;
using Game.hud;
using Game.model;

namespace Game.run;

/// <summary>
/// Turns the stored mode and level into scene content: the level data asset into the run
/// controller, the level template instantiated under this object.
/// A level whose data or template is missing is replaced by level 0 of the same mode (stored as
/// the selected level, so the result screens agree with what was played); when that is missing
/// too, the log says so and the menu is loaded after 2 s.
/// </summary>
public sealed class LevelsManager : Component
{
    public const float BackToMenuDelay = 2f;

    public override void OnStart()
    {
        if (!EnsurePlayableLevel()) return;
        LevelDataHandling();
        SpawnLevel();
    }

    public void LevelStartHandling()
    {
        LevelDataHandling();
        SpawnLevel();
    }

    public void LevelDataHandling()
    {
        var chosen = Profile.Of(Runtime).Selection;
        var path = LevelPaths.LevelData(chosen.Mode, chosen.Level);
        Log.Info("Path :" + path);
        var controller = GameplayController.Instance;
        controller.selectedLevelData = Runtime.Resources.LoadData<LevelsData>(path);
        HUDListner.Instance.SetTotalLives(controller.selectedLevelData?.Lives ?? 3);
    }

    public void SpawnLevel()
    {
        var chosen = Profile.Of(Runtime).Selection;
        var path = LevelPaths.LevelTemplate(chosen.Mode, chosen.Level);
        var template = Runtime.Resources.LoadTemplate(path);
        if (template is null) return;
        SceneObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
    }

    private bool EnsurePlayableLevel()
    {
        var chosen = Profile.Of(Runtime).Selection;
        var (mode, level) = (chosen.Mode, chosen.Level);
        if (Exists(mode, level)) return true;
        if (level != 0 && Exists(mode, 0))
        {
            Log.Error($"Level {level} of mode {mode} has no level data or template; playing level 0 of mode {mode} instead.");
            chosen.Level = 0;
            return true;
        }
        Log.Error($"Mode {mode} has no playable level (level {level} and level 0 are missing); returning to the menu.");
        GameManager.Instance.Load_Scene(Constants.scene_Menu, BackToMenuDelay);
        return false;
    }

    private bool Exists(int mode, int level) =>
        Runtime.Resources.LoadData<LevelsData>(LevelPaths.LevelData(mode, level)) is not null
        && Runtime.Resources.LoadTemplate(LevelPaths.LevelTemplate(mode, level)) is not null;
}
