/*
 * Assembles the objects that stand on the map's path, out of pictures, labels and small
 * behaviours. The level stop and the two gates follow one course: a root node from Corner, its
 * visuals as children, a LevelSelector holding references to the parts it controls, then Tappable
 * to send taps to the scroller. The figure and the walking animals are plain nodes that carry a
 * bobbing picture. No builder sets the position of the root it returns, so the caller has to place
 * it. After building, FollowActive keeps paired objects in step each frame, and HopOnTap plays the
 * animal's hop.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Audio;
using Tumblewick.Platform.UI;

namespace Tumblewick.Map;

/// <summary>Builds the things that stand on the level path: level stops, the two gates, the figure, the animals.</summary>
public static class MapSelectors
{
    public const float Size = 170f;

    /// <summary>
    /// Builds one stop with its parts in drawing order, later ones in front. The point goes only
    /// into the node's name; the number label starts blank, and the selector is not told its level
    /// here. The gift is the one part switched off at once.
    /// </summary>
    public static LevelSelector Level(Transform parent, int point, Func<MapScroller?> scroller)
    {
        var root = Corner(parent, $"Level{point}", new Vector2(Size, Size));
        var shadow = MapKit.Picture(root, "Shadow", "ui/glow", new Vector2(190, 70), new Vector2(0, -70), new Color(0.1f, 0.2f, 0.05f, 0.35f));
        // Lets the glow stretch to 190 by 70, a flat patch under the stop, instead of keeping the
        // sprite's own proportions.
        shadow.preserveAspect = false;
        var face = MapKit.Picture(root, "Face", "map/level/current", new Vector2(Size, Size), Vector2.Zero, raycast: true);
        var normal = MapKit.Node(root, "Normal", new Vector2(Size, Size));
        var number = MapKit.ShadowLabel(normal, "Number", "", 66, new Vector2(0, 4), 160);
        var locked = MapKit.Node(root, "Locked", new Vector2(Size, Size));
        var stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var back = MapKit.Picture(root, $"StarBack{i}", "icon/star/empty", new Vector2(58, 58), StarPlace(i), new Color(1, 1, 1, 0.9f));
            stars[i] = MapKit.Picture(root, $"Star{i}", "icon/star", new Vector2(64, 64), StarPlace(i));
            var b = back.gameObject;
            // Ties each empty star to the Normal node, so the backs vanish when that node is
            // switched off. The component sits on the root because an inactive object gets no
            // LateUpdate and could not switch itself on again. The filled stars are not tied this
            // way; the selector receives them through StarAnimator.
            root.gameObject.AddComponent<FollowActive>(f => { f.Source = normal.gameObject; f.Target = b; });
        }
        var animal = MapKit.Picture(root, "NewCharacter", "animal/1/portrait", new Vector2(110, 110), new Vector2(105, 55), raycast: true);
        animal.gameObject.tag = Tags.MAP_CHARACTER;
        var hop = animal.gameObject.AddComponent<HopOnTap>();
        // The animal has a button of its own, so a tap on it makes it hop instead of opening the
        // level through the face.
        animal.gameObject.AddComponent<Button>(b => b.transition = Selectable.Transition.None).onClick.AddListener(hop.Hop);
        var present = MapKit.Picture(root, "LastLevelPresent", "icon/gift", new Vector2(110, 110), new Vector2(-100, 60));
        var hard = MapKit.Picture(root, "Hard", "ui/badge/pill", new Vector2(120, 52), new Vector2(0, -82));
        hard.preserveAspect = false;
        MapKit.Label(hard.transform, "Text", "HARD", 34, new Vector2(0, 2), 120, Color.white);
        present.gameObject.SetActive(false);

        var selector = root.gameObject.AddComponent<LevelSelector>(s =>
        {
            s.Face = face;
            s.LevelNumber = number;
            s.StarAnimator = stars;
            s.NormalObject = normal.gameObject;
            s.LockedObject = locked.gameObject;
            s.LevelAnimalGraphics = animal;
            s.LastLevelPresent = present.gameObject;
            s.HardBadge = hard.gameObject;
        });
        Tappable(face, selector, scroller);
        return selector;
    }

    /// <summary>A node placed by the content's own units, from its bottom-left corner.</summary>
    private static Transform Corner(Transform parent, string name, Vector2 size)
    {
        var t = new GameObject(name, parent).transform;
        t.SetAnchors(Vector2.Zero, Vector2.Zero);
        t.sizeDelta = size;
        return t;
    }

    /// <summary>
    /// Sets three stars in a shallow arch, the middle one 16 higher: index 0 gives (-56, 92), 1
    /// gives (0, 108) and 2 gives (56, 92).
    /// </summary>
    private static Vector2 StarPlace(int i) => new((i - 1) * 56f, 92f + (i == 1 ? 16f : 0f));

    private static void Tappable(Image target, LevelSelector selector, Func<MapScroller?> scroller)
    {
        var button = target.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = target;
            b.transition = Selectable.Transition.Scale;
        });
        // The scroller is looked up at the moment of the tap, so stops can be built before it
        // exists; while the lookup gives null, a tap does nothing. Tapped also ignores taps during
        // an automatic scroll, while a window is open and shortly after one closes.
        button.onClick.AddListener(() => scroller()?.Tapped(selector));
    }

    /// <summary>The gate back to the previous page (an arrow only when there is one).</summary>
    public static LevelSelector StartGate(Transform parent, Func<MapScroller?> scroller)
    {
        var root = Corner(parent, "StartItem", new Vector2(Size, Size));
        var face = MapKit.Picture(root, "Face", "map/level/done", new Vector2(150, 150), Vector2.Zero, raycast: true);
        var flag = MapKit.Node(root, "StartFlag", new Vector2(Size, Size));
        MapKit.ShadowLabel(flag, "Start", "START", 34, new Vector2(0, 2), 140);
        var arrowBox = MapKit.Node(root, "Arrow", new Vector2(Size, Size));
        var arrow = MapKit.Picture(arrowBox, "ArrowIcon", "ui/arrow", new Vector2(70, 90), new Vector2(0, -4));
        MapKit.ShadowLabel(arrowBox, "Back", "BACK", 36, new Vector2(0, -100), 200);
        var selector = root.gameObject.AddComponent<LevelSelector>(s =>
        {
            s.SelectorKind = LevelSelector.Kind.Start;
            // The selector gets no face picture for this gate, though the local one still takes
            // the taps through Tappable below.
            s.Face = null;
            s.StartItemArrowBox = arrowBox.gameObject;
        });
        // Inverse makes the two exclusive: START shows while the arrow box is off and hides when
        // it is on.
        root.gameObject.AddComponent<FollowActive>(f => { f.Source = arrowBox.gameObject; f.Target = flag.gameObject; f.Inverse = true; });
        Tappable(face, selector, scroller);
        return selector;
    }

    /// <summary>The gate to the next page: a castle, locked until the page is passed.</summary>
    public static LevelSelector EndGate(Transform parent, Func<MapScroller?> scroller)
    {
        var root = Corner(parent, "EndItem", new Vector2(300, 320));
        var face = MapKit.Picture(root, "Castle", "map/castle", new Vector2(300, 320), new Vector2(0, 90), raycast: true);
        var locked = MapKit.Node(root, "Locked", new Vector2(100, 100), new Vector2(0, 40));
        MapKit.Picture(locked, "Lock", "special/lock", new Vector2(100, 110), Vector2.Zero);
        MapKit.ShadowLabel(root, "Label", "NEXT MAP", 46, new Vector2(0, -90), 320);
        var selector = root.gameObject.AddComponent<LevelSelector>(s =>
        {
            s.SelectorKind = LevelSelector.Kind.End;
            s.LockedObject = locked.gameObject;
        });
        Tappable(face, selector, scroller);
        return selector;
    }

    /// <summary>The player's figure: a pin with the first friend's face, standing on the level it points at.</summary>
    public static Transform Figure(Transform content)
    {
        var root = new GameObject("Player", content).transform;
        root.SetAnchors(Vector2.Zero, Vector2.Zero);
        root.sizeDelta = new Vector2(120, 150);
        var body = MapKit.Node(root, "Body", new Vector2(120, 150), new Vector2(0, 225));
        MapKit.Picture(body, "Pin", "map/pin", new Vector2(130, 162), Vector2.Zero);
        MapKit.Picture(body, "Face", "animal/1/portrait", new Vector2(92, 92), new Vector2(0, 22));
        // The bobbing is put on the body, not the root, which leaves the root's position to
        // whoever moves the figure along the path.
        body.gameObject.AddComponent<Bob>(b => { b.Height = 14; b.Speed = 2.6f; });
        return root;
    }

    /// <summary>Where the first-run animals walk in from: both sides and the bottom, towards level 1.</summary>
    public static List<PathSpline> AnimalRoutes(PathSpline levelPath)
    {
        // The path needs at least two control points: index 0 is the start and index 1 the first
        // level. Each route ends at a different offset from the goal so the animals do not pile
        // up; with the goal at (500, 600), the first stops at (330, 540).
        var goal = levelPath.ControlPoints[1];
        var start = levelPath.ControlPoints[0];
        return
        [
            new PathSpline([new Vector2(-160, 260), new Vector2(220, 420), goal + new Vector2(-170, -60)]),
            new PathSpline([new Vector2(1240, 300), new Vector2(860, 430), goal + new Vector2(170, -40)]),
            new PathSpline([new Vector2(start.X + 40, -160), new Vector2(start.X - 120, 300), goal + new Vector2(-40, -200)]),
            new PathSpline([new Vector2(-160, 620), new Vector2(200, 700), goal + new Vector2(-260, 120)]),
            new PathSpline([new Vector2(1240, 700), new Vector2(900, 760), goal + new Vector2(250, 110)]),
        ];
    }

    /// <summary>
    /// Expects i from zero up. Portraits run from 1 to 17 and then repeat, so i = 17 shows portrait
    /// 1 again; speeds cycle through 150, 162, 174 and 186. Only the speed is set on the follower
    /// here.
    /// </summary>
    public static PathFollower WalkingAnimal(Transform parent, int i)
    {
        var root = new GameObject($"Animal{i}", parent).transform;
        root.SetAnchors(Vector2.Zero, Vector2.Zero);
        root.sizeDelta = new Vector2(130, 130);
        var picture = MapKit.Picture(root, "Picture", $"animal/{i % 17 + 1}/portrait", new Vector2(130, 130), new Vector2(0, 65));
        picture.gameObject.AddComponent<Bob>(b => { b.Height = 16; b.Speed = 7f; });
        return root.gameObject.AddComponent<PathFollower>(f => f.Speed = 150f + 12f * (i % 4));
    }

    /// <summary>Shows one object exactly while another one is shown (or hidden, inversed).</summary>
    private sealed class FollowActive : Behaviour
    {
        public GameObject? Source { get; set; }
        public GameObject? Target { get; set; }
        public bool Inverse { get; set; }

        protected override void LateUpdate()
        {
            if (Source == null || Target == null)
                return;
            // Compares the source's own flag, not its parents' state. With Inverse false the
            // target copies it; with Inverse true an active source gives false and hides the
            // target.
            bool show = Source.activeSelf != Inverse;
            if (Target.activeSelf != show)
                Target.SetActive(show);
        }
    }

    /// <summary>An animal on the map answers a tap with a footstep and a hop.</summary>
    public sealed class HopOnTap : Behaviour
    {
        public bool Hopping { get; private set; }

        public void Hop()
        {
            // A second hop begun in mid-air would take the raised position as its resting place
            // and leave the animal there.
            if (Hopping)
                return;
            MapKit.Sound(AudioTag.AudioTagEffect.FootstepsOnClick);
            StartCoroutine(HopRoutine());
        }

        private System.Collections.IEnumerator HopRoutine()
        {
            Hopping = true;
            var t = transform;
            var at = t.anchoredPosition;
            // Progress grows by 2.5 a second, so a hop lasts about 0.4 seconds. Height peaks at 50
            // when f is 0.5, while the tilt swings to 10 at 0.25, back through 0 at 0.5 and to -10
            // at 0.75.
            for (float f = 0; f < 1f; f += Time.deltaTime * 2.5f)
            {
                t.anchoredPosition = at + new Vector2(0, MathF.Sin(f * MathF.PI) * 50f);
                t.localRotation = MathF.Sin(f * MathF.PI * 2) * 10f;
                yield return null;
            }
            // The last frame drawn falls short of f = 1, so position and tilt are put back
            // exactly; otherwise small offsets would add up from hop to hop.
            t.anchoredPosition = at;
            t.localRotation = 0;
            Hopping = false;
        }
    }
}
