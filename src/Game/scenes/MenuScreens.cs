/*
 * Three public builders each make one menu screen from code: they create a screen object under the
 * given parent, add the component that handles its presses, then build the texts and buttons and
 * store them in that component's fields. The main menu has a fixed set of buttons, while the mode
 * and level screens take their card counts from the ModeTable of the parent's runtime. Card, Lock,
 * Grid and GridButton make the shared pieces. Array slots, object names and click handlers rely on
 * one index, the row number in the table or the level number, both from zero. Scope comes last in
 * a builder because it needs the finished buttons.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Game.menus;
using Game.model;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>The menu's own screens: the main menu, the mode screen and the level screen.</summary>
public static class MenuScreens
{
    // ---- main menu ----------------------------------------------------------------------------

    public static MainMenuListner BuildMainMenu(Transform parent, UIManager ui)
    {
        var screen = Screen("MainMenu", parent, "");
        // The title, the centred PLAY and row, and the bottom row one above the other need 760 high.
        NeedsRoom(screen, 1200f, 760f);
        // Added before the buttons, because the Clicked handlers below bind to this instance and
        // the balance texts are stored in it.
        var menu = screen.AddComponent<MainMenuListner>();
        Text(At("Title", screen.Transform, TopLeft, new Vector2(60, 40), new Vector2(900, 140)), "TRAIL DRIVE", TypeScale.Display, Accent, TextAlignment.Left);
        (menu.coinsTxt, menu.daimondTxt) = Balances(screen.Transform);

        // Y grows downwards, so -90 lifts PLAY above the centre: at 170 high it covers -175 to -5.
        // The row under it, centred at 110 and 120 high, covers 50 to 170, which leaves a gap of
        // 55.
        var play = WithIcon(Button("PlayButton", screen.Transform, Centre, new Vector2(0, -90), new Vector2(560, 170), "PLAY", Go, 84f), MenuIcon.Play);
        play.Clicked += menu.OnPress_Next;
        var row = At("Row", screen.Transform, Centre, new Vector2(0, 110), new Vector2(1200, 120));
        var grid = row.AddComponent<UiGridLayout>();
        // Three cells of 380 and two gaps of 30 make 1200, exactly the row's width and the width
        // asked of NeedsRoom. A fourth button, or wider cells, would need all three numbers
        // changed.
        grid.CellSize = new Vector2(380, 120);
        grid.Spacing = new Vector2(30, 0);
        WithIcon(GridButton("VehiclesButton", row.Transform, "VEHICLES", Blue, TypeScale.Button), MenuIcon.Car).Clicked += menu.On_Press_Shop;
        WithIcon(GridButton("CoinStoreButton", row.Transform, "COIN STORE", Blue, TypeScale.Button), MenuIcon.Coin, Accent).Clicked += menu.OnPress_Store;
        var daily = WithIcon(GridButton("DailyRewardButton", row.Transform, "DAILY REWARD", Blue, TypeScale.Button), MenuIcon.Gift, Accent);
        daily.Clicked += menu.On_Press_Dailrewards;
        // A second handler on the same button, run after the listener's own. DailyReward is read
        // at the press, not now, so it may be assigned after this method returns; while it is null
        // the press shows no panel.
        daily.Clicked += () => menu.DailyReward?.SetActive(true);

        // The negative width has a meaning once the anchors below stretch the row across its
        // parent: it is then added to the parent's width, taking off 60 at either side.
        var bottom = At("Bottom", screen.Transform, Bottom, new Vector2(0, -50), new Vector2(-120, 100));
        // As wide as the screen less 60 a side (1800 at the reference width): a large UI scale narrows the buttons instead of pushing them off.
        bottom.GetComponent<UiRect>()!.AnchorMin = new Vector2(0f, 1f);
        bottom.GetComponent<UiRect>()!.AnchorMax = new Vector2(1f, 1f);
        var links = bottom.AddComponent<UiGridLayout>();
        // Six cells of 270 and five gaps of 24 make 1740, which fits the 1800 the row has at the
        // reference width. A seventh button would bring it to 2034 and no longer fit at full size.
        links.CellSize = new Vector2(270, 100);
        links.Spacing = new Vector2(24, 0);
        WithIcon(GridButton("SettingsButton", bottom.Transform, "SETTINGS", CardColor, TypeScale.Small), MenuIcon.Gear).Clicked += menu.OnPress_Settings;
        WithIcon(GridButton("PrivacyButton", bottom.Transform, "PRIVACY", CardColor, TypeScale.Small), MenuIcon.Shield).Clicked += menu.OnPress_PrivacyChoices;
        WithIcon(GridButton("PolicyButton", bottom.Transform, "POLICY PAGE", CardColor, TypeScale.Small), MenuIcon.Page).Clicked += menu.OnPress_PrivacyPolicy;
        WithIcon(GridButton("RateButton", bottom.Transform, "RATE US", CardColor, TypeScale.Small), MenuIcon.Star, Accent).Clicked += menu.OnPress_RateUs;
        WithIcon(GridButton("MoreGamesButton", bottom.Transform, "MORE GAMES", CardColor, TypeScale.Small), MenuIcon.Grid).Clicked += menu.OnPress_MoreGames;
        var quit = WithIcon(GridButton("QuitButton", bottom.Transform, "QUIT", Stop, TypeScale.Small), MenuIcon.Cross);
        quit.Clicked += menu.OnPress_Quit;
        // QUIT stands where the other screens pass their back button, since the main menu has no
        // screen to go back to; PLAY takes the first focus.
        Scope(screen, quit, play, ScreenPriority);
        return menu;
    }

    // ---- modes --------------------------------------------------------------------------------

    public static SceneObject BuildModeScreen(Transform parent)
    {
        var screen = Screen("ModeSelection", parent, "SELECT MODE");
        NeedsRoom(screen, TopBarWidth);
        var modes = screen.AddComponent<Mode_Selection>();
        (modes.Coinstext, modes.daimondTxt) = Balances(screen.Transform);
        var back = BackButton(screen.Transform, modes.On_PressBack);
        // The player's own levels and their editor, a scene of their own: under the cards.
        WithIcon(Button("CustomButton", screen.Transform, Bottom, new Vector2(0, -16), new Vector2(420, 72), "CUSTOM LEVELS", Go, TypeScale.Small), MenuIcon.Page).Clicked +=
            () => { Game.audio.UiSounds.ButtonPress(); GameRuntime.Current.Scenes.Load(CustomLevelsScene.Name); };

        // One card per mode of the table, on two rows under the heading (40–150) and the back button and
        // above the custom levels button;
        // up to six keep the 3 × 2 grid of 560 × 370 cards, more share the width.
        var table = ModeTable.Of(parent.SceneObject.Runtime);
        var count = table.Count;
        // Half the count, rounded up, keeps the cards on two rows, and the minimum of 3 stops a
        // short table from getting oversized cards. Six modes give 3 columns of (1740 - 60) / 3 =
        // 560; seven give 4 columns of (1740 - 90) / 4 = 412.5.
        var columns = Math.Max(3, (count + 1) / 2);
        var cell = new Vector2((1740f - 30f * (columns - 1)) / columns, 370f);
        // The margins keep the cards clear of their neighbours: 170 is 20 below the heading's end
        // at 150, and 100 is 12 above the custom levels button, which reaches 16 + 72 = 88 from
        // the bottom.
        var grid = Grid("Modes", screen.Transform, new Vector2(0, 70), new Vector2(1740, 760), columns, cell, 30f, top: 170f, bottom: 100f);
        modes.ModesUnlocked = table.FirstRunOpen();
        // Taken in row order, so that entry m belongs to the same mode as slot m of the arrays
        // below.
        modes.NoofwatchvideoforUnlockvideo = table.Rows.Select(r => r.VideosToOpen).ToArray();
        // These arrays run in parallel, with the table's row number as the shared index. They are
        // sized here because the loop writes by index; a new per-mode array needs the same length
        // and a write in the loop.
        modes.Modebtn = new SceneObject?[count];
        modes.Hover = new SceneObject?[count];
        modes.locks = new SceneObject?[count];
        modes.WatchVideo = new SceneObject?[count];
        modes.VideosText = new UiText?[count];
        modes.ModesTotalLevel = new UiText?[count];
        modes.LockHints = new UiText?[count];
        modes.LevelsOpen = new UiText?[count];
        UiButton? first = null;
        for (var m = 0; m < count; m++)
        {
            // The handlers below run long after the loop. A for loop has one m for all its passes,
            // so a handler that captured it would see the final value, count; this copy keeps the
            // card's own number.
            var mode = m;
            var info = table.Rows[m];
            var (picture, tint, line) = info.Card;
            var (card, hover, face, button) = Card("Mode" + m, grid.Transform, tint, picture, 24f);
            modes.Modebtn[m] = card;
            modes.Hover[m] = hover;
            button.Clicked += () => modes.Selected_Mode(mode);
            // Keeps the button of card 0 for the first focus. With an empty table it stays null,
            // and Scope is given null.
            first ??= button;
            // The face is inset 10 on every side of its cell, so the band is 20 narrower than the
            // cell: 540 for a 560 card.
            var band = At("Band", face.Transform, Bottom, Vector2.Zero, new Vector2(cell.X - 20f, 130));
            Image(band, new UiColor(0f, 0f, 0f, 0.6f), 24f);
            Text(At("Name", band.Transform, TopLeft, new Vector2(24, 10), new Vector2(cell.X - 160f, 64)), info.Title, TypeScale.Title, UiColor.White, TextAlignment.Left);
            Text(At("Line", band.Transform, TopLeft, new Vector2(24, 74), new Vector2(cell.X - 220f, 44)), line, TypeScale.Small, Muted, TextAlignment.Left);
            Icon("LevelsIcon", band.Transform, TopRight, new Vector2(-174, 18), 46f, MenuIcon.Trophy, Accent);
            // Built empty, like the open-levels, hint and videos texts below. The component holds
            // them by mode number, so their wording can be set without searching the screen.
            modes.ModesTotalLevel[m] = Text(At("Levels", band.Transform, TopRight, new Vector2(-20, 10), new Vector2(150, 64)), "", TypeScale.Button, Accent, TextAlignment.Right);
            modes.LevelsOpen[m] = Text(At("Open", band.Transform, TopRight, new Vector2(-20, 74), new Vector2(160, 44)), "", TypeScale.Small, Muted, TextAlignment.Right);

            // Made after the card's face, so it lies in front of it and its button gets the press
            // instead. It is left active here for every mode, open or not; showing the right state
            // is up to the code that reads modes.locks.
            var locked = Lock(card.Transform, 24f, () => modes.DisplayMsg(mode));
            LockedTitle(locked.Transform, new Vector2(0, 26), new Vector2(cell.X - 40f, 70), "LOCKED · " + info.Title, TypeScale.Body);
            modes.LockHints[m] = Text(At("Hint", locked.Transform, Top, new Vector2(0, 104), new Vector2(cell.X - 40f, 110)), "", TypeScale.Small);
            // One line between the hint (two lines, to 214) and the video button (from 266).
            modes.VideosText[m] = Text(At("Videos", locked.Transform, Top, new Vector2(0, 220), new Vector2(cell.X - 40f, 40)), "", TypeScale.Caption, Muted);
            // The lock is the 370 cell less 10 above and below, so 350 high. Less the 14 offset
            // and the 70 height, the button's top is at 266, just under the videos line that ends
            // at 260.
            var video = WithIcon(Button("WatchVideoButton", locked.Transform, Bottom, new Vector2(0, -14), new Vector2(360, 70), "WATCH VIDEO", Blue, TypeScale.Small), MenuIcon.Video);
            // Unlike Selected_Mode and DisplayMsg, this handler is passed no mode number, so the
            // component has to find out from its own state which mode the video is for.
            video.Clicked += modes.On_presswatchvideoModesUnlock;
            modes.WatchVideo[m] = video.SceneObject;
            modes.locks[m] = locked;
        }
        Scope(screen, back, first, ScreenPriority);
        return screen;
    }

    // ---- levels -------------------------------------------------------------------------------

    public static SceneObject BuildLevelScreen(Transform parent)
    {
        var screen = Screen("LevelSelection", parent, "");
        NeedsRoom(screen, TopBarWidth);
        var levels = screen.AddComponent<LevelSelectionListner>();
        // The screen itself is given an empty title; this heading replaces it and is kept in a
        // field, so that its text can follow the selected mode.
        levels.modeTitle = Heading(screen.Transform, "");
        Text(At("Subheading", screen.Transform, Top, new Vector2(0, 150), new Vector2(1100, 60)), "SELECT LEVEL", TypeScale.Button, Muted);
        (levels.coinsTxt, levels.daimondTxt) = Balances(screen.Transform);
        var back = BackButton(screen.Transform, levels.OnPress_Back);

        // Between the subheading (150–210) and the video button (the bottom 160).
        var content = Grid("Levels", screen.Transform, new Vector2(0, 40), new Vector2(1600, 560), 5, new Vector2(280, 260), 40f, top: 230f, bottom: 180f);
        // The level cells become children of this transform in level order, Level0 first. Five
        // cells of 280 with four gaps of 40 take 1560 of the 1600 width, and two rows of 260 with
        // one gap take the whole 560 height.
        levels.content = content.Transform;
        UiButton? first = null;
        // As many buttons as the longest mode has levels; the screen shows the selected mode's.
        var buttons = ModeTable.Of(parent.SceneObject.Runtime).Rows.Max(r => r.LevelCount);
        for (var i = 0; i < buttons; i++)
        {
            var (cell, hover, face, button) = Card("Level" + i, content.Transform, new UiColor(0.2f, 0.36f, 0.6f, 0.95f), null, 28f);
            var listener = cell.AddComponent<LevelButtonListner>();
            // Added switched off, so it does nothing until some other code enables it.
            cell.AddComponent<Animator>().Enabled = false;
            listener.Hover = hover;
            listener.button = button;
            // The variables listener and cell are declared inside the loop body, so each handler
            // keeps its own pair and needs no copy of i. The cell, not the face that carries the
            // button, is what the listener is handed.
            button.Clicked += () => listener.OnPress_LevelButton(cell);
            first ??= button;
            listener.captionTxt = Text(At("Caption", face.Transform, Top, new Vector2(0, 24), new Vector2(240, 40)), "LEVEL", TypeScale.Small, Muted);
            listener.levelNoTxt = Text(At("Number", face.Transform, Centre, new Vector2(0, 6), new Vector2(240, 130)), "", TypeScale.Display);
            // Shifted 18 to the right to make room for the medal at -106: text and medal together
            // span about -126 to 128, which keeps the pair centred on the face.
            listener.bestTxt = Text(At("Best", face.Transform, Bottom, new Vector2(18, -12), new Vector2(220, 36)), "", TypeScale.Caption + 4f, Accent);
            listener.medalIcon = Icon("Medal", face.Transform, Bottom, new Vector2(-106, -10), 40f, MenuIcon.Medal, Accent);

            var locked = Lock(cell.Transform, 28f, () => listener.OnPress_LevelLockButton(cell));
            Icon("LockIcon", locked.Transform, Top, new Vector2(0, 18), 64f, MenuIcon.Lock, Accent);
            listener.lockTitle = Text(At("Title", locked.Transform, Top, new Vector2(0, 86), new Vector2(250, 50)), "LOCKED", TypeScale.Small, Accent);
            // The lock is 260 less 10 above and below, so 240 high. The title takes 86 to 136 and
            // this hint 140 to 240, which uses the height up; a taller title or hint would run out
            // of the lock.
            listener.lockHint = Text(At("Hint", locked.Transform, Top, new Vector2(0, 140), new Vector2(250, 100)), "", TypeScale.Caption + 4f);
            listener.lockObj = locked;
        }
        var video = WithIcon(Button("UnlockVideoButton", screen.Transform, Bottom, new Vector2(0, -50), new Vector2(760, 110), "WATCH A VIDEO: OPEN THE NEXT LEVEL", Blue, TypeScale.Small + 4f), MenuIcon.Video);
        // One button serves the whole screen, where the mode screen has one in each lock, so the
        // handler works out the level itself.
        video.Clicked += levels.UnlockNextLevel_WatchVideo;
        Scope(screen, back, first, ScreenPriority);
        return screen;
    }

    /// <summary>A button whose place and size its parent's grid sets.</summary>
    private static UiButton GridButton(string name, Transform grid, string label, UiColor colour, float fontSize)
    {
        // The zero position and unit size are fillers for the layout to replace. The parent must
        // carry a UiGridLayout, or the button stays one unit wide and high.
        var button = Button(name, grid, TopLeft, Vector2.Zero, Vector2.One, label, colour, fontSize);
        button.SceneObject.GetComponent<UiImage>()!.CornerRadius = 22f;
        return button;
    }

    /// <summary>A grid of cards centred on a screen, shrunk whole where it would not fit between <paramref name="top"/> and <paramref name="bottom"/>.</summary>
    private static SceneObject Grid(string name, Transform screen, Vector2 position, Vector2 size, int columns, Vector2 cell, float gap, float top, float bottom)
    {
        var grid = At(name, screen, Centre, position, size);
        // The insets run left, top, right, bottom: 20 at the sides, and the caller's values above
        // and below, where headings and buttons stand.
        grid.AddComponent<UiFitInParent>().Margins = new EdgeInsets(20f, top, 20f, bottom);
        var layout = grid.AddComponent<UiGridLayout>();
        layout.Columns = columns;
        layout.CellSize = cell;
        layout.Spacing = new Vector2(gap, gap);
        return grid;
    }

    /// <summary>A selectable card: an invisible cell, a highlight frame behind, and the face that takes the press.</summary>
    private static (SceneObject Cell, SceneObject Hover, SceneObject Face, UiButton Button) Card(string name, Transform parent, UiColor colour, string? picture, float corner)
    {
        var cell = SceneObject.Create(name, parent);
        // The cell gets a rect and no place or size, because the grid it is created under sets
        // both. Hover, face and lock fill it and so follow whatever size it gets.
        cell.AddComponent<UiRect>();
        // Order matters here: the highlight is created before the face and so lies behind it. It
        // fills the whole cell while the face is inset by 10, so what shows of it is a border 10
        // wide. Its corner is 6 rounder, to follow the face's curve.
        var hover = Fill("Hover", cell.Transform);
        Image(hover, ChosenFrame, corner + 6f);
        var face = Fill("Button", cell.Transform, 10f);
        Image(face, colour, corner, picture);
        return (cell, hover, face, face.AddComponent<UiButton>());
    }

    /// <summary>A locked card's title with a padlock before it, the pair centred at <paramref name="position"/> from the card's top.</summary>
    private static void LockedTitle(Transform locked, Vector2 position, Vector2 size, string title, float fontSize)
    {
        var row = At("TitleRow", locked, Top, position, size);
        // With the pivot on the left edge, the offset places the icon's left side. At font size 40
        // the icon runs from 24 to 64, and the text box below, 64 narrower than the row and moved
        // 32 right, starts at 64 and ends at the row's right edge.
        Icon("LockIcon", row.Transform, new Vector2(0f, 0.5f), new Vector2(fontSize * 0.6f, 0f), fontSize, MenuIcon.Lock, Accent).SceneObject.GetComponent<UiRect>()!.Pivot = new Vector2(0f, 0.5f);
        Text(At("Title", row.Transform, Centre, new Vector2(fontSize * 0.8f, 0f), size - new Vector2(fontSize * 1.6f, 0f)), title, fontSize, Accent);
    }

    /// <summary>The lock over a card; it takes the press a locked card gets.</summary>
    private static SceneObject Lock(Transform cell, float corner, Action pressed)
    {
        // The inset of 10 is the same as the face's in Card, so the shade covers the face exactly
        // and leaves the highlight border visible. Change the two together.
        var locked = Fill("Lock", cell, 10f);
        Image(locked, LockShade, corner);
        locked.AddComponent<UiButton>().Clicked += pressed;
        return locked;
    }
}
