using Engine.Core;

namespace Game.core;

/// <summary>Opens the page addresses of the settings in the player's browser.</summary>
public static class PageLinks
{
    /// <summary>An empty address (a page the build has none of) opens nothing; the engine refuses anything but http and https.</summary>
    public static void Open(string address)
    {
        if (!string.IsNullOrWhiteSpace(address)) GameRuntime.Current.App.OpenUrl(address);
    }
}
