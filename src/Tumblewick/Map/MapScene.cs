/*
 * Builds the map's object tree in one pass, from the stored page to the controller that runs it.
 * The page gives a colour set and a spline, and that one spline places the scenery, routes,
 * castles and walking animals. The scrolling layers go under the content node, while the bar,
 * buttons and windows go under the canvas. Handlers made early look up the scroller or
 * MapUiController.Instance when they run, so both can be added after the nodes they serve. When
 * the level catalogue failed to load, the path, castles and first-run start are left out.
 */
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.Levels;
using Tumblewick.Map.Modes;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Effect = Tumblewick.Audio.AudioTag.AudioTagEffect;

namespace Tumblewick.Map;

/// <summary>
/// The map scene (build index 1): one page of the level map scrolling under a top bar, with the chests,
/// the announcements box and the windows over it.
/// </summary>
public static class MapScene
{
    public const string CanvasName = "MapCanvas";

    public static void Build(Scene scene)
    {
        new GameObject("ContentLoader").AddComponent<ContentLoader>();
        EventSystem.EnsureExists();
        // Scores are loaded only when no levels are in memory yet. CatalogueError is read
        // afterwards, so it covers this load too.
        if (GameModeController.Levels.Count == 0)
            GameModeController.LoadScores();
        bool catalogueFailed = GameModeController.CatalogueError != null;

        // mappi is a level index and not a page number: 38 is the first level of page 2, since 38
        // / 19 = 2. The colour set is chosen from the index, the shape of the path from the page.
        int mappi = MapPages.ReadMapPage();
        int page = MapPages.PageOf(mappi);
        int set = MapColorChanger.SetFor(mappi);

        var canvasGo = new GameObject(CanvasName);
        canvasGo.AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = 0.5f);
        canvasGo.AddComponent<Canvas>();
        var canvas = canvasGo.transform;

