/*
 * Builds the whole menu in one call to Build, which stores the parts it makes in the MenuManager's
 * fields and subscribes the manager's methods to the buttons. Objects under the menu canvas are
 * layered in the order they are made, so the sequence in Build decides what covers what. Settings,
 * map, loading panel and pop-ups are made hidden and wait to be switched on, while the garage is
 * left showing. Track cards, option rows and the update notice get components of their own that
 * decide what they show. The settings panel has to exist before the controls page is added,
 * because it is looked up by name.
 */
using System.Numerics;
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;
using Redline.Game.Cameras;
using Redline.Game.Frontend;
using Redline.Game.Profile;
using static Redline.Content.UiKit;

namespace Redline.Content.Menu;

/// <summary>
/// The menu's screens and pop-ups, wired to its <see cref="MenuManager"/>: the garage, the settings, the track map
/// with its cards, the loading panel, the shop, unlock, reset and quit panels, the update notice and the fade.
/// </summary>
internal static class MenuScreens
{
    /// <summary>
    /// The free ride card passes this to the manager's TombolFreePractice, so it has to stay equal
    /// to the name the scene is known by.
    /// </summary>
    public const string FreeRideScene = "FreeRide";
    /// <summary>
    /// TrackCard reads TrackNames at number - 1, so raising this count without adding a name throws
    /// an index error while the menu is built. A fifth card would also land at x = 480, where the
    /// free ride card stands.
    /// </summary>
    public const int Tracks = 4;

    /// <summary>What each track card calls its track, from "Track 1" on.</summary>
    private static readonly string[] TrackNames = ["City circuit", "Highway loop", "Hill road", "Country circuit"];

    private static readonly Color PanelColor = new(0.06f, 0.07f, 0.1f, 0.82f);
    /// <summary>
    /// Serves both as MenuButton's default and as the unlit colour of the settings choices, so a
    /// change here must keep it distinct from Good, which marks the chosen one.
    /// </summary>
    private static readonly Color ButtonColor = new(0.16f, 0.19f, 0.26f, 0.95f);
    private static readonly Color Accent = new(0.92f, 0.2f, 0.12f);
    private static readonly Color Good = new(0.12f, 0.6f, 0.28f);
    private static readonly Color Soft = new(0.75f, 0.78f, 0.85f);

    /// <summary>
    /// Anchors are fractions of the parent, with x running from left to right and y from bottom to
    /// top. An offset from a top anchor therefore needs a negative y to move down into the parent,
    /// and one from a right anchor a negative x.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Left = new(0f, 0.5f), Right = new(1f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    /// <summary>
    /// The handlers are bound to these menu and cameraTurn instances here, so a replacement made
    /// later would not be reached by the buttons. sceneExists is asked once for each track card
    /// during the build, and the answer is stored on the card, so a scene added afterwards still
    /// counts as not built.
    /// </summary>
    public static void Build(MenuManager menu, CameraRotate cameraTurn, Func<string, bool> sceneExists)
    {
        var canvasObject = new SceneObject("MenuCanvas");
        canvasObject.AddComponent<Canvas>().SortOrder = 10;
        var root = canvasObject.Transform;

        menu.CanvasGarage = Garage(root, menu, cameraTurn);
        menu.CanvasSettings = Settings(root, menu);
        menu.CanvasMap = TrackMap(root, menu, sceneExists);
        TopBar(root, menu); // over the screens (the balance stays readable on the map), under the loading panel and pop-ups
        menu.CanvasLoading = Loading(root, menu);
        menu.Shop = Shop(root, menu);
        menu.PanelUnlock = Unlock(root, menu);
        // The 10,000 in the text is a literal, not read from the profile code, so a change to the
        // starting balance has to be repeated here.
        menu.PanelHapus = Confirm(root, "PanelHapus", "RESET YOUR PROFILE?",
            "Every motorbike, livery, unlocked track, best time and option goes, and the balance starts again at 10,000.",
            "HapusConfirm", "RESET", menu.HapusConfirm, "HapusCancel", "KEEP IT", menu.HapusCancel);
        menu.PanelQuit = Confirm(root, "PanelQuit", "LEAVE THE GAME?", "Your progress is saved.",
            "QuitConfirm", "QUIT", menu.QuitConfirm, "QuitCancel", "STAY", menu.QuitCancel);
        UpdateNotice(root);
        // Comes after Settings, whose panel it finds by name, and last under this root, so that
        // the controls page lies over the settings panel that opens it.
        ControlsFromSettings(root);

        // The fade has a canvas of its own with a sort order of 500 against the menu's 10, so it
        // covers each screen and pop-up without depending on the order in which they are made.
        var fadeCanvas = new SceneObject("FadeCanvas");
        fadeCanvas.AddComponent<Canvas>().SortOrder = 500;
        // Starts fully transparent, so the menu is visible until something raises the alpha
        // through the manager's field. An image that took the pointer here would block the buttons
        // beneath it even while clear.
        menu.screenFade = Decoration(Stretched(fadeCanvas.Transform, "ScreenFade"), Color.Black.WithAlpha(0f));
    }

