using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.core;
using Game.platform;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>The fault notice's canvas and banner, and the launch's faults it reads: how the profile opened, whether the player's settings were used.</summary>
public static class FaultNoticeBuild
{
    /// <summary>The notice's own canvas; it keeps itself across scene loads.</summary>
    public static FaultNotice Create()
    {
        var canvas = Canvas(FaultNotice.ObjectName, FaultNotice.SortOrder);
        // Under the banner ad along the top (or above one along the bottom), never over it.
        var area = Fill("Area", canvas.Transform);
        area.AddComponent<UiSafeArea>();
        var banner = At("Banner", area.Transform, Top, new Vector2(0, 28), new Vector2(1500, 150));
        banner.AddComponent<UiFitInParent>(); // whole on a small window or at a large UI scale
        Image(banner, new UiColor(0.42f, 0.1f, 0.08f, 0.94f), 22f).BlocksPointer = false;
        var message = Text(Fill("Message", banner.Transform, 26f), "", 36f, UiColor.White, TextAlignment.Left);
        var notice = canvas.AddComponent<FaultNotice>();
        notice.LaunchFaults = LaunchFaults;
        notice.Banner = banner;
        notice.BannerRect = banner.GetComponent<UiRect>();
        notice.Message = message;
        banner.SetActive(false);
        return notice;
    }

    /// <summary>What was wrong when the launch began: how the profile opened, whether the player's settings were used.</summary>
    public static IEnumerable<string> LaunchFaults(GameRuntime runtime)
    {
        var opening = GameStore.OpeningOf(runtime);
        switch (opening?.Outcome)
        {
            case StoreOpenOutcome.InUse:
                yield return "This profile is in use by another running copy of Trail Drive. Progress made in this copy will not be kept.";
                break;
            case StoreOpenOutcome.NotWritable:
                yield return $"Progress cannot be saved: {opening.Reason}. You can play on, but progress is kept only until you quit.";
                break;
            case StoreOpenOutcome.Recovered:
                yield return $"Your profile was damaged and was put aside as {Path.GetFileName(opening.MovedAsidePath)}; the values that still read were kept.";
                break;
        }
        if (runtime.GetService<PreviousCrash>() is { } crash)
        {
            yield return $"Trail Drive stopped on an error last time. A report was written to {crash.ReportPath}.";
            // Told on screen now: the next launch does not tell it again.
            CrashReports.MarkAnnounced(crash.ReportPath);
        }
        if (opening is { SetAside.Count: > 0 })
            yield return $"{opening.SetAside.Count} saved value(s) could not be used and were set aside ({string.Join(", ", opening.SetAside.Take(3).Select(r => r.Key))}{(opening.SetAside.Count > 3 ? ", …" : "")}); the rest of your profile loaded.";
        if (GameSettings.Of(runtime).PlayerFileProblem is { } problem)
            yield return $"Your settings file was not used ({problem}); the shipped settings apply.";
    }
}
