using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Progress;
using Tumblewick.Platform.Animation;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.Board;

/// <summary>
/// One tile of the board. A tile is a static physics body except while it is held; falling is a
/// fixed-speed motion of its own that probes the space below it, and combines start from its contacts.
/// </summary>
public sealed class DragObject : Behaviour, Effects.IFaceItem
{
    int Effects.IFaceItem.ID => ID;

    public static readonly Vector2 BoxCastSize = new(85, 10);
    public static readonly Vector2 DragColliderSize = new(95, 95);
    public static readonly Vector2 DragHorColliderSize = new(260, 95);
    public static readonly Vector2 SelectedColliderSize = new(70, 110);
    public static readonly Vector2 SelectedHorColliderSize = new(192, 110);
    public static readonly Vector2 UnSelectedColliderSize = new(120, 120);
    public static readonly Vector2 UnSelectedHorColliderSize = new(330, 120);
    public const float RandomBoxColliderFactor = 0.66f;
    public const float HeldEdgeRadius = 35f;
    public const float RestingEdgeRadius = 10f;
    public const float FallSpeed = 1400f;
    public const float LandingRows = 0.75f;

    // Set on the template.
    public int ID;
    public int[] IDS = new int[2];
    public bool HorizontalContainer;
    public bool IsRandomObj;
    public AnimationCurve CombineCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Color NumberBgColor = Color.Hex("#3B2F63");
    public BoxCollider2D? MoveCollider;
    public Transform? ChildGfx;
    public int m_mask = ~0;

    internal bool m_dragging;
    internal bool m_wasDragging;
    internal bool m_checkVelocity;
    internal bool m_moveDown;
    internal float m_combineTimer;
    internal Vector2 m_combineFrom;
    internal DragObject? m_combineTarget;
    internal float m_effectSpeed;
    internal float m_moveUpTimer;
    internal Vector2 m_moveFrom;
    internal Vector2 m_moveTo;
    internal bool m_locked;
    internal LockItem? m_lockItem;
    internal float m_waitTimer;
    internal float m_startScaleGfx;
    internal float m_sideDelta;
    internal bool m_dropOffScreen;
    public bool ComboTuto;
    public bool ComboTuto2;
    internal GameObject? m_numberLabel;
    internal bool m_carriesGem;

    private Rigidbody2D? m_rigid;
    private GameController? m_controller;
    // The look below is kept while nothing near the tile's column changes, which is most frames.
    private readonly RepeatedBoxCast m_probe = new();
    private readonly List<RaycastHit2D> m_sortedHits = new();
    // The nearest of those hits, worked out again only when the look below may have changed.
    private RaycastHit2D m_nearest;
    private long m_nearestVersion = -1;
    // What its tags say, kept with it: a retag changes the version too.
    private bool m_nearestCounts, m_nearestIsBottom;
    // The tile of the collider last found below, for as long as that object's components stay the same.
    private KeptTile m_below;

    /// <summary>Edge radii are in world units, so they follow the board's scale.</summary>
    private float BoardScale => (m_controller ?? GameController.Instance)?.Scaler ?? 1f;

    public Rigidbody2D GetRigid() => m_rigid ??= GetComponent<Rigidbody2D>()!;

    protected override void Awake()
    {
        m_rigid = GetComponent<Rigidbody2D>();
        MoveCollider ??= GetComponent<BoxCollider2D>();
        ChildGfx ??= transform.Find("Gfx");
        IsRandomObj = ID == GameConstants.RandomBoxId;
    }

    protected override void Start()
    {
        m_controller = GameController.Instance;
        m_controller?.SetOnGrid(this);
        // The badge is only read by the eye; a run nobody watches goes without.
        if (GameConstants.IsAnimal(ID) && ChildGfx != null && !Engine.Current.FramesUnseen)
            m_numberLabel = BoardPrefabs.MakeNumberLabel(ChildGfx, ID, NumberBgColor, NumbersShown());
    }

    /// <summary>The number labels show unless the player switched them off.</summary>
    private static bool NumbersShown() =>
        !GameDataController.Exists("NumToggle") || GameDataController.LoadOr("NumToggle", 1) == 1;

    public void ShowNumber(bool show) => m_numberLabel?.SetActive(show);

    // ---- drag state ----

    public void SetDragOn(bool dragging)
    {
        m_moveDown = false;
        m_wasDragging = m_dragging;
        m_dragging = dragging;
        if (!dragging)
        {
            var rb = GetRigid();
            rb.constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
            rb.bodyType = RigidbodyType2D.Static;
        }
    }