    private static void TopBar(Transform root, MenuManager menu)
    {
        // The anchors run from the top left to the top right corner, so the bar takes its width
        // from the canvas; the size adds 0 to that and sets the height to 64.
        var bar = Element(root, "TopBar", TopLeft, TopRight, Top, Vector2.Zero, new Vector2(0f, 64f));
        Backing(bar, new Color(0.03f, 0.03f, 0.05f, 0.7f));
        // Judul and Uang are created empty and handed to the manager, so their words and figures
        // come through its fields and not from this method.
        menu.Judul = TextBlock(bar.Transform, "Judul", "", Left, new Vector2(400f, 60f), new Vector2(224f, 0f), 34f, Accent, TextAlignment.MiddleLeft, bold: true);
        TextBlock(bar.Transform, "Coin", "COINS", Right, new Vector2(90f, 60f), new Vector2(-370f, 0f), 18f, Soft, TextAlignment.MiddleRight);
        menu.Uang = TextBlock(bar.Transform, "Uang", "", Right, new Vector2(220f, 60f), new Vector2(-200f, 0f), 32f, new Color(1f, 0.85f, 0.3f), TextAlignment.MiddleRight, bold: true);
        MenuButton(bar.Transform, "TombolShop", "+", Right, new Vector2(52f, 48f), new Vector2(-50f, 0f), menu.TombolShop, Good, 32f);
    }

