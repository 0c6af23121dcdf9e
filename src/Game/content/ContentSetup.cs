using Engine.Core;
using Engine.Rendering;
using Game.core;

namespace Game.content;

/// <summary>Registers the content's own template folders, textures and sounds with a runtime.</summary>
public static class ContentSetup
{
    public const string ShowroomFolder = Constants.folderPath_Templates + Constants.folderPath_Templates_VehicleSelection_Vehicles;

    /// <summary>The content's template folders, textures and sounds.</summary>
    public static void Install(GameRuntime runtime)
    {
        // The shop's records are made from the vehicle files, so their stats cannot drift from the tuning.
        for (var i = 0; i < VehicleCatalogue.Count; i++)
            runtime.Resources.RegisterData(Constants.folderPath_Data + Constants.folderPath_Data_VehicleSelection_Vehicles + i, VehicleCatalogue.Record(VehicleCatalogue.Models[i]));
        runtime.Resources.RegisterTemplateFolder(ShowroomFolder, rest => int.TryParse(rest, System.Globalization.NumberStyles.None, null, out var i) && rest == i.ToString() ? VehicleFactory.BuildShowroom(i) : null);
        GameTextures.Register(TextureCatalog.Of(runtime));
        GameSounds.Register(runtime.Audio.Clips);
    }

    /// <summary>The level descriptor of a mode and level, or null when there is none.</summary>
    public static LevelDescriptor? LoadDescriptor(GameRuntime runtime, int mode, int level) =>
        runtime.Resources.LoadData<LevelDescriptor>($"{Constants.folderPath_Data}{Constants.folderPath_Data_Levels}{mode}/{level}");
}