    public void SetDragCollider()
    {
        if (ID == GameConstants.BlockId || MoveCollider == null)
            return;
        MoveCollider.SetShape(HorizontalContainer ? DragHorColliderSize : DragColliderSize, HeldEdgeRadius * BoardScale);
        var rb = GetRigid();
        rb.constraints = RigidbodyConstraints2D.FreezeRotation;
        rb.bodyType = RigidbodyType2D.Dynamic;
    }

    public void AdjustCollider(bool selected)
    {
        if (MoveCollider == null)
            return;
        var size = selected
            ? (HorizontalContainer ? SelectedHorColliderSize : SelectedColliderSize)
            : (HorizontalContainer ? UnSelectedHorColliderSize : UnSelectedColliderSize);
        if (IsRandomObj)
            size *= RandomBoxColliderFactor;
        MoveCollider.SetShape(size, RestingEdgeRadius * BoardScale);
    }

    public bool IsDragging() => m_dragging;
    public void ClearDrag() { m_moveDown = false; m_dragging = false; }
    public void ClearMoving() => m_moveDown = false;
    public bool IsDropping() => m_moveDown;
    public bool IsCombining() => m_combineTimer > 0;
    public bool IsRising() => m_moveUpTimer > 0;
    public bool IsLocked() => m_locked;
    public void SetRectParent(Transform parent) => transform.SetParent(parent, worldPositionStays: true);
    public void SetSibling(int index) => transform.SetSiblingIndex(Math.Max(1, index));
    public int GetSibling() => transform.GetSiblingIndex();

    // ---- locks ----

    /// <summary>Locks with <paramref name="lockItem"/>, or hits the lock. The hit's report result is returned.</summary>
    public bool SetLocked(bool doLock, LockItem? lockItem)
    {
        if (doLock)
        {
            m_locked = true;
            m_lockItem = lockItem;
            return false;
        }
        if (m_lockItem == null)
        {
            m_locked = false;
            return false;
        }
        var lockPosition = m_lockItem.transform.position;
        if (m_lockItem.Unlock())
        {
            m_locked = false;
            m_lockItem = null;
        }
        return Levels.GameModeController.CombineDone(GameConstants.LockId, lockPosition);
    }

    public void ShakeLock() => m_lockItem?.Shake();

    // ---- combining ----

    /// <summary>Decides and starts a combine of this (moving) tile into the tile owning <paramref name="other"/>.</summary>
    public bool CombineCheck(Collider2D? other) => other != null && CombineWith(TileOf(other));

    /// <summary>Decides and starts a combine of this (moving) tile into <paramref name="t"/>.</summary>
    private bool CombineWith(DragObject? t)
    {
        if (t == null || t == this || !t || t.m_dropOffScreen || m_combineTimer > 0 || t.m_combineTimer > 0)
            return false;
        if (m_controller == null)
            return false;
        int accepted;
        if (ID == t.ID && GameConstants.IsAnimal(ID))
            accepted = ID;
        else if (t.ID == GameConstants.RandomBoxId
                 || (HorizontalContainer && t.ID != 0 && Array.IndexOf(IDS, t.ID) >= 0)
                 || (t.HorizontalContainer && Array.IndexOf(t.IDS, ID) >= 0))
            accepted = t.ID;
        else
            return false;
        if (accepted == GameConstants.RandomBoxId && (!m_dragging || !GameConstants.IsAnimal(ID)))
            return false;
        // Looked up last: most resting neighbours fail on their numbers already.
        if (!m_controller.items.Contains(t) || !m_controller.items.Contains(this))
            return false;

        m_combineTarget = t;
        m_effectSpeed = 10f;
        m_combineTimer = 1f;
        m_combineFrom = transform.position;
        m_moveDown = false;
        m_controller.StartCombine();
        if (accepted == GameConstants.RandomBoxId)
        {
            t.ID = ID;
            m_combineTimer = 0;
            m_controller.Combine(t, this);
            m_controller.ShowPresentEffect(t.transform.position);
            AudioController.Instance?.Play(AudioTagEffect.Cool);
        }
        return true;
    }