    private static SceneObject Garage(Transform root, MenuManager menu, CameraRotate cameraTurn)
    {
        var garage = Stretched(root, "CanvasGarage");
        var t = garage.Transform;

        // Stepping through the motorbikes.
        MenuButton(t, "PrevCar", "<", Left, new Vector2(84f, 140f), new Vector2(240f, 40f), menu.PrevCar, fontSize: 56f);
        MenuButton(t, "NextCar", ">", Right, new Vector2(84f, 140f), new Vector2(-240f, 40f), menu.NextCar, fontSize: 56f);

        // Name, price, buy or select.
        var info = Panel(t, "BikeInfo", Bottom, new Vector2(500f, 190f), new Vector2(0f, 24f), PanelColor);
        menu.vehicleNameText = TextBlock(info.Transform, "vehicleNameText", "", Top, new Vector2(480f, 50f), new Vector2(0f, -8f), 40f, Color.White, bold: true);
        TextBlock(info.Transform, "PriceCaption", "PRICE", Top, new Vector2(120f, 30f), new Vector2(-70f, -64f), 18f, Soft, TextAlignment.MiddleRight);
        menu.vehiclePriceText = TextBlock(info.Transform, "vehiclePriceText", "", Top, new Vector2(200f, 36f), new Vector2(110f, -62f), 30f, new Color(1f, 0.85f, 0.3f), TextAlignment.MiddleLeft, bold: true);
        // Buy and Play have the same anchor, size and offset, so they cover each other exactly and
        // just one should be active at a time. The manager gets the scene objects, not the Button
        // components, because it is the whole button that is switched.
        menu.Buy = MenuButton(info.Transform, "BuyCar", "BUY", Bottom, new Vector2(260f, 56f), new Vector2(0f, 18f), menu.BuyCar, Accent, 30f).SceneObject;
        menu.Play = MenuButton(info.Transform, "SelectCar", "RIDE THIS ONE", Bottom, new Vector2(260f, 56f), new Vector2(0f, 18f), menu.SelectCar, Good, 28f).SceneObject;
        // A badge that comes and goes with the select button, which shows only for an owned motorbike.
        TextBlock(menu.Play.Transform, "Owned", "OWNED", Top, new Vector2(90f, 26f), new Vector2(190f, 110f), 16f, new Color(0.4f, 0.9f, 0.5f), bold: true);

        // Liveries.
        var livery = Panel(t, "Liveries", BottomRight, new Vector2(330f, 190f), new Vector2(-24f, 24f), PanelColor);
        TextBlock(livery.Transform, "LiveryCaption", "LIVERY", Top, new Vector2(300f, 28f), new Vector2(0f, -12f), 18f, Soft);
        MenuButton(livery.Transform, "PrevLivery", "<", TopLeft, new Vector2(44f, 44f), new Vector2(14f, -46f), menu.PrevLivery, fontSize: 30f);
        MenuButton(livery.Transform, "NextLivery", ">", TopRight, new Vector2(44f, 44f), new Vector2(-14f, -46f), menu.NextLivery, fontSize: 30f);
        menu.LiveryText = TextBlock(livery.Transform, "LiveryText", "", Top, new Vector2(220f, 44f), new Vector2(0f, -46f), 20f, Color.White, bold: true);
        // The price in this caption is plain text. If the cost of a livery changes, this has to
        // change with it.
        menu.LiveryBuy = MenuButton(livery.Transform, "BeliLivery", "PAINT IT  2,000", Bottom, new Vector2(240f, 44f), new Vector2(0f, 20f), menu.BeliLivery, Accent, 20f).SceneObject;

        // Screens, photo view, quitting.
        var side = new Vector2(190f, 48f);
        MenuButton(t, "TombolSettings", "SETTINGS", TopLeft, side, new Vector2(24f, -88f), menu.TombolSettings);
        MenuButton(t, "TombolCustom", "PHOTO VIEW", TopLeft, side, new Vector2(24f, -146f), menu.TombolCustom);
        MenuButton(t, "TombolQuit", "QUIT", TopLeft, side, new Vector2(24f, -204f), menu.TombolQuit);

        // Turning the view round the motorbike while held.
        MenuHoldButton(t, "KeKiri", "<<", Bottom, new Vector2(64f, 44f), new Vector2(-290f, 236f), cameraTurn.KeKiri, cameraTurn.NoKiri);
        // Each direction has its own start and stop method. The release handler must belong to the
        // same side as the press handler, or letting go would not end the turn that was begun.
        MenuHoldButton(t, "KeKanan", ">>", Bottom, new Vector2(64f, 44f), new Vector2(290f, 236f), cameraTurn.KeKanan, cameraTurn.NoKanan);

        // The maker's links.
        var links = new (string Name, string Label, Action Open)[]
        {
            ("TombolRate", "RATE", menu.TombolRate), ("TombolInstagram", "PHOTOS", menu.TombolInstagram),
            ("TombolYoutube", "VIDEOS", menu.TombolYoutube), ("TombolWebsite", "WEB", menu.TombolWebsite),
            ("TombolMore", "MORE GAMES", menu.TombolMore),
        };
        // Counts upwards from the bottom so that the list reads downwards: with five links the
        // first sits at y = 184 and the last at 24. The step of 40 leaves 6 units between buttons
        // 34 high.
        for (int i = 0; i < links.Length; i++)
            MenuButton(t, links[i].Name, links[i].Label, BottomLeft, new Vector2(130f, 34f), new Vector2(24f, 24f + 40f * (links.Length - 1 - i)), links[i].Open, new Color(0.1f, 0.12f, 0.16f, 0.85f), 16f);
        // Returned while still active, unlike the settings, map and loading panel, so this is the
        // screen present when the build ends.
        return garage;
    }

