using System.Numerics;
using Tumblewick.Board.MapObjects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;

namespace Tumblewick.Map.Modes;

/// <summary>The timer castles of a map page, each standing beside the level stop at its list position.</summary>
public static class TimerCastles
{
    /// <summary>List positions on the path (0 is the start gate) that have a castle beside them.</summary>
    public static readonly int[] Positions = [5, 15];

    /// <summary>How far beside its stop a castle stands: towards the middle of the map.</summary>
    public const float SideOffset = 250f;

    /// <summary>Where the castles of a page stand, in content units.</summary>
    public static List<Vector2> Places(PathSpline spline) =>
        Positions.Where(c => c > 0 && c < spline.ControlPoints.Count - 1).Select(c => PlaceBeside(spline.ControlPoints[c])).ToList();

    private static Vector2 PlaceBeside(Vector2 stop) =>
        stop + new Vector2(stop.X > MapPages.ContentWidth / 2 ? -SideOffset : SideOffset, 40);

    public static List<TimedCastle> Build(Transform parent, PathSpline spline, Func<MapScroller?> scroller)
    {
        var list = new List<TimedCastle>();
        var points = spline.ControlPoints;
        foreach (int c in Positions)
        {
            if (c <= 0 || c >= points.Count - 1)
                continue;
            var root = new GameObject($"TimerCastle{c}", parent).transform;
            root.SetAnchors(Vector2.Zero, Vector2.Zero);
            root.sizeDelta = new Vector2(200, 220);
            root.anchoredPosition = PlaceBeside(points[c]);
            var face = MapKit.Picture(root, "Castle", "map/castle", new Vector2(190, 200), Vector2.Zero, Color.Hex("#FFE3A8"), raycast: true);
            face.gameObject.tag = Audio.Tags.MAP_TIMER_MODE;
            MapKit.Picture(root, "Clock", "icon/clock", new Vector2(84, 84), new Vector2(0, 20));
            var locked = MapKit.Picture(root, "Locked", "special/lock", new Vector2(80, 80), new Vector2(60, -60));
            locked.gameObject.SetActive(false);
            var castle = root.gameObject.AddComponent<TimedCastle>(t =>
            {
                t.AttachedLevel = c;
                t.LockedObject = locked.gameObject;
                t.SelectAnimator = root;
            });
            face.gameObject.AddComponent<CastleTap>(t => { t.Castle = castle; t.Scroller = scroller; });
            list.Add(castle);
        }
        return list;
    }

    /// <summary>A tap on a castle opens it only when the map did not scroll in between and no window is open.</summary>
    internal sealed class CastleTap : Behaviour, IPointerDownHandler, IPointerClickHandler
    {
        public TimedCastle? Castle { get; set; }
        public Func<MapScroller?>? Scroller { get; set; }
        private float m_castleHitPoint = -1;

        public void OnPointerDown(PointerEventData eventData) => m_castleHitPoint = Scroller?.Invoke()?.Position ?? 0;

        public void OnPointerClick(PointerEventData eventData)
        {
            var scroller = Scroller?.Invoke();
            float now = scroller?.Position ?? 0;
            bool moved = m_castleHitPoint < 0 || Math.Abs(m_castleHitPoint - now) >= 5;
            m_castleHitPoint = -1;
            if (moved || Castle == null || (MapUiController.Instance?.AnyWindowOpen ?? false))
                return;
            GameDataController.Save(now, MapPages.MapScrollKey);
            Castle.PressedOnMap();
        }
    }
}
