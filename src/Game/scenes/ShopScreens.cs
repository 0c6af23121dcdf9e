/*
 * Assembles the menu's shopping and reward screens in code. A builder lays out a root, adds the
 * component that runs it, then binds button clicks to that component's methods and hands it the
 * texts and objects it will change, so the component has to exist before the buttons are wired.
 * Prices and balances are left blank or at a placeholder for those components to fill. A builder
 * finishes by attaching a navigation scope and switching its root off. The vehicle screen also
 * creates the showroom, a 3D stage that stands outside the canvas.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.content;
using Game.core;
using Game.hud;
using Game.menus;
using static Game.scenes.MenuBuild;
using static Game.scenes.UiBuild;

namespace Game.scenes;

/// <summary>
/// Builders of the menu scene's spending and earning screens: the vehicle screen (list position 3),
/// the environment and weather screens (positions 4 and 5), the coin store, the low-coin panel and
/// the daily reward panel. The menu scene's builder calls each once, under its canvas, and hands the
/// returned roots to the menu navigator. Each root starts inactive and carries a navigation scope
/// (its back button and first focus) for keyboard and pad.
/// </summary>
public static class ShopScreens
{
    /// <summary>Where the showroom stands in the menu scene's world, away from anything else there.</summary>
    public static readonly Vector3 ShowroomPosition = new(500f, 0f, 0f);

    private static readonly UiColor LockedRed = new(0.55f, 0.08f, 0.06f, 0.92f);
    private static readonly UiColor DayCard = new(0.13f, 0.15f, 0.2f);
    private static readonly UiColor VideoPurple = new(0.55f, 0.3f, 0.8f);
    /// <summary>
    /// StatNames and StatColors are read with the same index, so entry i of both must describe the
    /// same stat. The vehicle screen reads exactly four entries, and the order must also match the
    /// order in which the screen component fills its bars.
    /// </summary>
    private static readonly string[] StatNames = { "POWER", "TOP SPEED", "GRIP", "OFFROAD" };
    private static readonly UiColor[] StatColors = { new(0.95f, 0.45f, 0.2f), new(0.3f, 0.7f, 1f), new(0.4f, 0.85f, 0.45f), new(0.9f, 0.75f, 0.2f) };

    // ---- vehicle screen ----------------------------------------------------------------------------

    public static SceneObject BuildVehicleScreen(Transform canvas)
    {
        var root = FixedLayoutScreen("GunSelection", canvas);
        var screen = root.AddComponent<VehicleSelectionListner>();
        // The showroom is created at the top of the scene, not under this root, so switching the
        // vehicle screen off leaves it standing behind the other menu screens. The screen keeps
        // only the stand, as the place where display models go.
        screen.vehicleSpawnPosition = BuildShowroom(screen).Transform;

        Title(root.Transform, "CHOOSE YOUR VEHICLE");
        screen.Back = BackButton(root.Transform, screen.OnPress_Back);
        (screen.coinsEarning, screen.DaimondEarning) = Balances(root.Transform);

        // The two arrows share a row, spanning x 50 to 170 and x 1080 to 1200, which leaves the
        // space between them open for the model.
        screen.prev = Button("PrevButton", root.Transform, TopLeft, new Vector2(50, 400), new Vector2(120, 160), "", CardColor, 96f);
        Icon("Icon", screen.prev.SceneObject.Transform, Centre, Vector2.Zero, 72f, MenuIcon.Back, UiColor.White);
        screen.prev.Clicked += screen.OnPress_Prev;
        screen.next = Button("NextButton", root.Transform, TopLeft, new Vector2(1080, 400), new Vector2(120, 160), "", CardColor, 96f);
        Icon("Icon", screen.next.SceneObject.Transform, Centre, Vector2.Zero, 72f, MenuIcon.Next, UiColor.White);
        screen.next.Clicked += screen.OnPress_Next;

        // Centred between the arrows: 455 plus half of 340 is 625, which is also the middle of 50
        // and 1200. Moving an arrow means moving this badge too.
        var locked = At("LockPanel", root.Transform, TopLeft, new Vector2(455, 170), new Vector2(340, 76));
        Image(locked, LockedRed, 24f);
        Icon("Icon", locked.Transform, new Vector2(0f, 0.5f), new Vector2(54, 0), 48f, MenuIcon.Lock, UiColor.White);
        Text(At("Text", locked.Transform, Centre, new Vector2(30, 0), new Vector2(240, 76)), "LOCKED", TypeScale.Button);
        screen.lockPanel = locked;

        var info = At("InfoPanel", root.Transform, TopRight, new Vector2(-40, 170), new Vector2(640, 560));
        Image(info, PanelColor, 28f);
        screen.vehicleName = Text(At("Name", info.Transform, Top, new Vector2(0, 24), new Vector2(600, 80)), "", TypeScale.Title, Accent);
        var price = At("Price", info.Transform, Top, new Vector2(0, 108), new Vector2(600, 60));
        Icon("Coin", price.Transform, Centre, new Vector2(-90, 0), 52f, MenuIcon.Coin, Accent);
        screen.vehicleCost = Text(At("Cost", price.Transform, Centre, new Vector2(60, 0), new Vector2(220, 60)), "", TypeScale.Button, UiColor.White, TextAlignment.Left);
        // Despite its name, unlockBtn holds the price row with the coin icon, not a button. The
        // button that buys is unlockVehicle, made further down.
        screen.unlockBtn = price;
        for (var i = 0; i < 4; i++)
        {
            // Rows are 86 apart, at y 200, 286, 372 and 458. The last bar runs from 500 to 526 and
            // its value text ends at 540, just inside the panel's height of 560, so a fifth row
            // would not fit.
            var y = 200 + i * 86;
            Text(At("Stat" + i + "Label", info.Transform, TopLeft, new Vector2(36, y), new Vector2(220, 40)), StatNames[i], TypeScale.Small, Muted, TextAlignment.Left);
            var bar = Bar("Stat" + i + "Bar", info.Transform, TopLeft, new Vector2(36, y + 42), new Vector2(440, 26), StatColors[i]);
            bar.FillAmount = 0f;
            // The bar and its number are stored by position rather than added, so attributeFillImg
            // and attributeValue must already have four slots when this loop runs.
            screen.attributeFillImg[i] = bar;
            screen.attributeValue[i] = Text(At("Stat" + i + "Value", info.Transform, TopLeft, new Vector2(490, y + 26), new Vector2(120, 56)), "", TypeScale.Small + 4f, UiColor.White, TextAlignment.Right);
        }

        // BUY and TRY ONE RUN stand side by side. Measured from the right edge, BUY covers 680 to
        // 360 and TRY covers 340 to 40, with a gap of 20.
        screen.unlockVehicle = WithIcon(Button("BuyButton", root.Transform, TopRight, new Vector2(-360, 760), new Vector2(320, 110), "BUY", Go, TypeScale.Title), MenuIcon.Cart);
        screen.unlockVehicle.Clicked += screen.OnPress_UnlockVehicle;
        var tryButton = WithIcon(Button("TryButton", root.Transform, TopRight, new Vector2(-40, 760), new Vector2(300, 110), "TRY ONE RUN\nVIDEO", Blue, TypeScale.Small), MenuIcon.Video);
        tryButton.Clicked += screen.TRYWeapon;
        // The component gets the try button's scene object, while buy and play are handed over as
        // buttons.
        screen.TryWeapon = tryButton.SceneObject;
        // PLAY is 640 wide and covers 680 to 40 from the right edge, the same strip as BUY and TRY
        // together. It must not be visible at the same time as they are, or the buttons overlap.
        screen.play = WithIcon(Button("PlayButton", root.Transform, TopRight, new Vector2(-40, 760), new Vector2(640, 110), "PLAY", Go, TypeScale.Title), MenuIcon.Play);
        screen.play.Clicked += screen.OnPress_Play;

        BuildVehicleButtons(screen, root.Transform);
        Scope(root, screen.Back, screen.play);
        return Inactive(root);
    }

    /// <summary>
    /// Adds one button per catalogue entry along the bottom edge. Names, highlight bars, lock icons
    /// and button objects are appended to four lists on the screen in the same pass, so position i
    /// in each list belongs to vehicle i. Skipping an entry in one list would shift every later
    /// vehicle in it.
    /// </summary>
    private static void BuildVehicleButtons(VehicleSelectionListner screen, Transform parent)
    {
        var count = VehicleCatalogue.Count;
        const float width = 142f, gap = 12f;
        // The strip is exactly as wide as its buttons and the gaps between them, which keeps the
        // row centred for any number of vehicles. Five, for example, would give 5 × 142 + 4 × 12 =
        // 758.
        var strip = At("VehicleButtons", parent, Bottom, new Vector2(0, -30), new Vector2(count * width + (count - 1) * gap, 120));
        for (var i = 0; i < count; i++)
        {
            // The click handler captures this copy. A for loop has one shared variable, so
            // capturing i itself would make every button ask for index count once the loop has
            // ended.
            var index = i;
            var button = Button("Vehicle" + i, strip.Transform, TopLeft, new Vector2(i * (width + gap), 0), new Vector2(width, 104), "", CardColor, 20f);
            button.Clicked += () => screen.ShowGun(index);
            // The button is made with an empty caption, and its text is found again through the
            // child named "Label". Renaming that child in the button builder would break this
            // lookup.
            var label = button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<UiText>()!;
            label.FontSize = TypeScale.Caption - 2f;
            screen.Nameofvehicle.Add(label);
            var hover = At("Hover", button.SceneObject.Transform, Bottom, new Vector2(0, 14), new Vector2(width - 20, 10));
            Image(hover, Accent, 5f);
            hover.SetActive(false);
            screen.BarHover.Add(hover);
            var lockIcon = At("Lock", button.SceneObject.Transform, TopRight, new Vector2(-6, 6), new Vector2(40, 40));
            Image(lockIcon, LockedRed, 10f);
            Icon("Icon", lockIcon.Transform, Centre, Vector2.Zero, 28f, MenuIcon.Lock, UiColor.White);
            screen.GunsbuttonLock.Add(lockIcon);
            screen.Gunsbutton.Add(button.SceneObject);
        }
    }

    /// <summary>
    /// The showroom: a plinth and ground with its own camera, the live scene behind every menu
    /// screen (see <see cref="MenuBackdrop"/>); returns the stand the display models go on.
    /// </summary>
    private static SceneObject BuildShowroom(VehicleSelectionListner vehicleScreen)
    {
        var room = SceneObject.Create("Showroom", ShowroomPosition);
        // The room is turned by 210 degrees and the stage inside it by -210, so the two cancel and
        // the camera and orbit line up with the world's axes.
        room.Transform.LocalEulerAngles = new Vector3(0, 210f, 0);
        var stage = SceneObject.Create("Stage", room.Transform);
        stage.Transform.LocalEulerAngles = new Vector3(0, -210f, 0);
        // The plinth, ground and models turn under a still camera: the slow orbit reads the same,
        // and the camera moves only when a screen changes the framing.
        var orbit = SceneObject.Create("Orbit", stage.Transform);
        // If the cylinder is centred on its origin, a height of 0.3 placed at y -0.15 puts the
        // plinth's top at 0, level with the stand, and its bottom at -0.3. The floor at -0.31 lies
        // just below that, so the two faces do not share a plane.
        Part(orbit, "Plinth", MeshFactory.Cylinder(ShowroomFraming.PlinthRadius, 0.3f, 28), new UiColor(0.32f, 0.34f, 0.38f), new Vector3(0, -0.15f, 0));
        var ground = Part(orbit, "Floor", MeshFactory.Plane(160f, 160f), new UiColor(0.13f, 0.14f, 0.17f), new Vector3(0, -0.31f, 0));
        var stand = SceneObject.Create("Stand", orbit.Transform);
        // This turn is relative to the orbit, so models on the stand keep their angle to the
        // plinth while everything under the orbit rotates.
        stand.Transform.LocalEulerAngles = new Vector3(0, 210f, 0);
        // Hung on the stage and not on the orbit. Its starting position and pitch both come from
        // MenuBackdrop.ShowroomView, so the opening view is changed there.
        var camera = SceneObject.Create("ShowroomCamera", MenuBackdrop.ShowroomView.At, stage.Transform);
        camera.Transform.LocalEulerAngles = new Vector3(MenuBackdrop.ShowroomView.Pitch, 0f, 0f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Depth = 2f;
        var backdrop = room.AddComponent<MenuBackdrop>();
        (backdrop.Stand, backdrop.Orbit, backdrop.CameraNode, backdrop.Ground, backdrop.VehicleScreen) =
            (stand.Transform, orbit.Transform, camera.Transform, ground, vehicleScreen);
        return stand;
    }

    /// <summary>
    /// Makes a named mesh object under the parent with a material of its own, so recolouring one
    /// part leaves the others as they are. It returns the renderer rather than the object because
    /// the backdrop needs the floor's renderer.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, UiColor colour, Vector3 at)
    {
        var part = SceneObject.Create(name, at, parent.Transform);
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name) { Color = colour };
        return renderer;
    }

    // ---- environment and weather -------------------------------------------------------------------

    public static SceneObject BuildEnvironmentScreen(Transform canvas)
    {
        // Mind the names: this screen picks the sky, clear or rain, although it is called the
        // environment screen. The landscape is chosen on the weather screen.
        var root = FixedLayoutScreen("EnvSelection", canvas);
        Image(root, ScreenShade);
        var screen = root.AddComponent<Envselectionlistener>();
        Title(root.Transform, "CHOOSE THE SKY");
        // The back and next handlers look up UIManager.Instance when pressed, not while building,
        // so the manager need not exist yet when this method runs.
        var back = BackButton(root.Transform, () => { MenuHelpers.ButtonPress(); UIManager.Instance.ShowPrevUI(); });
        // Only the coin text is passed on; the screen component is not given the other balance.
        screen.Coinstext = Balances(root.Transform).Coins;

        (string Name, string Note, UiColor Colour)[] skies =
        {
            ("CLEAR", "Sun and dry roads", new UiColor(0.25f, 0.55f, 0.85f)),
            ("RAIN", "Wet roads: less grip", new UiColor(0.35f, 0.4f, 0.5f)),
        };
        UiButton? first = null;
        for (var i = 0; i < skies.Length; i++)
        {
            var index = i;
            // With two cards, i - 0.5 gives -0.5 and 0.5, so the centres are at x -320 and 320.
            // Cards 540 wide leave 100 between them. A third sky would need a new offset to stay
            // centred.
            var (card, hover) = ChoiceCard("Sky" + i, root.Transform, new Vector2((i - 0.5f) * 640f, -40), skies[i].Name, skies[i].Note, skies[i].Colour);
            card.Clicked += () => screen.Selected_Mode(index);
            // Highlights are added in card order, so position i here matches the index that the
            // same card passes to Selected_Mode.
            screen.Hover.Add(hover);
            first ??= card;
        }

        var landscape = Text(At("Landscape", root.Transform, Bottom, new Vector2(-300, -80), new Vector2(700, 80)), "", TypeScale.Body, Muted, TextAlignment.Right);
        // The landscape is stored under StoredChoice.Weather, so that is the choice this line
        // names, with EnvironmentLook.Names supplying the words.
        root.AddComponent<StoredChoiceView>().Describe(StoredChoice.Weather, landscape, "LANDSCAPE: ", EnvironmentLook.Names);
        WithIcon(Button("NextButton", root.Transform, Bottom, new Vector2(330, -70), new Vector2(440, 100), "CHANGE LANDSCAPE", Blue, TypeScale.Small), MenuIcon.Next)
            .Clicked += () => { MenuHelpers.ButtonPress(); UIManager.Instance.ShowNextUI(); };

        // Created after the cards and buttons so that it is drawn over them. It stays off until
        // the component, which receives it below, turns it on.
        var loading = Fill("Loading", root.Transform);
        Image(loading, new UiColor(0.03f, 0.04f, 0.06f, 0.96f));
        Label("Text", loading.Transform, "Loading…", TypeScale.Title);
        loading.SetActive(false);
        screen.Loading = loading;
        Scope(root, back, first);
        return Inactive(root);
    }

    /// <summary>
    /// Offers the three landscapes, stored as the weather choice. Pressing a card calls
    /// SelectWeather with its index, while a separate StoredChoiceView holds the card highlights.
    /// DRIVE only moves on to the next screen, so choosing and leaving are separate presses.
    /// </summary>
    public static SceneObject BuildWeatherScreen(Transform canvas)
    {
        var root = FixedLayoutScreen("WeatherSelection", canvas);
        Image(root, ScreenShade);
        var screen = root.AddComponent<WeatherSelection>();
        Title(root.Transform, "CHOOSE THE LANDSCAPE");
        var back = BackButton(root.Transform, screen.On_PressBack);

        (string Name, string Note, UiColor Colour)[] weathers =
        {
            ("FOREST", "Mild, firm ground", new UiColor(0.2f, 0.5f, 0.28f)),
            ("SNOW", "Snowfall: icy roads, half the grip", new UiColor(0.6f, 0.7f, 0.85f)),
            ("DESERT", "Hot, dry and dusty", new UiColor(0.85f, 0.62f, 0.3f)),
        };
        var view = root.AddComponent<StoredChoiceView>();
        view.Choice = StoredChoice.Weather;
        UiButton? first = null;
        for (var i = 0; i < weathers.Length; i++)
        {
            var index = i;
            // With three cards, i - 1 gives centres at x -600, 0 and 600. That leaves 60 between
            // cards and 28 between their highlight plates, which are 32 wider.
            var (card, hover) = ChoiceCard("Weather" + i, root.Transform, new Vector2((i - 1) * 600f, -40), weathers[i].Name, weathers[i].Note, weathers[i].Colour);
            card.Clicked += () => screen.SelectWeather(index);
            // The highlights go to the view and not to the WeatherSelection component. Their order
            // must follow the numbering of the stored choice.
            view.Hover.Add(hover);
            first ??= card;
        }
        WithIcon(Button("PlayButton", root.Transform, Bottom, new Vector2(0, -70), new Vector2(420, 110), "DRIVE", Go, TypeScale.Title), MenuIcon.Play)
            .Clicked += () => { MenuHelpers.ButtonPress(); UIManager.Instance.ShowNextUI(); };
        Scope(root, back, first);
        return Inactive(root);
    }

    private static (UiButton Card, SceneObject Hover) ChoiceCard(string name, Transform parent, Vector2 position, string title, string note, UiColor colour)
    {
        // The highlight is a frame: a larger plate drawn just before (under) its card.
        var hover = At(name + "Hover", parent, Centre, position, new Vector2(572, 452));
        // The plate is 572 by 452 against the card's 540 by 420, so 16 shows on each side as a
        // border. It takes no pointer input, so that rim cannot catch a press meant for something
        // else.
        Image(hover, Accent, 44f);
        hover.GetComponent<UiImage>()!.BlocksPointer = false;
        var card = Button(name, parent, Centre, position, new Vector2(540, 420), "", colour, 40f);
        Text(At("Title", card.SceneObject.Transform, Centre, new Vector2(0, -50), new Vector2(500, 100)), title, TypeScale.Heading - 8f);
        Text(At("Note", card.SceneObject.Transform, Centre, new Vector2(0, 70), new Vector2(480, 100)), note, TypeScale.Small, ChosenFrame);
        hover.SetActive(false);
        return (card, hover);
    }

    // ---- coin store and low coins ------------------------------------------------------------------

    public static SceneObject BuildCoinStorePanel(Transform canvas)
    {
        var panel = SolidDialog("Shop_Panel", canvas, new Vector2(1000, 620), "COIN STORE", Accent);
        // The component and scope go on the panel's parent, the dialog's root, which is also what
        // the caller receives to show and hide.
        var root = panel.Transform.Parent!.SceneObject;
        var store = root.AddComponent<StoreListner>();
        store.coinsTxt = BalanceLine(panel.Transform, "Coins", new Vector2(-200, 180), Accent);
        store.daimondTxt = BalanceLine(panel.Transform, "Diamonds", new Vector2(200, 180), GemColour, MenuIcon.Gem);
        // The sentence and the button's caption both read StoreListner.VideoCoins, so a changed
        // amount shows up in both places.
        Text(At("Offer", panel.Transform, Top, new Vector2(0, 270), new Vector2(900, 60)), "Watch a short video for " + MenuHelpers.Decimal(StoreListner.VideoCoins) + " coins.", TypeScale.Body, Muted);
        var video = VideoButton(panel.Transform, StoreListner.VideoCoins);
        video.Clicked += store.OnPress_WatchVideo;
        var close = Labelled(Button("CloseButton", panel.Transform, Bottom, new Vector2(250, -50), new Vector2(300, 110), "CLOSE", Blue, TypeScale.Button));
        close.Clicked += store.OnPress_Close;
        // The priorities in this class rise by tens: store 10, low coins 20, daily reward 30 and
        // its congratulations 40. A dialog that can open over another needs the higher number to
        // take keyboard and pad input from it.
        Scope(root, close, video, priority: 10);
        return Inactive(root);
    }

    public static SceneObject BuildLowCoinPanel(Transform canvas)
    {
        var panel = SolidDialog("LowCoinUnlockCar_Panel", canvas, new Vector2(1000, 560), "NOT ENOUGH COINS", Stop);
        var root = panel.Transform.Parent!.SceneObject;
        var lowCoin = root.AddComponent<LowCoinVehicleBuy>();
        Text(At("Message", panel.Transform, Top, new Vector2(0, 160), new Vector2(900, 160)),
            "This vehicle costs more coins than you have.\nWatch a short video for " + MenuHelpers.Decimal(LowCoinVehicleBuy.VideoCoins) + " coins.", TypeScale.Body);
        // Takes its amount from LowCoinVehicleBuy.VideoCoins, separate from the store's constant,
        // so the two offers can differ.
        var video = VideoButton(panel.Transform, LowCoinVehicleBuy.VideoCoins);
        video.Clicked += lowCoin.OnPress_Watchvideo;
        var close = Labelled(Button("CloseButton", panel.Transform, Bottom, new Vector2(250, -50), new Vector2(300, 110), "CLOSE", Blue, TypeScale.Button));
        close.Clicked += lowCoin.OnPress_Close;
        Scope(root, close, video, priority: 20);
        return Inactive(root);
    }

    // ---- daily reward --------------------------------------------------------------------------------

    /// <summary>The vehicle days of the cycle (the others pay coins).</summary>
    public static readonly int[] VehicleDays = { 3 };

    /// <summary>
    /// The daily reward panel, with its handler on <paramref name="handlerHost"/> (the main menu
    /// screen, so the panel opens by itself each time the main menu shows a due reward), or on an
    /// object of its own beside the panel when none is given.
    /// </summary>
    public static SceneObject BuildDailyRewardPanel(Transform canvas, SceneObject? handlerHost = null)
    {
        var panel = SolidDialog("DailyReward", canvas, new Vector2(1700, 820), "DAILY REWARD", Accent);
        var root = panel.Transform.Parent!.SceneObject;
        var daily = root.AddComponent<DailyRewardListner>();
        daily.Daytext = Text(At("Day", panel.Transform, TopLeft, new Vector2(40, 140), new Vector2(400, 60)), "", TypeScale.Body, Muted, TextAlignment.Left);
        daily.coinsTxt = BalanceLine(panel.Transform, "Coins", new Vector2(560, 146), Accent);

        const float width = 210f, gap = 18f;
        // The row is sized for seven days: 7 × 210 + 6 × 18 = 1578, within the panel's 1700. The
        // loop below follows the length of Constants.dailyReward instead, so changing the number
        // of days means changing this width as well.
        var row = At("Days", panel.Transform, Top, new Vector2(0, 230), new Vector2(7 * width + 6 * gap, 300));
        daily.buttonsParent = row.Transform;
        for (var d = 0; d < Constants.dailyReward.Length; d++)
        {
            // Day indexes start at 0, so the entry 3 in VehicleDays marks the fourth card.
            var vehicleDay = Array.IndexOf(VehicleDays, d) >= 0;
            var button = Button("Day" + d, row.Transform, TopLeft, new Vector2(d * (width + gap), 0), new Vector2(width, 290), "", vehicleDay ? Blue : DayCard, TypeScale.Small);
            // Every day card calls the same handler as the CLAIM button and passes no day number,
            // so the panel's component has to know by itself which day is due.
            button.Clicked += daily.OnPress_Claim;
            // Days that take no press stay solid; the panel fades the claimed ones itself.
            button.DisabledColor = UiColor.White;
            var day = button.SceneObject.AddComponent<DailyRewardBtnListner>();
            day.IsDynamicRewrad = vehicleDay;
            var hover = At("Hover", button.SceneObject.Transform, Top, new Vector2(0, -16), new Vector2(width - 40, 34));
            Image(hover, Accent, 12f);
            hover.GetComponent<UiImage>()!.BlocksPointer = false;
            day.HoverLabel = Label("Text", hover.Transform, "TODAY", TypeScale.Caption, Dark);
            hover.SetActive(false);
            day.Hover = hover;
            day.Daytxt = Text(At("DayLabel", button.SceneObject.Transform, Top, new Vector2(0, 18), new Vector2(width, 50)), "", TypeScale.Small + 4f, Muted);
            // The check on vehicleDay comes first, so dailyRewardDynamic is read only for vehicle
            // days. If the catalogue has no vehicle at that index, the pattern fails and the text
            // falls back to the day's coin amount.
            var reward = vehicleDay && VehicleCatalogue.At(Constants.dailyRewardDynamic[d]) is { } car
                ? car.Name.ToUpperInvariant()
                : MenuHelpers.Decimal(Constants.dailyReward[d]) + " COINS";
            Icon("Icon", button.SceneObject.Transform, Centre, new Vector2(0, -10), 96f, vehicleDay ? MenuIcon.Car : MenuIcon.Coin, vehicleDay ? UiColor.White : Accent);
            day.Reward = Text(At("Reward", button.SceneObject.Transform, Bottom, new Vector2(0, -20), new Vector2(width - 10, 80)), reward, TypeScale.Caption + 4f);
            var claimed = At("Claimed", button.SceneObject.Transform, Centre, new Vector2(0, -10), new Vector2(110, 110));
            Image(claimed, Go, picture: MenuIcons.Picture(claimed.Runtime, MenuIcon.Disc));
            Icon("Mark", claimed.Transform, Centre, Vector2.Zero, 70f, MenuIcon.Check, UiColor.White);
            claimed.SetActive(false);
            day.Claimed = claimed;
            button.SceneObject.AddComponent<UiGroup>();
            // The pulse starts disabled, so a card stays still until something enables it.
            button.SceneObject.AddComponent<UiPulse>().Enabled = false;
        }

        var claim = Labelled(Button("ClaimButton", panel.Transform, Bottom, new Vector2(0, -50), new Vector2(420, 120), "CLAIM", Go, TypeScale.Title));
        claim.Clicked += daily.OnPress_Claim;
        daily.claimBtn = claim.SceneObject;
        // CLOSE has the same place and size as CLAIM, so only one of them should be visible at a
        // time. The component holds both objects for that switch.
        var close = Labelled(Button("CloseButton", panel.Transform, Bottom, new Vector2(0, -50), new Vector2(420, 120), "CLOSE", Blue, TypeScale.Title));
        close.Clicked += daily.OnPress_Close;
        daily.closeBtn = close.SceneObject;
        var video = WithIcon(Button("NextDayVideoButton", panel.Transform, Bottom, new Vector2(560, -50), new Vector2(480, 120), "NEXT DAY NOW", VideoPurple, TypeScale.Body), MenuIcon.Video);
        video.Clicked += daily.OnPress_WatchVideo;
        daily.nextDayRewardVideoBtn = video.SceneObject;
        // Hidden from the start; the component holds the object and must activate it when the
        // offer applies.
        video.SceneObject.SetActive(false);

        // Parented to the daily reward's root and created after its panel, so it is drawn on top
        // and disappears when that root is switched off.
        var congrats = SolidDialog("Congrats", root.Transform, new Vector2(1100, 420), DailyRewardListner.CongratsHeader, Go);
        var congratsRoot = congrats.Transform.Parent!.SceneObject;
        var message = congratsRoot.AddComponent<MessageListner>();
        // The heading is found by the path "Title/Text", which relies on the child names the
        // dialog builder uses.
        message.HeaderTxt = congrats.Transform.Find("Title/Text")!.SceneObject.GetComponent<UiText>();
        message.messageTxt = Text(At("Message", congrats.Transform, Top, new Vector2(0, 150), new Vector2(1000, 140)), "", TypeScale.Body);
        message.OkButton = Labelled(Button("OkButton", congrats.Transform, Bottom, new Vector2(0, -36), new Vector2(260, 100), "OK", Go, TypeScale.Button));
        message.OkButton.Clicked += message.OnPress_Okay;
        // Needs switching off separately from the root, or it would appear as soon as the daily
        // reward panel was activated.
        congratsRoot.SetActive(false);
        daily.Congratspanel = congratsRoot;
        // OK is the only button, so it serves as both the back action and the first focus.
        Scope(congratsRoot, message.OkButton, message.OkButton, priority: 40);

        Scope(root, close, claim, priority: 30);
        // The handler is kept off the panel it opens, since that panel is returned inactive.
        var handler = (handlerHost ?? SceneObject.Create("DailyRewardHandler", canvas)).AddComponent<DailyRewardHandler>();
        handler.DailrewardPanel = root;
        return Inactive(root);
    }

    // ---- shared pieces -------------------------------------------------------------------------------

    private static void Title(Transform parent, string text) =>
        Text(At("Title", parent, Top, new Vector2(0, 44), new Vector2(1100, 96)), text, TypeScale.Heading, Accent);

    /// <summary>
    /// Lays out an icon and a left-aligned number. The icon spans x -150 to -90 around the line's
    /// centre and the number starts at -80, leaving 10 between them. The "0" is a placeholder until
    /// the owner of the returned text writes the real balance.
    /// </summary>
    private static UiText BalanceLine(Transform parent, string name, Vector2 position, UiColor colour, MenuIcon icon = MenuIcon.Coin)
    {
        var line = At(name, parent, Top, position, new Vector2(340, 70));
        Icon("Icon", line.Transform, Centre, new Vector2(-120, 0), 60f, icon, colour);
        return Text(At("Value", line.Transform, Centre, new Vector2(40, 0), new Vector2(240, 70)), "0", TypeScale.Title - 4f, UiColor.White, TextAlignment.Left);
    }

    /// <summary>A dialog's "+N COINS" button for a rewarded video, at the left of its bottom row.</summary>
    private static UiButton VideoButton(Transform panel, int coins) =>
        WithIcon(Button("WatchVideoButton", panel, Bottom, new Vector2(-200, -50), new Vector2(420, 110), "+" + MenuHelpers.Decimal(coins) + " COINS", Go, TypeScale.Button), MenuIcon.Video);

    /// <summary>
    /// Returns the object it was given, so a builder can switch its root off and return it in one
    /// expression. It belongs last, after the children and components are in place.
    /// </summary>
    private static SceneObject Inactive(SceneObject o)
    {
        o.SetActive(false);
        return o;
    }
}