    private static SceneObject Settings(Transform root, MenuManager menu)
    {
        var settings = Panel(root, "CanvasSettings", Middle, new Vector2(760f, 580f), new Vector2(0f, -20f), PanelColor);
        var t = settings.Transform;
        TextBlock(t, "Title", "SETTINGS", Top, new Vector2(700f, 60f), new Vector2(0f, -44f), 40f, Color.White, bold: true);
        // Each choice gives the button's object name, its label, the profile value it stands for
        // and its handler. The label can be reworded freely, but the value has to match what is
        // stored under the key: in the traffic row, LIGHT stands for "Low". The fourth argument
        // must likewise be one of the row's values.
        Row(t, "Controls", 0, ProfileKeys.Setir, "Tombol", ("KontrolTombol", "BUTTONS", "Tombol", menu.KontrolTombol),
            ("KontrolTilt", "TILT", "Tilt", menu.KontrolTilt), ("KontrolSetir", "WHEEL", "Setir", menu.KontrolSetir));
        Row(t, "Graphics", 1, ProfileKeys.Graphic, "Medium", ("GraphicLow", "LOW", "Low", menu.GraphicLow),
            ("GraphicMedium", "MEDIUM", "Medium", menu.GraphicMedium), ("GraphicHigh", "HIGH", "High", menu.GraphicHigh));
        Row(t, "Traffic", 2, ProfileKeys.Traffic, "Medium", ("TrafficLow", "LIGHT", "Low", menu.TrafficLow),
            ("TrafficMedium", "NORMAL", "Medium", menu.TrafficMedium), ("TrafficHigh", "HEAVY", "High", menu.TrafficHigh));
        MenuButton(t, "Hapus", "RESET PROFILE", Bottom, new Vector2(240f, 50f), new Vector2(-140f, 50f), menu.Hapus, new Color(0.45f, 0.1f, 0.08f, 0.95f));
        MenuButton(t, "TombolGarage", "BACK", Bottom, new Vector2(200f, 50f), new Vector2(160f, 50f), menu.TombolGarage);
        settings.SetActive(false);
        return settings;
    }

    /// <summary>
    /// The ride's controls page over the menu, opened by the settings' KEYS AND CONTROLLER button (scene object
    /// "RebindControls") and closed by its BACK.
    /// </summary>
    private static void ControlsFromSettings(Transform root)
    {
        // The BACK handler has to be passed in before the page it hides exists. It captures the
        // variable, not its present null, and reads it when clicked, by which time the assignment
        // below has filled it.
        SceneObject? page = null;
        var (controls, screen, _) = Redline.Content.Hud.PausePanel.ControlsPage(root, () => page!.SetActive(false));
        page = controls;
        // The lookup depends on the name given in Settings. Renaming that panel without changing
        // this string would leave nothing to attach the button to.
        var settings = root.Find("CanvasSettings")!;
        MenuButton(settings, "RebindControls", "KEYS AND CONTROLLER", Bottom, new Vector2(420f, 50f), new Vector2(0f, 130f), () =>
        {
            // The page is built once and reused, so it is refreshed at each opening to show the
            // bindings as they are now and not as they were at the last visit.
            page.SetActive(true);
            screen.Refresh();
        });
    }

    /// <summary>A row of choices for one profile key; the stored one is lit.</summary>
    private static void Row(Transform parent, string caption, int row, string key, string fallback,
        params (string Name, string Label, string Value, Action Choose)[] choices)
    {
        // Rows 0, 1 and 2 land at -130, -220 and -310. A fourth at -400 would run down to the KEYS
        // AND CONTROLLER button, so the panel must grow before another row is added.
        float y = -130f - row * 90f;
        TextBlock(parent, caption + "Caption", caption.ToUpperInvariant(), Top, new Vector2(180f, 50f), new Vector2(-260f, y), 22f, Soft, TextAlignment.MiddleLeft);
        // The highlight goes on the panel that holds the rows, not on a row object, so the
        // settings panel carries three of them, told apart by their keys.
        var highlight = parent.SceneObject.AddComponent<OptionHighlight>();
        highlight.key = key;
        highlight.fallback = fallback;
        highlight.chosen = Good;
        highlight.other = ButtonColor;
        highlight.choices = new (string, Image)[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            // Buttons 150 wide are placed 165 apart, giving x = -60, 105 and 270 for three
            // choices. The panel is 760 wide, so a fourth at 435 would fall outside its right edge
            // at 380.
            var button = MenuButton(parent, choices[i].Name, choices[i].Label, Top, new Vector2(150f, 50f), new Vector2(-60f + i * 165f, y), choices[i].Choose);
            highlight.choices[i] = (choices[i].Value, button.GetComponent<Image>()!);
        }
    }