    protected override void Update()
    {
        var c = m_controller;
        if (c == null || m_dropOffScreen || c.IsStartingUp || c.MissileActive > 3f)
            return;
        if (c.DropBlocked > 0 && !m_wasDragging)
            return;

        // Asked of every tile every frame: the call only when there is a pop-in to play.
        if (!(m_startScaleGfx <= 0))
            UpdatePopIn();
        if (m_moveUpTimer > 0)
        {
            UpdateRise();
            return;
        }
        if (m_combineTimer > 0)
        {
            UpdateCombineMotion();
            return;
        }
        if (CameraShakeActive())
            return;
        if (m_waitTimer > 0)
        {
            m_waitTimer -= Time.deltaTime;
            return;
        }
        if (m_dragging)
        {
            Wobble();
            return;
        }
        if (ChildGfx != null && m_startScaleGfx <= 0 && ChildGfx.localScale.X > 1f)
            ChildGfx.localScale = Vector2.One;
        ProbeBelow(c);
        if (m_moveDown && !c.Combining())
            transform.position += new Vector2(0, -FallSpeed * Time.deltaTime);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool CameraShakeActive() => CameraShake.Instance?.IsShaking ?? false;

    private void Wobble()
    {
        if (ChildGfx == null)
            return;
        var target = 1f + 0.03f * MathF.Sin(10f * Time.time);
        var s = Mathf.MoveTowards(ChildGfx.localScale.X, target, Time.deltaTime);
        ChildGfx.localScale = new Vector2(s, s);
    }

    private void ProbeBelow(GameController c)
    {
        var origin = transform.position;
        var scale = c.Scaler;
        // Every resting tile probes every frame: the hits are sorted only when the nearest one is a tie,
        // where the first of them in nearest-first order counts.
        m_probe.Cast(origin, BoxCastSize * scale, 0f, new Vector2(0, -1), 100000f, m_mask);
        RaycastHit2D hit;
        if (m_nearestVersion == m_probe.Version)
            hit = m_nearest;
        else
        {
            if (!NearestBelow(m_probe.Hits, origin, out hit))
            {
                m_sortedHits.Clear();
                m_sortedHits.AddRange(m_probe.Hits);
                Physics2D.SortNearestFirst(m_sortedHits);
                NearestBelow(m_sortedHits, origin, out hit);
            }
            m_nearest = hit;
            m_nearestVersion = m_probe.Version;
            m_nearestIsBottom = hit && hit.collider!.CompareTag(Tags.BOTTOM);
            m_nearestCounts = m_nearestIsBottom || (hit && hit.collider!.CompareTag(Tags.ITEM));
        }
        if (!m_nearestCounts)
        {
            m_moveDown = false;
            c.SetOnGrid(this);
            return;
        }
        var gap = origin.Y - hit.point.Y;
        var r = LandingRows * c.RowDistance;
        var hitCollider = hit.collider!;
        var below = TileOf(hitCollider);
        var isBottom = m_nearestIsBottom;
        if (gap > r)
        {
            if (gap > 2 * r || isBottom || below == null || !below.m_dragging)
                m_checkVelocity = m_moveDown = true;
            return;
        }
        if (below != null)
        {
            if (below.m_combineTimer > 0)
            {
                m_waitTimer = 0.1f;
                return;
            }
            if (!below.m_dragging && !HorizontalContainer && CombineWith(below))
            {
                m_effectSpeed = 12.5f;
                return;
            }
        }
        if (m_moveDown)
        {
            m_moveDown = false;
            c.SetOnGrid(this);
            if (m_wasDragging)
                c.SetItemMoved(true);
        }
    }

    private DragObject? TileOf(Collider2D collider) => m_below.Of(collider);

    /// <summary>The nearest hit that counts as below; false when another one counting lies just as near.</summary>
    private bool NearestBelow(List<RaycastHit2D> hits, Vector2 origin, out RaycastHit2D hit)
    {
        hit = default;
        var best = float.MaxValue;
        int ties = 0;
        foreach (var h in hits)
        {
            if (h.collider == null || h.collider.gameObject == gameObject)
                continue;
            // A box that starts inside another collider reports it at distance 0; only what lies below counts.
            if (h.collider.transform.position.Y >= origin.Y - 1f && h.collider.CompareTag(Tags.ITEM))
                continue;
            if (h.distance < best)
            {
                best = h.distance;
                hit = h;
                ties = 1;
            }
            else if (h.distance == best)
                ties++;
        }
        return ties <= 1;
    }

    private void UpdateCombineMotion()
    {
        m_combineTimer -= Time.deltaTime * m_effectSpeed;
        var target = m_combineTarget;
        if (target == null || !target)
        {
            m_combineTimer = 0;
            return;
        }
        var to = target.transform.position + new Vector2(HorizontalContainer ? m_sideDelta : 0, 0);
        transform.position = Mathf.LerpUnclamped(m_combineFrom, to, CombineCurve.Evaluate(1f - m_combineTimer));
        if (m_combineTimer > 0)
            return;
        m_combineTimer = 0;
        if (GameDataController.LoadOr("Haptics", 0) == 1)
            PlatformServices.Haptics.LightImpact();
        if (HorizontalContainer)
            m_controller!.CreateNewDragItemsFromContainer(this, target, m_sideDelta > 0 ? -1 : 1);
        else
            m_controller!.Combine(target, this);
    }

    private void UpdatePopIn()
    {
        if (m_startScaleGfx <= 0 || ChildGfx == null)
            return;
        m_startScaleGfx -= 9f * Time.deltaTime;
        var s = Mathf.Lerp(0.25f, 1.02f, CombineCurve.Evaluate(1f - Math.Max(0, m_startScaleGfx)));
        ChildGfx.localScale = new Vector2(s, s);
        if (m_startScaleGfx <= 0 && !m_dragging)
            ChildGfx.localScale = Vector2.One;
    }

    /// <summary>Rises by one row over about 0.3 s.</summary>
    public void MoveOneRowUp(float rowDistance)
    {
        m_moveUpTimer = 1f;
        m_wasDragging = false;
        m_moveFrom = transform.position;
        m_moveTo = m_moveFrom + new Vector2(0, rowDistance);
    }

    private void UpdateRise()
    {
        m_moveUpTimer -= Time.deltaTime * 3.3f;
        transform.position = Mathf.LerpUnclamped(m_moveFrom, m_moveTo, CombineCurve.Evaluate(1f - Math.Max(0, m_moveUpTimer)));
        if (m_moveUpTimer <= 0)
        {
            m_moveUpTimer = 0;
            m_controller?.SetOnGrid(this);
        }
    }

    /// <summary>Falls off the screen, spinning, and takes no further part in play.</summary>
    public void FailureDrop()
    {
        var c = m_controller ?? GameController.Instance;
        if (c != null)
        {
            c.items.Remove(this);
            transform.SetParent(c.transform, worldPositionStays: true);
            c.ShowPresentEffect(transform.position);
        }
        m_dropOffScreen = true;
        m_dragging = m_moveDown = false;
        if (MoveCollider != null)
            MoveCollider.enabled = false;
        var rb = GetRigid();
        rb.constraints = RigidbodyConstraints2D.None;
        rb.bodyType = RigidbodyType2D.Dynamic;
        rb.gravityScale *= 0.9f;
        m_fallDrift = Rng.value < 0.5f ? -5f : 5f;
        m_fallSpin = Rng.value < 0.5f ? -100f : 100f;
        AudioController.Instance?.Play(AudioTagEffect.LockOpen, 0.25f);
        if (gameObject.activeInHierarchy)
            StartCoroutine(FallOff());
        Destroy(gameObject, 2f);
    }

    private float m_fallDrift;
    private float m_fallSpin;

    // Drifts and spins at the end of each frame, after the updates and fixed steps, from the frame of the drop on;
    // a routine rather than a late update, so that the tiles that rest are not called for it every frame.
    private System.Collections.IEnumerator FallOff()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            transform.position += new Vector2(m_fallDrift * Time.deltaTime, 0);
            transform.localRotation += m_fallSpin * Time.deltaTime;
        }
    }

    protected override void FixedUpdate()
    {
        // Only a combining, rising or held tile has anything to do here; most tiles rest.
        if (!(m_combineTimer > 0 || m_moveUpTimer > 0) && !m_dragging)
            return;
        var c = m_controller;
        if (c == null || m_dropOffScreen || c.IsStartingUp || c.MissileActive > 3f || CameraShakeActive())
            return;
        if (c.DropBlocked > 0 && !m_wasDragging)
            return;
        if (m_combineTimer > 0 || m_moveUpTimer > 0)
        {
            var rb = GetRigid();
            if (rb.bodyType != RigidbodyType2D.Static)
                rb.bodyType = RigidbodyType2D.Static;
        }
        else if (m_dragging)
        {
            m_checkVelocity = true;
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!m_checkVelocity || m_dropOffScreen || m_controller == null)
            return;
        if (!m_dragging)
        {
            if (m_combineTimer > 0 || m_moveUpTimer > 0)
                return;
            m_controller.SetOnGrid(this);
            GetRigid().bodyType = RigidbodyType2D.Static;
            return;
        }
        CombineCheck(collision.collider);
    }

    protected override void OnDestroy()
    {
        m_controller?.items.Remove(this);
    }
}
