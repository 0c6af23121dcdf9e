using Engine.Input;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Hands the shipped controller database and the player's own mappings to the window's input layer.</summary>
internal static class GamepadMappings
{
    /// <summary>Once the window is open (its input layer reads the mappings then and for pads plugged in later).</summary>
    public static void Install(string? contentRoot, string? dataDirectory, EngineLog log)
    {
        var text = GamepadMappingFile.Collect(contentRoot, dataDirectory, log);
        if (text.Length == 0) return;
        if (Raylib.SetGamepadMappings(text) == 0) log.Write(LogLevel.Warning, "Gamepad mappings: the window's input layer did not accept them.");
    }
}
