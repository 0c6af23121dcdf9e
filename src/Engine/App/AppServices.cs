using System.Diagnostics;
using System.Net.NetworkInformation;
using Engine.Core;
using Engine.Logging;

namespace Engine.App;

public enum Reachability { NotReachable, ReachableViaLocalAreaNetwork }

/// <summary>How the game decides whether it is online: from the system, or forced either way.</summary>
public enum ReachabilitySetting { Auto, Online, Offline }

/// <summary>Opens an address in the user's browser.</summary>
public interface IUrlOpener
{
    void Open(Uri address);
}

/// <summary>Hands the address to the system opener as a single argument, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(address.AbsoluteUri);
        using var _ = Process.Start(psi);
    }
}

/// <summary>
/// Application-level services: quit, open an address, version and identifier, reachability,
/// frame rate, quality level, listener volume and the screen size the backend reports.
/// </summary>
public sealed class AppServices
{
    public static readonly string[] QualityNames = { "Low", "Medium", "High" };

    private readonly GameRuntime _runtime;
    private readonly IUrlOpener _opener;
    private float _listenerVolume = 1f;
    private int _quality = 2;

    internal AppServices(GameRuntime runtime, RuntimeOptions options)
    {
        _runtime = runtime;
        _opener = options.UrlOpener ?? new SystemUrlOpener();
        Version = options.Version;
        Identifier = options.Identifier;
        ReachabilitySetting = options.ForceOffline ? ReachabilitySetting.Offline : options.Reachability;
        ForcedOffline = options.ForceOffline;
    }

    public string Version { get; }
    public string Identifier { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>-1: as fast as the backend goes (or its own cap).</summary>
    public int TargetFrameRate { get; set; } = -1;
    public int ScreenWidth { get; set; } = 1920;
    public int ScreenHeight { get; set; } = 1080;
    public bool IsFocused { get; private set; } = true;
    public bool IsPaused { get; private set; }
    public bool ForcedOffline { get; }
    public ReachabilitySetting ReachabilitySetting { get; set; }
    /// <summary>Whether the window should cover the screen; the desktop host follows it, and its fullscreen key flips it.</summary>
    public bool Fullscreen { get; set; }
    public event Action<int>? QualityChanged;

    /// <summary>0 Low, 1 Medium, 2 High.</summary>
    public int QualityLevel
    {
        get => _quality;
        set
        {
            var v = Math.Clamp(value, 0, QualityNames.Length - 1);
            if (v == _quality) return;
            _quality = v;
            QualityChanged?.Invoke(v);
        }
    }

    /// <summary>Global volume of everything heard, 0..1.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Reachability InternetReachability => (ForcedOffline ? ReachabilitySetting.Offline : ReachabilitySetting) switch
    {
        ReachabilitySetting.Online => Reachability.ReachableViaLocalAreaNetwork,
        ReachabilitySetting.Offline => Reachability.NotReachable,
        _ => SystemHasNetwork() ? Reachability.ReachableViaLocalAreaNetwork : Reachability.NotReachable,
    };

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _runtime.Log.Write(LogLevel.Info, "Quit requested.");
    }

    /// <summary>Opens an absolute http or https address; anything else is refused and logged.</summary>
    public bool OpenUrl(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _runtime.Log.Write(LogLevel.Warning, $"Refused to open '{address}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            _opener.Open(uri);
            _runtime.Log.Write(LogLevel.Info, $"Opened {uri.AbsoluteUri}");
            return true;
        }
        catch (Exception ex)
        {
            _runtime.Log.Write(LogLevel.Warning, $"Could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    internal void SetFocused(bool focused) => IsFocused = focused;
    internal void SetPaused(bool paused) => IsPaused = paused;

    private static bool SystemHasNetwork()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}

/// <summary>The current runtime's application services, for game code.</summary>
public static class Application
{
    public static AppServices Services => GameRuntime.Current.App;
}
