namespace Game.model;

/// <summary>
/// What the player chose for the next run: mode, level (0-based), vehicle, environment ("sky")
/// and weather ("landscape"), and whether the run was entered from the open world. The menus
/// write it and the play scene reads it back.
/// </summary>
public sealed class Selection
{
    private readonly StoredValues _values;

    public Selection(StoredValues values) => _values = values;

    public int Mode
    {
        get => _values.GetInt(ProfileKeys.lastselectedMode);
        set => _values.SetInt(ProfileKeys.lastselectedMode, value);
    }

    /// <summary>The stored mode, or <paramref name="unset"/> before one was ever chosen.</summary>
    public int ModeOr(int unset) => _values.GetInt(ProfileKeys.lastselectedMode, unset);

    public int Level
    {
        get => _values.GetInt(ProfileKeys.lastselectedLevel);
        set => _values.SetInt(ProfileKeys.lastselectedLevel, value);
    }

    public int Vehicle
    {
        get => _values.GetInt(ProfileKeys.LastSelectedVehicle);
        set => _values.SetInt(ProfileKeys.LastSelectedVehicle, value);
    }

    /// <summary>The chosen environment (the sky screen).</summary>
    public int Environment
    {
        get => _values.GetInt(ProfileKeys.lastselectedEnv);
        set => _values.SetInt(ProfileKeys.lastselectedEnv, value);
    }

    /// <summary>The chosen weather (the landscape screen): 0 forest, 1 snow, 2 desert.</summary>
    public int Weather
    {
        get => _values.GetInt(ProfileKeys.LastSelectedWeather);
        set => _values.SetInt(ProfileKeys.LastSelectedWeather, value);
    }

    /// <summary>False until a weather was chosen: a level then shows its own.</summary>
    public bool HasWeather => _values.Has(ProfileKeys.LastSelectedWeather);

    /// <summary>The run was entered from the open world's mode change: Home and Next lead back there.</summary>
    public bool FromOpenWorld
    {
        get => _values.GetInt(ProfileKeys.IsFreeMode) == 1;
        set => _values.SetInt(ProfileKeys.IsFreeMode, value ? 1 : 0);
    }

    /// <summary>The run's objective comes from the random mission list (<see cref="MissionId"/>).</summary>
    public bool CustomMission
    {
        get => _values.GetInt(ProfileKeys.IsFreeModeSelected) == 1;
        set => _values.SetInt(ProfileKeys.IsFreeModeSelected, value ? 1 : 0);
    }

    public int MissionId
    {
        get => _values.GetInt(ProfileKeys.currentMissionId);
        set => _values.SetInt(ProfileKeys.currentMissionId, value);
    }

    /// <summary>Level count of the mode the open world's mode change picked ("lastselectedModeTotalmodelevel").</summary>
    public int ModeLevelCount
    {
        get => _values.GetInt(ProfileKeys.lastselectedMode + ProfileKeys.TotalLevelofMode);
        set => _values.SetInt(ProfileKeys.lastselectedMode + ProfileKeys.TotalLevelofMode, value);
    }

    /// <summary>Mode, level and vehicle at once (a launch straight into a run).</summary>
    public void Choose(int mode, int level, int vehicle)
    {
        Mode = mode;
        Level = level;
        Vehicle = vehicle;
    }
}