        // The view: a camera node (turned by the first-run start), a shake node, the scroll view.
        var cam = Stretch(canvas, "MapCam");
        // The shake has a node of its own between the camera node and the view, so it can move the
        // view without touching the transform that the first-run start turns.
        var shakeNode = Stretch(cam, "Shake");
        var shaker = shakeNode.gameObject.AddComponent<CameraShake>(c => c.ShakeVector = new Vector2(14, 10));
        var view = Stretch(shakeNode, "MapView");
        var content = new GameObject("Content", view).transform;
        // Anchored and pivoted at the bottom centre, so heights count upward from the lower edge
        // as they do for the control points. The height is 700 + 340 * 20 + 1100 = 8600, with the
        // points running from 700 to 7500.
        content.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        content.sizeDelta = new Vector2(MapPages.ContentWidth, MapPages.ContentHeight);
        var scroll = view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = view;
            s.horizontal = false;
            s.vertical = true;
            s.movementType = ScrollRect.MovementType.Elastic;
            s.inertia = true;
            s.decelerationRate = 0.12f;
            s.scrollSensitivity = 0;
        });
        // Nothing off the screen is drawn.
        view.gameObject.AddComponent<RectMask2D>();

        var ground = Stretch(content, "Ground").gameObject.AddComponent<VerticalGradient>();
        // The ground takes pointer hits, so a drag that begins between the selectors still has
        // something to land on inside the scroll view.
        ground.raycastTarget = true;
        Stretch(content, "GroundTiles").gameObject.AddComponent<TiledGround>(g =>
        {
            g.SpriteName = $"map/{MapColorChanger.ColorValues[set].Name}/ground";
        });
        // There is a slot for each colour set, but only that of the set in use is filled, so
        // MapColorChanger has to cope with null in the others.
        var sagaRoots = new GameObject?[MapColorChanger.ColorValues.Length];
        var saga = Stretch(content, "Saga_" + MapColorChanger.ColorValues[set].Name);
        sagaRoots[set] = saga.gameObject;

        var spline = new PathSpline(MapPages.ControlPoints(page));
        MapScenery.Build(saga, spline, set, page, TimerCastles.Places(spline));

        // Let the ScrollRect's bounds come from the content itself: the route layers stretch over it.
        var fullRoute = Stretch(content, "MainRoute").gameObject.AddComponent<RouteLine>(r =>
        {
            r.color = Color.Hex("#FFF3DA");
        });
        fullRoute.SetPath(spline);
        var doneRoute = Stretch(content, "CompletedRoute").gameObject.AddComponent<RouteLine>(r =>
        {
            r.SpriteName = "map/path/dot";
            r.StoneSize = new Vector2(34, 26);
            r.color = Color.Hex("#FFC531");
        });
        doneRoute.SetPath(spline);
        // Starts with no stones, so nothing shows as walked until the count is raised.
        doneRoute.Count = 0;

        var selectorsRoot = Stretch(content, "Selectors");
        // Declared here and assigned further down. The gates, castles and level selectors capture
        // the variable and not its value, so they find the scroller when they ask later; asking
        // before the assignment would give null.
        MapScroller? scroller = null;
        var startItem = MapSelectors.StartGate(selectorsRoot, () => scroller);
        var endItem = MapSelectors.EndGate(selectorsRoot, () => scroller);

        if (!catalogueFailed)
            TimerCastles.Build(selectorsRoot, spline, () => scroller);

        var startAnim = Stretch(content, "StartAnimation");
        var player = MapSelectors.Figure(content);


        if (catalogueFailed)
        {
            // Without levels there is nothing to walk to: the map shows why instead.
            selectorsRoot.gameObject.SetActive(false);
            player.gameObject.SetActive(false);
            startAnim.gameObject.SetActive(false);
        }
        // A null path carries the failed catalogue through the rest of the method: no scroller is
        // attached to it, and the method returns before the first-run start is added.
        var path = catalogueFailed ? null : content.gameObject.AddComponent<SplineLevelSelectors>(p =>
        {
            p.Spline = spline;
            p.Player = player;
            p.FullRoute = fullRoute;
            p.CompletedRoute = doneRoute;
            p.StartItem = startItem;
            p.EndItem = endItem;
            // Level selectors are not made here: the path calls this with a level's index when it
            // wants one.
            p.MakeSelector = i => MapSelectors.Level(selectorsRoot, i, () => scroller);
        });
        scroller = view.gameObject.AddComponent<MapScroller>(m =>
        {
            m.Scroll = scroll;
            m.Content = content;
            // The controller is added further down, so until then this answers false, as if no
            // window were open.
            m.WindowOpen = () => MapUiController.Instance?.AnyWindowOpen ?? false;
        });
        if (path != null)
            path.MapScroller = scroller;
        // Clouds takes the scroller itself and not a getter, so this has to stay after the
        // scroller is created.
        MapScenery.Clouds(content, page, scroller);
        content.gameObject.AddComponent<MapColorChanger>(c =>
        {
            c.Ground = ground;
            c.SagaRoots = sagaRoots;
        });

        var hud = MapHud.Build(canvas, page);

        var (dailyButton, dailyBadge) = DailyButton(canvas);
        // The badge made here is passed to PlayerProgressUi.Build below, so the leaderboards have
        // to be built first.
        var (leaderboards, levelUpBadge) = LeaderboardUi.AddToMap(canvas, () => MapUiController.Instance?.OpenLeaders());
        var dailyUi = DailyStartUi.Build(canvas);
        var timerUi = TimerStartUi.Build(canvas);
        var overlay = DiamondsOverlay(canvas, hud);

        var menus = MenuButtons(canvas, hud);
        var progress = PlayerProgressUi.Build(canvas, () => MapUiController.Instance?.CollectLevelUpPrize(), levelUpBadge);
        var (offer, bundle) = Offer(canvas);
        var settings = SettingsUi.Build(canvas, () => MapUiController.Instance);
        var startUi = LevelFlow.LevelStartUi.Build(canvas);
        var puzzleUi = Board.PuzzleProgress.Build(canvas);
        var prize = LevelFlow.PrizeUi.Build(canvas);
        var quit = MapDialog.Build(canvas, "QuitDialog");
        var privacy = PrivacyPolicyPopUp.Build(canvas);
        var curtainObject = MapHud.Curtains(canvas, splash: false, out var curtains);
        Services.AdLoader.Build(canvas);

        // Added once the windows and buttons exist, because it is handed direct references to
        // them.
        var map = canvasGo.AddComponent<MapUiController>(m =>
        {
            m.TopBar = hud.TopBar;
            m.Curtains = curtains;
            m.CurtainObject = curtainObject;
            m.SettingsButton = hud.SettingsButton;
            m.ShopUi = hud.Shop;
            m.LifesUi = hud.LivesWindow;
            m.NormalDiamonds = hud.Diamonds;
            m.SettingsUi = settings;
            m.StartCurtain = hud.StartCurtain;
            m.PrizeItemUi = prize;
            m.StartUi = startUi;
            m.PuzzleUi = puzzleUi;
            m.GenericWriter = hud.Writer;
            m.QuitDialog = quit;
            m.StarChest = hud.StarChest;
            m.CatalogueMessage = hud.CatalogueMessage;
            m.DailyModeButton = dailyButton;
            m.DailyModeButtonNotification = dailyBadge;
            m.DailyUi = dailyUi;
            // The timed window is built either way, but without levels the controller gets null
            // and so has no window to open.
            m.TimerUi = catalogueFailed ? null : timerUi;
            m.DiamondsOverlay = overlay;
            menus.Apply(m);
            m.PrivacyPolicy = privacy.gameObject;
            m.ProgressUi = progress;
            m.OfferItem = offer;
            m.BundleIAP = bundle;
            m.LevelUpNotification = progress.LevelUpNotification;
            m.Leaderboards = leaderboards;
        });

        // Without a path the first-run start has no selectors to work with, so neither it nor the
        // continue action is set up.
        if (path == null)
            return;
        startAnim.gameObject.AddComponent<GameStartBehaviour>(g =>
        {
            g.MapCam = cam;
            g.LevelSelector = path;
            g.MainRoute = fullRoute;
            g.CompletedRoute = doneRoute;
            g.AnimalRoutes = MapSelectors.AnimalRoutes(spline);
            g.Animal = MapSelectors.WalkingAnimal;
            g.TutorialWriter = hud.StartText;
            g.ContinueButton = hud.ContinueButton;
            g.Shaker = shaker;
        });
        // The component is looked up at each press, so the button does nothing if it is not on the
        // node.
        hud.ContinueAction = () => startAnim.gameObject.GetComponent<GameStartBehaviour>()?.ButtonStart();
    }

    /// <summary>The daily challenge button on the right edge under the bar, with its badge for a waiting free try.</summary>
    private static (GameObject button, GameObject badge) DailyButton(Transform canvas)
    {
        var root = MapKit.Node(canvas, "DailyModeButton", new Vector2(200, 220));
        root.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        // The side buttons use the same 200 by 220 frame at -520 and -750. With this one at -290
        // the column steps by 230, which leaves 10 units between frames.
        root.anchoredPosition = new Vector2(-115, -290);
        var button = MapKit.IconButton(root, "Button", "ui/button/round", new Vector2(170, 170), new Vector2(0, 25),
            () => MapUiController.Instance?.ButtonDaily());
        MapKit.Picture(button.transform, "Icon", "icon/trophy", new Vector2(110, 110), new Vector2(0, 4));
        var back = MapKit.Picture(root, "LabelBack", "ui/badge/pill", new Vector2(200, 56), new Vector2(0, -72));
        back.preserveAspect = false;
        MapKit.Label(back.transform, "Label", "CHALLENGE", 32, new Vector2(0, 2), 196, Color.white);
        var badge = MapKit.Picture(root, "Notification", "ui/badge/number", new Vector2(64, 64), new Vector2(68, 92));
        MapKit.Label(badge.transform, "Mark", "!", 44, new Vector2(0, 2), 60, Color.Hex("#E0393E"));
        badge.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return (root.gameObject, badge.gameObject);
    }

    /// <summary>
    /// The bundle offer button on the left edge under the chests, and its window. Built inactive: the map
    /// shows it at its first frame, when the statistics it asks are up.
    /// </summary>
    private static (Progress.Screens.IapOfferMapItem offer, Progress.Screens.BundleOfferWindow bundle) Offer(Transform canvas)
    {
        // The map item takes the window as an argument, so the window has to be made first.
        var bundle = Progress.Screens.BundleOfferWindow.Build(canvas);
        var offer = Progress.Screens.IapOfferMapItem.Build(canvas, bundle);
        offer.transform.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        offer.transform.anchoredPosition = new Vector2(115, -760);
        offer.gameObject.SetActive(false);
        return (offer, bundle);
    }

    /// <summary>The collection and the achievements windows with their buttons and badges on the right edge.</summary>
    private sealed record Menus(GameObject CharacterButton, GameObject CharacterBadge, Progress.Quests.AchievementsUi Achievements,
        GameObject AchievementsButton, GameObject AchievementsBadge, CollectionUi Collection)
    {
        /// <summary>
        /// Called from the controller's setup callback in Build, so these references arrive
        /// together with the others.
        /// </summary>
        public void Apply(MapUiController m)
        {
            m.CharacterButton = CharacterButton;
            m.CharacterButtonNotification = CharacterBadge;
            m.CharactersUi = Collection;
            m.Achievements = Achievements;
            m.AchievementsButton = AchievementsButton;
            m.AchievementNotification = AchievementsBadge;
        }
    }

    private static Menus MenuButtons(Transform canvas, MapHud hud)
    {
        var (questsButton, questsBadge) = SideButton(canvas, "AchievementsButton", "icon/scroll", "QUESTS", -520,
            () => MapUiController.Instance?.ButtonAchievements());
        var (charButton, charBadge) = SideButton(canvas, "CharacterButton", "animal/1/portrait", "FRIENDS", -750,
            () => MapUiController.Instance?.OpenCharacters());
        var achievements = Progress.Quests.AchievementsUi.Build(canvas, hud.Diamonds?.transform);
        var collection = CollectionUi.Build(canvas);
        // Both buttons and both badges are plain GameObjects, so the compiler will not notice
        // swapped arguments: the collection's pair comes first, the quests' pair after the
        // achievements window.
        return new Menus(charButton, charBadge, achievements, questsButton, questsBadge, collection);
    }

    /// <summary>A round button on the right edge under the bar, with a label and a hidden badge.</summary>
    private static (GameObject button, GameObject badge) SideButton(Transform canvas, string name, string icon, string label, float y,
        Action press)
    {
        var root = MapKit.Node(canvas, name, new Vector2(200, 220));
        root.SetAnchors(new Vector2(1, 1), new Vector2(1, 1));
        root.anchoredPosition = new Vector2(-115, y);
        var button = MapKit.IconButton(root, "Button", "ui/button/round", new Vector2(170, 170), new Vector2(0, 25), press);
        MapKit.Picture(button.transform, "Icon", icon, new Vector2(110, 110), new Vector2(0, 4));
        var back = MapKit.Picture(root, "LabelBack", "ui/badge/pill", new Vector2(200, 56), new Vector2(0, -72));
        // The aspect is given up so that the pill fills the whole 200 by 56 box behind the label.
        back.preserveAspect = false;
        MapKit.Label(back.transform, "Label", label, 32, new Vector2(0, 2), 196, Color.white);
        var badge = MapKit.Picture(root, "Notification", "ui/badge/number", new Vector2(64, 64), new Vector2(68, 92));
        MapKit.Label(badge.transform, "Mark", "!", 44, new Vector2(0, 2), 60, Color.Hex("#E0393E"));
        badge.gameObject.SetActive(false);
        root.gameObject.SetActive(false);
        return (root.gameObject, badge.gameObject);
    }

    /// <summary>A copy of the bar's diamond counter drawn over the windows, where a try or a life is bought.</summary>
    private static GameObject DiamondsOverlay(Transform canvas, MapHud hud)
    {
        var holder = MapKit.Node(canvas, "DiamondsOverlay", new Vector2(1060, 150));
        // Anchor and pivot sit at the top centre, so the -14 below is the gap under the canvas's
        // upper edge.
        holder.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        holder.anchoredPosition = new Vector2(0, -14);
        // The HUD must have its shop by now: the ! only quiets the compiler and checks nothing at
        // run time.
        var counter = Progress.Screens.CurrencyWidgets.BuildDiamondsCounter(holder, hud.Shop!);
        counter.OnMap = true;
        counter.transform.localScale = new Vector2(0.78f, 0.78f);
        counter.transform.anchoredPosition = new Vector2(195, 0);
        holder.gameObject.SetActive(false);
        return holder.gameObject;
    }

    internal static Transform Stretch(Transform parent, string name)
    {
        // The node fills its parent, so layers made this way under the content share one
        // coordinate space, and a spline point lands at the same place in each.
        var t = new GameObject(name, parent).transform;
        t.Stretch();
        return t;
    }
}
