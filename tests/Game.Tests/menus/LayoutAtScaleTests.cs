/*
 * Lays out the real menus and a real run with ads on screen, at several window sizes and UI
 * scales, and reports what does not fit. The menu tests start from MenuWithBanner and the run
 * tests mostly from Run; both return a live fixture that the caller must dispose. A test activates
 * a panel, steps at least one frame so the layout catches up, then measures screen rectangles.
 * Faults turns those rectangles into lines of text, which most tests gather in a list and assert
 * empty once at the end, so one failure names all the faults found. The rectangle helpers of the
 * first class are shared with the second.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.core;
using Game.menus;
using Game.Tests.ads;
using TestKit;

namespace Game.Tests.menus;

/// <summary>
/// Every menu screen and dialog laid out at window sizes and UI scales, with the top banner on
/// screen: each lies inside the window, no two of its buttons overlap, and none of its buttons,
/// titles or headings lies under the banner.
/// </summary>
public class LayoutAtScaleTests
{
    private const string Screens = "MenuCanvas/Screens";
    private const string Dialogs = "MenuCanvas/Dialogs";

    /// <summary>The menu scene with banner 1 loaded and on screen at the top centre.</summary>
    internal static AdsFixture MenuWithBanner(int width, int height, int percent)
    {
        // The banner has to be up before the menu loads, and the scale is set only once the menu
        // scene exists. The last step lets the layout take the new scale before a caller measures
        // anything.
        var f = new AdsFixture();
        f.Session.SetWindowSize(width, height);
        f.Until(() => f.Manager.isBannerShowing, 3f, "banner 1 loaded");
        f.Session.Runtime.Scenes.Load(Constants.scene_Menu);
        f.Session.StepFrames(2);
        // A routine left from the first scene would load the menu again, replacing the screens a
        // test has opened.
        GameManager.Instance.StopAllRoutines();
        AccessibilityPrefs.SetUiScale(f.Runtime, percent);
        f.Session.StepFrames(1);
        return f;
    }

    /// <summary>
    /// The object's name ends in the manager's current ad unit id, so this works only while a
    /// banner is loaded.
    /// </summary>
    internal static ScreenRect BannerRect(AdsFixture f) => f.Session.ScreenRectOf($"AdOverlay/Banners/Banner {f.Manager.BannerAdUnitId}");

    /// <summary>
    /// Nodes faded to an alpha of 0.01 or less are dropped, since an invisible control can hide
    /// nothing. The root itself is included, because IsUnder counts an object as under itself.
    /// </summary>
    private static IEnumerable<UiNode> Under(TestSession s, SceneObject root) =>
        UiSystem.Of(s.Runtime).Layout().Where(n => n.Alpha > 0.01f && IsUnder(n.Object, root));

    /// <summary>
    /// Climbs from the object's own transform, so an object is under itself. Faults relies on that
    /// to recognise a text sitting on the same object as its button.
    /// </summary>
    internal static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    /// <summary>
    /// Takes the width and height of the shared area and needs more than half a pixel of both.
    /// Edges at 100 and 99.6 share 0.4 and pass as neighbours; rectangles apart on either axis give
    /// a negative number.
    /// </summary>
    internal static bool Overlap(ScreenRect a, ScreenRect b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.5f;

    // One control wholly on another is an overlay by design (a lock over its card, the lock's own button).
    private static bool Contains(ScreenRect outer, ScreenRect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    /// <summary>
    /// Allows half a pixel past each edge, so rounding in the scaled layout is not reported as a
    /// fault.
    /// </summary>
    private static bool Inside(ScreenRect r, float width, float height) =>
        r.X >= -0.5f && r.Y >= -0.5f && r.Right <= width + 0.5f && r.Bottom <= height + 0.5f;

    /// <summary>
    /// What is wrong with the panel now open under <paramref name="root"/>, one line a fault: off the
    /// window, under the banner, a text running into a button, or two buttons on each other.
    /// </summary>
    internal static IEnumerable<string> Faults(AdsFixture f, SceneObject root, int width, int height)
    {
        // As an iterator this runs only when enumerated. Callers must drain it, with AddRange or
        // ToList, while the panel is still active; hiding the panel first would leave nothing to
        // measure.
        var s = f.Session;
        var banner = BannerRect(f);
        var nodes = Under(s, root).ToList();
        var controls = Controls(nodes);
        // Only a direct child named "Panel" is measured as a whole. A root without one skips this
        // check, but its controls are still held to the window by Collisions.
        var panel = nodes.FirstOrDefault(n => n.Object.Name == "Panel" && n.Object.Transform.Parent?.SceneObject == root);
        if (panel is not null && !Inside(panel.Rect, width, height)) yield return $"{root.Name}: its panel {panel.Rect} is off the window";
        foreach (var c in controls.Where(c => Overlap(c.Rect, banner)))
            yield return $"{c.Object.Path}: {c.Rect} is under the banner {banner}";
        // An empty title is passed over, as it draws nothing the banner could cover.
        foreach (var t in nodes.Where(n => n.Object.Name is "Title" or "Heading" && n.Object.GetComponentInChildren<UiText>() is { Text.Length: > 0 }))
            if (Overlap(t.Rect, banner)) yield return $"{t.Object.Path}: {t.Rect} is under the banner {banner}";
        // A text on its own (a heading, a caption, a status line; not a button's label, nor a dialog's
        // title across its band, whose corner a close button may take) kept clear of the buttons.
        foreach (var t in nodes.Where(n => n.Object.GetComponent<UiText>() is { Text.Length: > 0 } && n.Object.Transform.Parent?.SceneObject.Name != "Title"
                     && !controls.Any(c => IsUnder(n.Object, c.Object))))
            foreach (var c in controls.Where(c => Overlap(c.Rect, t.Rect) && !Contains(c.Rect, t.Rect)))
                yield return $"{t.Object.Path}: {t.Rect} runs into {c.Object.Path} {c.Rect}";
        foreach (var fault in Collisions(controls, width, height)) yield return fault;
    }

    /// <summary>The buttons and sliders of <paramref name="nodes"/>, each on screen now.</summary>
    internal static List<UiNode> Controls(IEnumerable<UiNode> nodes) =>
        nodes.Where(n => n.Object.GetComponent<UiButton>() is not null || n.Object.GetComponent<UiSlider>() is not null).ToList();

    /// <summary>Controls off the window or partly on each other, one line a fault.</summary>
    internal static IEnumerable<string> Collisions(List<UiNode> controls, int width, int height)
    {
        foreach (var c in controls.Where(c => !Inside(c.Rect, width, height)))
            yield return $"{c.Object.Path}: {c.Rect} is off the window";
        // Starting j after i compares each pair once and never a control with itself. Containment
        // is tried both ways round because either of the two may be the overlay.
        for (var i = 0; i < controls.Count; i++)
            for (var j = i + 1; j < controls.Count; j++)
                if (Overlap(controls[i].Rect, controls[j].Rect) && !Contains(controls[i].Rect, controls[j].Rect) && !Contains(controls[j].Rect, controls[i].Rect))
                    yield return $"{controls[i].Object.Path} {controls[i].Rect} overlaps {controls[j].Object.Path} {controls[j].Rect}";
    }

    [Theory]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 150)]
    [InlineData(1024, 600, 150)]
    [InlineData(1280, 720, 75)]
    [InlineData(1024, 600, 75)]
    [InlineData(1280, 720, 125)]
    public void Every_screen_and_dialog_fits_the_window_clear_of_the_banner(int width, int height, int percent)
    {
        using var f = MenuWithBanner(width, height, percent);
        var s = f.Session;
        var faults = new List<string>();
        var ui = UIManager.Instance;
        for (var i = 0; i < ui.uiList.Length; i++)
        {
            // Switching screens takes effect in the layout on the next frame, so the step must
            // come before the measurement.
            ui.ShowUI(i);
            s.StepFrames(1);
            faults.AddRange(Faults(f, ui.uiList[i]!, width, height));
        }
        // Puts the main menu back behind the dialogs, in place of the last screen of the loop.
        ui.ShowUI(UIManager.MainScreen);
        var dialogs = s.Find(Dialogs).Transform.Children.Select(c => c.SceneObject).Where(d => d.Name != "UIDummy_Loading").ToList();
        // Guards the loop below: with a wrong or empty list it would check nothing and still pass.
        Assert.Contains(dialogs, d => d.Name == "KeyBindingsPage");
        foreach (var dialog in dialogs)
        {
            dialog.SetActive(true);
            s.StepFrames(1);
            faults.AddRange(Faults(f, dialog, width, height));
            dialog.SetActive(false);
        }
        // The red notice of a profile or settings fault, over whatever screen is up.
        var notice = SceneObject.FindFirstOfType<FaultNotice>()!.Banner!;
        // Only the fit to the window is checked here; the notice's distance from the banner has
        // its own test.
        notice.SetActive(true);
        s.StepFrames(1);
        if (!Inside(s.ScreenRectOf(notice.Path), width, height)) faults.Add($"the fault notice {s.ScreenRectOf(notice.Path)} is off the window");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_ui_scale_sizes_the_buttons_of_a_screen_that_has_room()
    {
        // Starts a fresh game for each scale, so no width depends on a scale set earlier.
        float PlayWidth(int percent)
        {
            using var f = MenuWithBanner(1920, 1080, percent);
            return f.Session.ScreenRectOf(Screens + "/MainMenu/PlayButton").Width;
        }
        // In a window 1080 high one reference unit is one pixel, so the 560 wide button measures
        // 420 at 75 % and 700 at 125 %.
        Assert.Equal(560f * 0.75f, PlayWidth(75), 0.01f);
        Assert.Equal(560f * 1.25f, PlayWidth(125), 0.01f);
        // At 150 % the menu has 720 reference pixels less the banner's 67, short of the 760 it needs: it grows less, but still grows.
        Assert.InRange(PlayWidth(150), 560f * 1.25f + 1f, 560f * 1.5f);
    }

    [Theory]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 100)]
    public void The_fault_notice_stands_below_the_top_banner(int width, int height, int percent)
    {
        using var f = MenuWithBanner(width, height, percent);
        // Also asserts that exactly one notice is live, so the one measured is the one players
        // see.
        var notice = Assert.Single(f.Runtime.LiveComponents.OfType<FaultNotice>());
        notice.Banner!.SetActive(true);
        f.Session.StepFrames(1);
        var rect = f.Session.ScreenRectOf(notice.Banner.Path);
        Assert.True(rect.Y >= BannerRect(f).Bottom, $"the notice {rect} is under the banner {BannerRect(f)}");
    }

    [Fact]
    public void The_banner_keeps_its_size_at_any_ui_scale_and_the_main_menu_moves_below_it()
    {
        using var f = MenuWithBanner(1280, 720, 150);
        // Read before the banner is hidden, because the last assertion compares the title with
        // where the banner stood.
        var banner = BannerRect(f);
        // The banner is 100 units high in a 1080 layout, so 720 gives 66.7 pixels. The 150 % does
        // not enter; if it did, the height would be 100.
        Assert.Equal(100f * 720f / 1080f, banner.Height, 0.01f);
        Assert.True(f.Session.ScreenRectOf(Screens + "/MainMenu/Title").Y >= banner.Bottom);

        f.Manager.HideBannerAd();
        f.Session.StepFrames(2);
        Assert.True(f.Session.ScreenRectOf(Screens + "/MainMenu/Title").Y < banner.Bottom, "with no banner the title goes back to the top");
    }

    [Fact]
    public void Tab_reaches_every_key_binding_slot_of_the_page_shrunk_to_fit_a_small_window()
    {
        using var f = MenuWithBanner(1024, 600, 150);
        var s = f.Session;
        s.Find(Dialogs + "/KeyBindingsPage").SetActive(true);
        s.StepFrames(2);
        var page = s.Find(Dialogs + "/KeyBindingsPage/Panel");
        var buttons = page.GetComponentsInChildren<UiButton>().Select(b => b.SceneObject).ToHashSet();
        var reached = new HashSet<SceneObject>();
        var navigator = UiSystem.Of(s.Runtime).Navigator;
        // Two presses more than there are buttons leave room for focus to land on something else
        // on the way. Repeated stops do no harm, as the set keeps one of each.
        for (var i = 0; i < buttons.Count + 2; i++)
        {
            s.TapKey(Key.Tab);
            if (navigator.Focused is { } focused) reached.Add(focused);
        }
        // The intersection discards focus that landed outside the page, so only the page's own
        // buttons count.
        Assert.Equal(buttons.Count, reached.Intersect(buttons).Count());
        // Keeps the test from passing on a page that lost most of its buttons.
        Assert.True(buttons.Count > 20, $"only {buttons.Count} buttons on the page");
    }
}

/// <summary>The panels of a run, and a paused run with the MRec on screen, at window sizes and UI scales.</summary>
public class RunLayoutTests
{
    /// <summary>A run of the first level, its engine started, with the banner and the MRec loaded.</summary>
    private static AdsFixture Run(int width, int height, int percent)
    {
        // No interstitial, so nothing covers a panel once it opens.
        var f = new AdsFixture(settings: s => s["localAdNetwork.interstitial.fillRate"] = 0, holdInFirstScene: false,
            launch: new Game.platform.GameLaunch { Start = (0, 0, 0) });
        var s = f.Session;
        // The objective's button can be clicked only once its panel is up and the loading screen
        // is gone.
        f.Until(() => Game.hud.HUDListner.Instance.objectivepanel is { ActiveInHierarchy: true } && SceneObject.FindByPath("LoadingScreen") is null, 20f, "the run's objective");
        s.SetWindowSize(width, height);
        AccessibilityPrefs.SetUiScale(f.Runtime, percent);
        s.ClickButton("HUDCanvas/Objective/OkButton");
        s.ClickButton("HUDCanvas/StartEngine");
        // Both ads must be showing before a test asks for their rectangles.
        f.Until(() => f.Manager.isMRecShowing && f.Manager.isBannerShowing, 5f, "the MRec and banner 1 loaded");
        return f;
    }

    [Theory]
    [InlineData(1280, 720, 150)]
    [InlineData(1024, 600, 150)]
    [InlineData(1024, 600, 75)]
    public void Each_panel_of_a_run_fits_the_window_clear_of_the_banner(int width, int height, int percent)
    {
        using var f = Run(width, height, percent);
        var hud = Game.hud.HUDListner.Instance;
        var faults = new List<string>();
        // The panels are switched on directly, without finishing or failing the run, and one at a
        // time. Only the banner is considered here; the MRec is measured in the pause test.
        foreach (var panel in new[] { hud.CompletePanel, hud.FailPanel, hud.RevivePanel, hud.PausePanel })
        {
            panel!.SetActive(true);
            f.Session.StepFrames(1);
            faults.AddRange(LayoutAtScaleTests.Faults(f, panel, width, height));
            panel.SetActive(false);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1280, 720, 150)]
    [InlineData(1920, 1080, 100)]
    [InlineData(1024, 600, 150)]
    [InlineData(1280, 720, 75)]
    public void The_mrec_covers_none_of_the_hud_and_the_pause_panel_stands_beside_it(int width, int height, int percent)
    {
        using var f = Run(width, height, percent);
        var s = f.Session;
        // Pauses through the button's own handler, since the test is about how the paused game
        // arranges itself around the MRec.
        Game.hud.HUDListner.Instance.OnPress_Pause();
        s.StepFrames(3);

        var mrec = s.ScreenRectOf($"AdOverlay/Banners/MRec {f.Manager.MRecAdUnitId}");
        var banner = LayoutAtScaleTests.BannerRect(f);
        var hud = s.Find("HUDCanvas/PlayerHud");
        // Unlike Faults, this looks at images of any kind, not only controls. The HUD root,
        // near-transparent images and those of zero width are left out, as they put nothing
        // visible under an ad.
        var drawn = UiSystem.Of(s.Runtime).Layout()
            .Where(n => n.Alpha > 0.01f && n.Object != hud && n.Object.GetComponent<UiImage>() is { Color.A: > 0.05f } && LayoutAtScaleTests.IsUnder(n.Object, hud) && n.Rect.Width > 0)
            .ToList();
        // With nothing drawn, the overlap checks would pass without testing anything.
        Assert.NotEmpty(drawn);
        static bool Overlap(ScreenRect a, ScreenRect b) => LayoutAtScaleTests.Overlap(a, b);
        var faults = drawn.Where(n => Overlap(n.Rect, mrec)).Select(n => $"{n.Object.Path} {n.Rect} is under the MRec {mrec}")
            .Concat(drawn.Where(n => Overlap(n.Rect, banner)).Select(n => $"{n.Object.Path} {n.Rect} is under the banner {banner}"))
            .ToList();
        var panel = s.ScreenRectOf("HUDCanvas/PausePanel/Panel");
        if (Overlap(panel, mrec) || Overlap(panel, banner)) faults.Add($"the pause panel {panel} is under an ad");
        if (panel.X < 0 || panel.Y < 0 || panel.Right > width || panel.Bottom > height) faults.Add($"the pause panel {panel} is off the window");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(1280, 720, 150)]
    [InlineData(1024, 600, 100)]
    public void Driving_a_bus_in_the_open_world_puts_no_button_on_another_or_under_the_banner(int width, int height, int percent)
    {
        using var f = new AdsFixture(holdInFirstScene: false, launch: new Game.platform.GameLaunch { Start = (2, 0, 0) });
        var s = f.Session;
        f.Until(() => Game.openworld.OpenWorldGameManager.instance is not null && SceneObject.FindByPath("LoadingScreen") is null && f.Manager.isBannerShowing,
            20f, "the open world with banner 1 loaded");
        s.TapKey(Engine.Input.Key.Enter);
        // Waits for the intro to be gone before the HUD layers are switched by hand.
        f.Until(() => SceneObject.FindFirstOfType<Game.openworld.IntroFlight>() is null, 2f, "the intro skipped");
        s.SetWindowSize(width, height);
        AccessibilityPrefs.SetUiScale(f.Runtime, percent);
        // The layers the open world shows while a bus is driven.
        s.Find("HUDCanvas/FootHud").SetActive(false);
        s.Find("HUDCanvas/PlayerHud").SetActive(true);
        s.Find("HUDCanvas/DriveHud").SetActive(true);
        s.StepFrames(2);

        // The root is the whole canvas, so buttons of different HUD layers are compared with each
        // other too, which checking the layers separately would miss.
        var faults = LayoutAtScaleTests.Faults(f, s.Find("HUDCanvas"), width, height).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
