using System.Globalization;
using Game.core;

namespace Game.run;

/// <summary>The resource paths of a run, built from the folder constants; indices in decimal without leading zeros.</summary>
public static class LevelPaths
{
    public static string LevelData(int mode, int level) =>
        Constants.folderPath_Data + Constants.folderPath_Data_Levels + Decimal(mode) + "/" + Decimal(level);

    public static string LevelTemplate(int mode, int level) =>
        Constants.folderPath_Templates + Constants.folderPath_Templates_Levels_Mode + Decimal(mode) + "/" + Decimal(level);

    /// <summary>The folder of a mode's level templates, "Templates/Levels_Mode" + m.</summary>
    public static string LevelTemplateFolder(int mode) =>
        Constants.folderPath_Templates + Constants.folderPath_Templates_Levels_Mode + Decimal(mode);

    public static string VehicleTemplateFolder =>
        Constants.folderPath_Templates + Constants.folderPath_Templates_PlayerVehicles;

    public static string VehicleTemplate(int vehicle) =>
        Constants.folderPath_Templates + Constants.folderPath_Templates_PlayerVehicles + Decimal(vehicle);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
