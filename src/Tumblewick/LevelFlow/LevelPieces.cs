/*
 * Small parts used around the board: a switch for the target header, a ring of reusable effects
 * and pictures that fly to the bar. An EffectPool hands out its objects in turn and restarts each
 * by switching it off and on. That restart is what refills the countdown in HideAfter, which Burst
 * puts on every spark effect it makes. ObjectFlier recycles its images through a free list, and a
 * coroutine moves each one and returns it on arrival.
 */
using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow;

/// <summary>The header of the target bar: "TARGET" with the slots, or "PUZZLE" with the puzzle help.</summary>
public sealed class TargetRoot : Behaviour
{
    public Text? Header;
    public GameObject? PuzzleMode;
    public GameObject? NormalMode;

    public void SetTargetRoot(bool isPuzzle)
    {
        if (Header != null)
            Header.text = isPuzzle ? "PUZZLE" : "TARGET";
        // The two panels are switched in opposite senses, so one shows at a time; either may be
        // null.
        PuzzleMode?.SetActive(isPuzzle);
        NormalMode?.SetActive(!isPuzzle);
    }
}

/// <summary>Ten copies of one board effect, used in turn.</summary>
public sealed class EffectPool
{
    public const int Size = 10;

    private readonly GameObject m_template;
    private readonly Func<Transform, GameObject> m_make;
    private readonly List<GameObject> m_items = new();
    /// <summary>
    /// The slot the next ShowAt will use, not the one last shown.
    /// </summary>
    private int m_index;

    public EffectPool(GameObject template, Func<Transform, GameObject> make)
    {
        m_template = template;
        m_make = make;
    }

    public IReadOnlyList<GameObject> Items => m_items;
    public int Index => m_index;

    /// <summary>Nine copies beside the template, hidden, and the template itself as the tenth.</summary>
    public void Fill()
    {
        // A second call does nothing, so filling early and the lazy fill in ShowAt can't double
        // the pool.
        if (m_items.Count > 0)
            return;
        for (int i = 0; i < Size - 1; i++)
        {
            // Copies go under the template's parent, so the template must already have one.
            var copy = m_make(m_template.transform.parent!);
            copy.SetActive(false);
            m_items.Add(copy);
        }
        m_items.Add(m_template);
    }

    public void ShowAt(Vector2 position)
    {
        if (m_items.Count == 0)
            Fill();
        var go = m_items[m_index];
        // Wraps from 9 back to 0 in a full pool, so an eleventh showing takes the first object
        // again, even if it is still burning.
        m_index = (m_index + 1) % m_items.Count;
        // Switching off first makes OnEnable run again on an object that is still showing; the
        // move happens while it is hidden.
        go.SetActive(false);
        go.transform.position = position;
        go.SetActive(true);
    }

    /// <summary>A burst of sparks that hides itself when it has burnt out.</summary>
    public static GameObject Burst(Transform parent, string name, Color colour, int count, float speed, float size, string sprite = "ui/glow")
    {
        var go = new GameObject(name, parent);
        go.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        go.transform.sizeDelta = new Vector2(10, 10);
        go.AddComponent<ParticleBurst>(p =>
        {
            p.sprite = SpriteRegistry.Find(sprite);
            p.Count = count;
            p.Speed = speed;
            p.StartSize = size;
            p.Lifetime = 0.7f;
            p.Gravity = -600f;
            p.startColor = colour;
            p.raycastTarget = false;
        });
        // Longer than the 0.7 second spark lifetime, so the object isn't hidden while sparks are
        // alive.
        go.AddComponent<HideAfter>(h => h.Seconds = 1.2f);
        go.SetActive(false);
        return go;
    }
}

/// <summary>Hides its object a while after each showing.</summary>
public sealed class HideAfter : Behaviour
{
    public float Seconds = 1f;
    private float m_left;

    protected override void OnEnable() => m_left = Seconds;

    protected override void Update()
    {
        // Counts down only while the object is active; a time of zero or less hides it on the
        // first update.
        m_left -= Time.deltaTime;
        if (m_left <= 0)
            gameObject.SetActive(false);
    }
}

/// <summary>Flies pictures along an arc from the board to a place on the bar (targets, the diamond).</summary>
public sealed class ObjectFlier : Behaviour
{
    public const float FlightSeconds = 0.55f;

    public Transform? Layer;
    /// <summary>
    /// Images that have landed and are hidden. The list grows to the largest number of flights that
    /// overlapped.
    /// </summary>
    private readonly List<Image> m_free = new();

    public int Flying { get; private set; }

    public void FlyObject(int id, Vector2 from, Transform to, Action? arrived = null) =>
        Fly(LevelUi.TargetSprite(id), new Vector2(150, 150), from, to, arrived);

    public void FlyDiamond(Vector2 from, Transform to, Action? arrived = null) =>
        Fly("icon/diamond", new Vector2(90, 90), from, to, arrived);

    private void Fly(string sprite, Vector2 size, Vector2 from, Transform to, Action? arrived)
    {
        // A recycled image keeps its last look, so sprite, colour, size and position are all set
        // before it is shown; Flight sets the scale.
        var img = Take();
        img.sprite = SpriteRegistry.Find(sprite);
        // Without a sprite the image is a plain gold shape, so the flight can still be seen.
        img.color = img.sprite != null ? Color.white : LevelUi.Gold;
        img.transform.sizeDelta = size;
        img.transform.position = from;
        img.gameObject.SetActive(true);
        StartCoroutine(Flight(img, from, to, arrived));
    }

    private Image Take()
    {
        if (m_free.Count > 0)
        {
            // Taken from the end, which removes it without shifting the list.
            var i = m_free[^1];
            m_free.RemoveAt(m_free.Count - 1);
            return i;
        }
        var go = new GameObject("Flier", Layer ?? transform);
        go.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        return go.AddComponent<Image>(i => { i.preserveAspect = true; i.raycastTarget = false; });
    }

    private IEnumerator Flight(Image img, Vector2 from, Transform to, Action? arrived)
    {
        Flying++;
        var t = 0f;
        // Points away from the goal and is fixed at the start: a goal to the right gives -1, so
        // the path first swings left.
        var side = from.X < to.position.X ? -1 : 1;
        while (t < 1f)
        {
            // Progress from 0 to 1, capped so that the last step lands exactly on the goal.
            t = MathF.Min(1f, t + Time.deltaTime / FlightSeconds);
            // Read again each frame, so the flight follows a goal that moves.
            var goal = to.position;
            // Eases in and out: at t 0.25 e is about 0.16, at 0.5 it is 0.5.
            var e = t * t * (3 - 2 * t);
            var mid = (from + goal) / 2 + new Vector2(side * 220, 120);
            // Blending the two blends gives a quadratic curve that is pulled towards mid without
            // reaching it. Halfway along, the picture is 110 to the side and 60 up from the
            // straight line's midpoint.
            var p = Mathf.Blend(Mathf.Blend(from, mid, e), Mathf.Blend(mid, goal, e), e);
            img.transform.position = p;
            // Swells, then shrinks: 1 at the start, 1.125 halfway and 0.65 on landing.
            var s = 1f + 0.3f * MathF.Sin(t * MathF.PI) - 0.35f * t;
            img.transform.localScale = new Vector2(s, s);
            yield return null;
        }
        img.gameObject.SetActive(false);
        // The image is freed and the count lowered before the callback, so arrived may start a new
        // flight at once and sees Flying without this one.
        m_free.Add(img);
        Flying--;
        arrived?.Invoke();
    }
}
