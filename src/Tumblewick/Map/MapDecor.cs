using System.Collections;
using System.Numerics;
using Tumblewick.Board;
using Tumblewick.Effects;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;

namespace Tumblewick.Map;

/// <summary>A backdrop that fades from one colour at the top to another at the bottom.</summary>
public sealed class VerticalGradient : Graphic
{
    private const int Bands = 48;
    public Color Top { get; set; } = Color.white;
    public Color Bottom { get; set; } = Color.white;

    public override void Draw(IDrawContext ctx, float alpha)
    {
        var r = transform.rect;
        var m = transform.localToWorld;
        for (int i = 0; i < Bands; i++)
        {
            float y0 = r.yMin + r.height * i / Bands, y1 = r.yMin + r.height * (i + 1) / Bands;
            var c = Color.Lerp(Bottom, Top, (i + 0.5f) / Bands);
            var q = new Quad(Vector2.Transform(new Vector2(r.xMin, y0), m), Vector2.Transform(new Vector2(r.xMin, y1), m),
                Vector2.Transform(new Vector2(r.xMax, y1), m), Vector2.Transform(new Vector2(r.xMax, y0), m));
            ctx.DrawQuad(null, q, new Vector4(0, 0, 1, 1), c.WithAlpha(c.a * alpha));
        }
    }
}

/// <summary>One colour and scenery set of the map pages.</summary>
public sealed record MapColorSet(string Name, Color GroundTop, Color GroundBottom, Color Accent);

/// <summary>Gives each map page its colour set and scenery: spring, autumn and winter in turn.</summary>
public sealed class MapColorChanger : Behaviour
{
    public static readonly MapColorSet[] ColorValues =
    [
        new("spring", Color.Hex("#8EDB62"), Color.Hex("#5DBB48"), Color.Hex("#FF6FA8")),
        new("autumn", Color.Hex("#E2C46A"), Color.Hex("#C2923F"), Color.Hex("#FF9A2E")),
        new("winter", Color.Hex("#F2F8FF"), Color.Hex("#BFD8EE"), Color.Hex("#7FD8FF")),
    ];

    public VerticalGradient? Ground { get; set; }
    /// <summary>The scenery root of each set; a page builds only its own.</summary>
    public GameObject?[] SagaRoots { get; set; } = new GameObject?[ColorValues.Length];
    public int currentColorId { get; private set; }

    private bool m_activated;
    private float m_timer;
    private Color m_top, m_bottom;

    public static int SetFor(int mappi) => MapPages.ColorSet(mappi, ColorValues.Length);

    public void ChangeColors()
    {
        if (m_activated)
            return;
        currentColorId = SetFor(MapPages.ReadMapPage());
        var set = ColorValues[currentColorId];
        m_top = set.GroundTop;
        m_bottom = set.GroundBottom;
        for (int i = 0; i < SagaRoots.Length; i++)
            SagaRoots[i]?.SetActive(i == currentColorId);
        m_timer = 1f;
        m_activated = true;
        Blend();
    }

    protected override void Update()
    {
        if (!m_activated)
            return;
        m_timer += 0.05f * Time.deltaTime;
        Blend();
        if (m_timer > 1f)
            m_activated = false;
    }

    private void Blend()
    {
        if (Ground == null)
            return;
        Ground.Top = Color.Lerp(Ground.Top, m_top, Mathf.Clamp01(m_timer));
        Ground.Bottom = Color.Lerp(Ground.Bottom, m_bottom, Mathf.Clamp01(m_timer));
    }
}

/// <summary>The first-run curtain: two bars that slide in from the top and the bottom, like a film.</summary>
public sealed class StartCurtain : Behaviour
{
    public const float BarHeight = 260f;
    public Transform? TopBar { get; set; }
    public Transform? BottomBar { get; set; }
    public bool Shown { get; private set; }

    public void Play(bool show)
    {
        Shown = show;
        StopAllCoroutines();
        StartCoroutine(Slide(show));
    }

    private IEnumerator Slide(bool show)
    {
        for (float f = 0; f <= 1f; f += Time.deltaTime * 1.6f)
        {
            Set(show ? f : 1 - f);
            yield return null;
        }
        Set(show ? 1 : 0);
        if (!show)
            gameObject.SetActive(false);
    }

    private void Set(float f)
    {
        float e = Mathf.SmoothStep(0, 1, f);
        if (TopBar != null)
            TopBar.anchoredPosition = new Vector2(0, BarHeight * (1 - e));
        if (BottomBar != null)
            BottomBar.anchoredPosition = new Vector2(0, -BarHeight * (1 - e));
    }
}

/// <summary>Bobs an object up and down, for figures standing on the map.</summary>
public sealed class Bob : Behaviour
{
    public float Height { get; set; } = 10f;
    public float Speed { get; set; } = 3f;
    public Transform? Target { get; set; }
    private float m_clock;
    private Vector2 m_base;

    protected override void Start()
    {
        m_base = (Target ?? transform).anchoredPosition;
        m_clock = Rng.Range(0f, 6f);
    }

    protected override void Update()
    {
        m_clock += Time.deltaTime;
        (Target ?? transform).anchoredPosition = m_base + new Vector2(0, MathF.Abs(MathF.Sin(m_clock * Speed)) * Height);
    }
}

/// <summary>Clouds drift across and come back from the other side.</summary>
public sealed class CloudDrift : Behaviour
{
    public float Speed { get; set; } = 20f;
    public float Width { get; set; } = 1500f;

    protected override void Update()
    {
        // Only the drift: the cloud's CloudMove wraps it round past the edge.
        var p = transform.anchoredPosition;
        p.X += Speed * Time.deltaTime;
        transform.anchoredPosition = p;
    }
}

/// <summary>Covers its rectangle with copies of a seamless tile, drawing only the rows on the screen.</summary>
public sealed class TiledGround : Graphic
{
    public string SpriteName { get; set; } = "map/spring/ground";
    public float TileSize { get; set; } = 256f;
    /// <summary>Canvas rows outside this band are skipped.</summary>
    public float VisibleMin { get; set; } = -400f;
    public float VisibleMax { get; set; } = 2400f;

    private Sprite? m_sprite;
    private string? m_loaded;

    protected override void Awake() => raycastTarget = false;

    public override void Draw(IDrawContext ctx, float alpha)
    {
        if (m_loaded != SpriteName)
        {
            m_sprite = SpriteRegistry.Find(SpriteName);
            m_loaded = SpriteName;
        }
        if (m_sprite == null)
            return;
        var r = transform.rect;
        var m = transform.localToWorld;
        var c = color.WithAlpha(color.a * alpha);
        for (float y = r.yMin; y < r.yMax; y += TileSize)
        {
            float wy = Vector2.Transform(new Vector2(0, y), m).Y;
            if (wy > VisibleMax || wy + TileSize * 2 < VisibleMin)
                continue;
            for (float x = r.xMin; x < r.xMax; x += TileSize)
            {
                // A hair of overlap and a hair inside the texture, so filtering leaves no seam between copies.
                const float o = 1.5f;
                var q = new Quad(Vector2.Transform(new Vector2(x - o, y - o), m), Vector2.Transform(new Vector2(x - o, y + TileSize + o), m),
                    Vector2.Transform(new Vector2(x + TileSize + o, y + TileSize + o), m), Vector2.Transform(new Vector2(x + TileSize + o, y - o), m));
                ctx.DrawQuad(m_sprite, q, new Vector4(0.004f, 0.004f, 0.996f, 0.996f), c);
            }
        }
    }
}