    private static SceneObject TrackMap(Transform root, MenuManager menu, Func<string, bool> sceneExists)
    {
        var map = Stretched(root, "CanvasMap");
        var t = map.Transform;
        Backing(Stretched(t, "Shade"), new Color(0.02f, 0.02f, 0.04f, 0.6f));
        TextBlock(t, "Title", "CHOOSE WHERE TO RIDE", Top, new Vector2(900f, 60f), new Vector2(0f, -110f), 40f, Color.White, bold: true);
        var cardSize = new Vector2(220f, 300f);
        // The four cards stand at x = -480, -240, 0 and 240, and the free ride card follows at 480
        // with the same size. Cards 220 wide on a step of 240 leave gaps of 20. The name asked for
        // here is the one the card object gets too.
        for (int n = 1; n <= Tracks; n++)
            TrackCard(t, menu, n, new Vector2(-480f + (n - 1) * 240f, 0f), cardSize, sceneExists("Track " + n));

        var free = Panel(t, "FreeRideCard", Middle, cardSize, new Vector2(480f, 0f), new Color(0.08f, 0.2f, 0.12f, 0.92f));
        TextBlock(free.Transform, "Name", "FREE RIDE", Top, new Vector2(200f, 50f), new Vector2(0f, -50f), 30f, Color.White, bold: true);
        TextBlock(free.Transform, "About", "Roads, traffic, a hill and a jump. No clock.", Middle, new Vector2(190f, 110f), new Vector2(0f, 20f), 18f, Soft);
        MenuButton(free.Transform, "TombolFreePractice", "RIDE", Bottom, new Vector2(180f, 52f), new Vector2(0f, 20f), () => menu.TombolFreePractice(FreeRideScene), Good, 26f);

        MenuButton(t, "TombolGarage", "BACK", Bottom, new Vector2(200f, 50f), new Vector2(0f, 70f), menu.TombolGarage);
        map.SetActive(false);
        return map;
    }

    /// <summary>A card named "Track N" whose <see cref="Locker"/> picks play, unlock or coming soon.</summary>
    private static void TrackCard(Transform parent, MenuManager menu, int number, Vector2 at, Vector2 size, bool built)
    {
        var card = Panel(parent, "Track " + number, Middle, size, at, new Color(0.1f, 0.11f, 0.16f, 0.92f));
        // Added before the card's contents because the buttons below bind to this instance's
        // methods and its fields collect the labels and buttons.
        var locker = card.AddComponent<Locker>();
        var t = card.Transform;
        TextBlock(t, "Caption", "TRACK", Top, new Vector2(200f, 30f), new Vector2(0f, -14f), 20f, Soft);
        locker.NoTrack = TextBlock(t, "NoTrack", "?", Top, new Vector2(200f, 90f), new Vector2(0f, -40f), 72f, Accent, bold: true);
        TextBlock(t, "TrackName", TrackNames[number - 1], Top, new Vector2(200f, 30f), new Vector2(0f, -130f), 18f, Color.White);
        TextBlock(t, "BestCaption", "BEST TIME", Middle, new Vector2(200f, 24f), new Vector2(0f, -30f), 16f, Soft);
        locker.BestTime = TextBlock(t, "BestTime", "--:--:---", Middle, new Vector2(200f, 30f), new Vector2(0f, -54f), 24f, Color.White, bold: true);
        var size2 = new Vector2(180f, 52f);
        // The play, unlock and coming soon buttons are stacked in one place. They are all hidden
        // below so that none shows until the locker picks the one that fits the track's state.
        locker.PlayButton = MenuButton(t, "TombolPlay " + number, "RACE", Bottom, size2, new Vector2(0f, 20f), locker.TombolPlay, Good, 26f).SceneObject;
        locker.UnlockButton = MenuButton(t, "TombolUnlock " + number, "UNLOCK", Bottom, size2, new Vector2(0f, 20f), locker.TombolUnlock, new Color(0.5f, 0.35f, 0.05f, 0.95f), 24f).SceneObject;
        locker.CoomingsoonButton = MenuButton(t, "TombolRate " + number, "COMING SOON", Bottom, size2, new Vector2(0f, 20f), locker.TombolRate, new Color(0.25f, 0.25f, 0.3f, 0.95f), 20f).SceneObject;
        locker.PlayButton.SetActive(false);
        locker.UnlockButton.SetActive(false);
        locker.CoomingsoonButton.SetActive(false);
        // The first track starts open and the others start locked. This is just the card's initial
        // state; whether the scene exists is kept apart in coomingSoon, so a track can be both
        // locked and not built.
        locker.Lock = number > 1;
        locker.coomingSoon = !built;
    }

