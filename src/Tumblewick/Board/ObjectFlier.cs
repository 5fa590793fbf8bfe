using System.Collections;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board;

/// <summary>
/// Flies a small picture from the board to a target slot or the diamond counter. Three objects take
/// turns, so three flights can overlap; a fourth restarts the first.
/// </summary>
public sealed class ObjectFlier : Behaviour
{
    public const float FlySpeed = 1.6f;
    public const int LockId = GameConstants.LockId;

    /// <summary>The flying template: child j - 1 is animal j, the last child the lock.</summary>
    public Transform TestObj = null!;
    public AnimationCurve FlyCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public AnimationCurve SizeCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Transform? GemTargetTransform;
    public Transform CopyObj = null!;
    public Transform CopyObj2 = null!;
    /// <summary>Makes a copy of the template under a parent with a name; the animal template when not set.</summary>
    public Func<Transform, string, Transform>? MakeCopy;
    internal Vector2 m_targetSize;
    internal int m_flierId;
    internal Vector2 m_diamondTarget;
    private readonly Coroutine?[] m_flights = new Coroutine?[3];

    protected override void Awake()
    {
        m_targetSize = TestObj.localScale;
        CopyObj ??= Copy("CopyObj");
        CopyObj2 ??= Copy("CopyObj2");
        TestObj.gameObject.SetActive(false);
        if (GemTargetTransform != null)
            m_diamondTarget = GemTargetTransform.position;
    }

    private Transform Copy(string name)
    {
        var copy = (MakeCopy ?? BuildTemplate)(TestObj.parent!, name);
        copy.localScale = TestObj.localScale;
        copy.gameObject.SetActive(false);
        return copy;
    }

    /// <summary>Which object flies next, in turn.</summary>
    public Transform[] Fliers => [TestObj, CopyObj, CopyObj2];

    /// <summary>How many of the three are in the air.</summary>
    public int Flying => Fliers.Count(f => f.gameObject.activeSelf);

    public void FlyObject(int id, Vector2 from, Vector2 to)
    {
        var slot = m_flierId;
        var flier = Fliers[slot];
        m_flierId = (m_flierId + 1) % 3;
        if (id >= 0)
        {
            var last = flier.childCount - 1;
            for (int k = 0; k < flier.childCount; k++)
                flier.GetChild(k).gameObject.SetActive(k == last ? id == LockId : k + 1 == id);
        }
        flier.localScale = new Vector2(0.1f, 0.1f);
        if (m_flights[slot] != null)
            StopCoroutine(m_flights[slot]);
        m_flights[slot] = StartCoroutine(Move(flier, from, to, FlyCurve, FlySpeed, 0f));
    }

    /// <summary>
    /// A diamond to the diamond counter. The counter's place is read when the flight starts: the level's
    /// layout moves the bar for the screen's shape after the flier was made.
    /// </summary>
    public void FlyDiamond(Vector2 from) =>
        FlyObject(-1, from, GemTargetTransform != null ? GemTargetTransform.position : m_diamondTarget);

    public IEnumerator Move(Transform flier, Vector2 from, Vector2 to, AnimationCurve curve, float speed, float waitTime)
    {
        var step = Time.deltaTime;
        for (var waited = 0f; waited <= waitTime && waitTime > 0; waited += step)
            yield return null;
        flier.gameObject.SetActive(true);
        var startScale = flier.localScale;
        for (var t = 0f; t <= 1f; t += step * speed)
        {
            flier.localScale = Mathf.Blend(startScale, m_targetSize, SizeCurve.Evaluate(t));
            flier.position = Mathf.Blend(from, to, curve.Evaluate(t));
            yield return null;
        }
        flier.gameObject.SetActive(false);
    }

    /// <summary>A flying picture with one child per animal and the lock as the last child.</summary>
    public static Transform BuildTemplate(Transform parent, string name = "TestObj")
    {
        var root = new GameObject(name, parent).transform;
        root.sizeDelta = new Vector2(120, 120);
        for (int j = 1; j <= GameConstants.MaxAnimalId + 1; j++)
        {
            var sprite = j <= GameConstants.MaxAnimalId ? $"animal/{j}/portrait" : "special/lock";
            var pic = new GameObject(j <= GameConstants.MaxAnimalId ? j.ToString() : "Lock", root);
            pic.transform.Stretch();
            pic.AddComponent<Image>(i => { i.sprite = SpriteRegistry.Find(sprite); i.preserveAspect = true; i.raycastTarget = false; });
            pic.SetActive(false);
        }
        root.gameObject.AddComponent<KeepAsLast>();
        return root;
    }
}
