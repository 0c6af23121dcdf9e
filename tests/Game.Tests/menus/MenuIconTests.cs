/*
 * Checks the menu icons at three stages: the pixels MenuIcons.Draw produces, the names under which
 * MenuIcons.Picture registers them in a session's TextureCatalog, and the buttons and screens that
 * show them. The pixel and label tests need no session; the others create one and dispose of it
 * when they end. The screen tests share AssertIconsKnownOn, which walks the laid-out UI, so a
 * screen has to be open, and its panel active, before that helper is called.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.menus;
using Game.Tests.run;
using TestKit;
using static Game.Tests.menus.MenuFixture;

namespace Game.Tests.menus;

public sealed class MenuIconTests
{
    /// <summary>
    /// Built from the enum itself, so a value added to MenuIcon gets its own case without an edit
    /// here.
    /// </summary>
    public static TheoryData<MenuIcon> AllIcons() => new(Enum.GetValues<MenuIcon>());

    [Theory]
    [MemberData(nameof(AllIcons))]
    public void Every_icon_is_a_grey_silhouette_with_soft_edges_inside_its_square(MenuIcon icon)
    {
        var picture = MenuIcons.Draw(icon);
        var size = MenuIcons.Size;
        Assert.Equal((size, size), (picture.Width, picture.Height));
        int covered = 0, partial = 0;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = picture.Pixels[y * size + x];
                // Exactly zero, not nearly: even a faint blend on the outermost ring of pixels
                // fails.
                if (x == 0 || y == 0 || x == size - 1 || y == size - 1) Assert.True(c.A == 0f, $"{icon} reaches the edge at ({x}, {y}): it would be cut off");
                // Alpha above 0.99 counts as solid and from there down to 0.01 as blended; fainter
                // pixels enter neither total.
                if (c.A > 0.99f) covered++;
                else if (c.A > 0.01f) partial++;
                // Grey, so the image's colour alone tints it.
                Assert.True(MathF.Abs(c.R - c.G) < 1e-4f && MathF.Abs(c.G - c.B) < 1e-4f, $"{icon} is not grey at ({x}, {y})");
            }
        // The cast matters: dividing two ints would give 0 for anything short of a full square.
        // The bounds then reject a picture that is almost blank or almost a filled block.
        var share = covered / (float)(size * size);
        Assert.InRange(share, 0.08f, 0.85f);
        // Straight edges on pixel lines are sharp by right; round and slanted ones must blend.
        Assert.True(partial >= 16, $"{icon} has {partial} blended edge pixels: its curves would be jagged");
    }

    [Fact]
    public void Icons_are_registered_once_per_catalogue_under_their_own_names()
    {
        using var s = TestSession.Create();
        var names = Enum.GetValues<MenuIcon>().Select(i => MenuIcons.Picture(s.Runtime, i)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        var catalog = TextureCatalog.Of(s.Runtime);
        Assert.All(names, n => Assert.True(catalog.TryGet(n, out var recipe) && recipe is PixelTexture));
        // Asking for the first icon again must leave the recipe already registered in place.
        // Assert.Same compares references, so an identical picture drawn anew would fail too.
        catalog.TryGet(names[0], out var first);
        MenuIcons.Picture(s.Runtime, Enum.GetValues<MenuIcon>()[0]);
        catalog.TryGet(names[0], out var again);
        Assert.Same(first, again);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter, as RESTART and " Home " show. "Level bonus"
    /// shares a word with "Skip Level" and still gets null, as does the empty label.
    /// </summary>
    [Theory]
    [InlineData("Resume", MenuIcon.Play)]
    [InlineData("RESTART", MenuIcon.Restart)]
    [InlineData(" Home ", MenuIcon.Home)]
    [InlineData("Watch Video", MenuIcon.Video)]
    [InlineData("Skip Level", MenuIcon.Skip)]
    [InlineData("CLOSE", MenuIcon.Cross)]
    [InlineData("Level bonus", null)]
    [InlineData("", null)]
    public void A_dialog_button_gets_its_icon_by_label(string label, MenuIcon? expected) =>
        Assert.Equal(expected, MenuIcons.ForLabel(label));

    [Fact]
    public void The_main_and_mode_screens_show_only_icons_that_were_made()
    {
        using var s = Menu();
        var icons = AssertIconsKnownOn(s, Screens + "MainMenu");
        // The helper passes on a screen without icons, so its count has to be checked as well.
        Assert.True(icons >= 10, $"{icons} icons on the main menu");

        s.ClickButton(Screens + "MainMenu/PlayButton");
        Assert.Equal(UIManager.ModeScreen, UIManager.Instance.CurrentScreen);
        Assert.True(AssertIconsKnownOn(s, Screens + "ModeSelection") > 0);
    }

    [Theory]
    [InlineData("PausePanel", new[] { "ResumeButton", "RestartButton", "HomeButton" })]
    [InlineData("CompletePanel", new[] { "NextButton", "RestartButton", "HomeButton", "WatchReplayButton" })]
    [InlineData("FailPanel", new[] { "RestartButton", "HomeButton", "SkipLevelButton" })]
    [InlineData("RevivePanel", new[] { "WatchVideoButton", "CoinsButton", "NoThanksButton" })]
    public void Each_button_of_the_runs_dialogs_carries_an_icon(string panel, string[] buttons)
    {
        using var f = new RunFixture();
        f.StartDriving();
        var root = f.Session.Find("HUDCanvas/" + panel);
        // The panel is switched on directly, without pausing, finishing or failing the run.
        root.SetActive(true);
        f.Session.StepFrames(2);
        foreach (var name in buttons)
        {
            // First throws when the panel has no button of that name, so a renamed button fails
            // here and a missing icon on the next line.
            var button = root.GetComponentsInChildren<UiButton>().First(b => b.SceneObject.Name == name);
            Assert.True(button.SceneObject.Transform.Find("Icon") is not null, $"{panel}'s {name} has no icon");
        }
        AssertIconsKnownOn(f.Session, "HUDCanvas/" + panel);
    }

    /// <summary>Checks every icon shown under <paramref name="path"/> has a registered picture (an unknown name draws a white square). Returns how many there were.</summary>
    private static int AssertIconsKnownOn(TestSession s, string path)
    {
        var catalog = TextureCatalog.Of(s.Runtime);
        var count = 0;
        foreach (var node in UiSystem.Of(s.Runtime).Layout())
        {
            var image = node.Object.GetComponent<UiImage>();
            // Images without a picture, and pictures whose name lacks the icon- prefix, are passed
            // over and not counted.
            if (image?.Picture is not { } picture || !picture.StartsWith("icon-", StringComparison.Ordinal)) continue;
            if (!node.Object.Path.StartsWith(s.Find(path).Path, StringComparison.Ordinal)) continue;
            count++;
            Assert.True(catalog.TryGet(picture, out _), $"{node.Object.Path} shows '{picture}', which nothing made");
        }
        return count;
    }
}