    private static SceneObject Loading(Transform root, MenuManager menu)
    {
        var loading = Stretched(root, "CanvasLoading");
        // Fully opaque, so the garage, map and top bar made earlier do not show through while the
        // panel is up.
        Backing(loading, new Color(0.02f, 0.02f, 0.03f, 1f));
        var t = loading.Transform;
        var picture = Stretched(t, "Picture");
        // White is the neutral tint: it leaves the colours of the picture put on this image
        // unchanged.
        Backing(picture, Color.White);
        picture.AddComponent<RandomImage>().sprites = LoadingPictures.All;
        // The dark band is made after the picture and before the texts and bar, so it dims the
        // picture behind them and keeps them readable over a bright scene.
        Backing(Element(t, "Band", BottomLeft, BottomRight, Bottom, Vector2.Zero, new Vector2(0f, 190f)), new Color(0.02f, 0.02f, 0.04f, 0.72f));
        TextBlock(t, "Loading", "LOADING", Bottom, new Vector2(600f, 60f), new Vector2(0f, 140f), 44f, Color.White, bold: true);
        TextBlock(t, "Tip", "Shift up at the top of the rev band for the boost.", Bottom, new Vector2(900f, 40f), new Vector2(0f, 100f), 22f, Soft);
        // Made before the bar and 4 units longer, so it shows as a dark edge of 2 units at either
        // end and marks the full length while the bar is still filling.
        Panel(t, "BarBack", Bottom, new Vector2(804f, 26f), new Vector2(0f, 56f), new Color(0f, 0f, 0f, 0.7f));
        var bar = Panel(t, "loadingBar", Bottom, new Vector2(800f, 22f), new Vector2(0f, 56f), Accent).GetComponent<Image>()!;
        // The bar keeps its full size and shows progress through the fill amount, from 0 for empty
        // to 1 for full. It starts at 0, and the manager moves it through its loadingBar field.
        bar.Filled = true;
        bar.FillAmount = 0f;
        menu.loadingBar = bar;
        loading.SetActive(false);
        return loading;
    }

    /// <summary>
    /// The reward of 3,000 is written out twice, in the body and on the button, and neither is read
    /// from the code that pays it. All of them have to be changed together.
    /// </summary>
    private static SceneObject Shop(Transform root, MenuManager menu) =>
        AdvertOffer(root, "Shop", "MORE COINS", "Watch a short advert and get 3,000 coins.",
            ("FreeMoney", "WATCH FOR 3,000", menu.FreeMoney), ("CloseShop", menu.CloseShop));

    private static SceneObject Unlock(Transform root, MenuManager menu) =>
        AdvertOffer(root, "PanelUnlock", "UNLOCK THE TRACK", "Watch a short advert to unlock this track and race it at once.",
            ("TombolUnlockRewarded", "WATCH AND RACE", menu.TombolUnlockRewarded), ("CloseUnlock", menu.CloseUnlock));

    /// <summary>A pop-up offering an advert for a reward: a green button that shows it, and NOT NOW.</summary>
    private static SceneObject AdvertOffer(Transform root, string name, string title, string body,
        (string Name, string Caption, Action Click) watch, (string Name, Action Click) close)
    {
        // The outer panel goes back to the caller and the box stays local: the buttons belong in
        // the box, but showing or hiding the pop-up has to act on the shade as well.
        var (panel, box) = Popup(root, name, title, body);
        MenuButton(box, watch.Name, watch.Caption, Bottom, new Vector2(260f, 52f), new Vector2(-140f, 44f), watch.Click, Good);
        MenuButton(box, close.Name, "NOT NOW", Bottom, new Vector2(200f, 52f), new Vector2(140f, 44f), close.Click);
        return panel;
    }

    private static SceneObject Confirm(Transform root, string name, string title, string body, string yesName, string yes, Action onYes, string noName, string no, Action onNo)
    {
        var (panel, box) = Popup(root, name, title, body);
        // The action that cannot be taken back gets the red accent on the left, and the way out
        // gets the plain button colour on the right. The offsets leave 40 units between the two
        // buttons.
        MenuButton(box, yesName, yes, Bottom, new Vector2(200f, 52f), new Vector2(-120f, 44f), onYes, Accent);
        MenuButton(box, noName, no, Bottom, new Vector2(200f, 52f), new Vector2(120f, 44f), onNo);
        return panel;
    }

    private static void UpdateNotice(Transform root)
    {
        var (panel, box) = Popup(root, "PannelUpdate", "A NEW VERSION IS OUT", "");
        // On an object of its own that stays active: the hidden notice could not fetch what decides whether it shows.
        var manager = new SceneObject("UpdateManager", root).AddComponent<UpdateManager>();
        manager.PannelUpdate = panel;
        // The body is made empty above and found again by the name Popup gives it, so that the
        // update manager can write its text there. Renaming "Body" in Popup would break this.
        manager.info = box.Find("Body")!.GetComponent<Text>();
        MenuButton(box, "TombolUpdate", "GET IT", Bottom, new Vector2(200f, 52f), new Vector2(-120f, 44f), manager.TombolUpdate, Good);
        MenuButton(box, "CloseUpdate", "LATER", Bottom, new Vector2(200f, 52f), new Vector2(120f, 44f), manager.Close);
    }

    /// <summary>A pop-up: a full-screen shade that catches stray clicks, and a box with a title and a text. Hidden.</summary>
    private static (SceneObject Panel, Transform Box) Popup(Transform root, string name, string title, string body)
    {
        var panel = Stretched(root, name);
        Backing(panel, new Color(0f, 0f, 0f, 0.55f));
        var box = Panel(panel.Transform, "Box", Middle, new Vector2(640f, 300f), Vector2.Zero, new Color(0.09f, 0.1f, 0.14f, 0.98f));
        TextBlock(box.Transform, "Title", title, Top, new Vector2(600f, 50f), new Vector2(0f, -44f), 34f, Color.White, bold: true);
        TextBlock(box.Transform, "Body", body, Middle, new Vector2(560f, 110f), new Vector2(0f, 10f), 22f, Soft);
        // Hidden before the callers add their buttons, which works because the buttons are
        // attached to the box and appear along with it when the panel is switched on.
        panel.SetActive(false);
        return (panel, box.Transform);
    }

    /// <summary>A button of the menu, named <paramref name="name"/>, that calls <paramref name="click"/> and sounds when the pointer comes over it.</summary>
    private static Button MenuButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action click,
        Color? colour = null, float fontSize = 24f)
    {
        // An omitted colour falls back to ButtonColor here, since a static colour field cannot be
        // a default parameter value. The click handler is added to the event, so callers can
        // subscribe more on the returned button.
        var button = UiKit.Button(parent, name, caption, anchor, size, offset, colour ?? ButtonColor, fontSize);
        button.Click += click;
        WithHoverSound(button);
        return button;
    }

    /// <summary>A button of the menu that acts while held: <paramref name="press"/> when it goes down, <paramref name="release"/> when it comes up.</summary>
    private static void MenuHoldButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 offset, Action press, Action release) =>
        WithHoverSound(HoldButton(parent, name, caption, anchor, size, offset, ButtonColor, press, release, 24f));

    private static void WithHoverSound(Button button)
    {
        var sound = button.SceneObject.AddComponent<UIElementSound>();
        sound.hoverSound = MenuSounds.Hover;
        // Leaving the component's click sound on would play a second sound over the menu's own at
        // each click.
        sound.enableClickSound = false; // the menu clicks itself
    }
}
