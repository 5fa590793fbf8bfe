using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Effects;

/// <summary>
/// A small particle system: after its start delay it bursts a number of sparks that fly out, fall, fade and
/// shrink; drawn as tinted sprites in its object's space. Deterministic through the game's random source.
/// </summary>
public sealed class ParticleBurst : Graphic
{
    public struct Particle
    {
        public Vector2 Position, Velocity;
        public float Life, Size;
        public Color Color;
    }

    public Sprite? sprite { get; set; }
    public int Count { get; set; } = 40;
    public float Speed { get; set; } = 420f;
    public float Gravity { get; set; } = -380f;
    public float Lifetime { get; set; } = 1.2f;
    public float StartSize { get; set; } = 26f;
    public float startDelay { get; set; }
    public Color startColor { get; set; } = Color.white;
    /// <summary>Burst again after every lifetime, as a looping firework.</summary>
    public bool Loop { get; set; }

    // The live sparks are the first m_live; a plain array, as the burst refills it each time.
    private Particle[] m_particles = new Particle[0];
    private int m_live;
    private float m_clock;
    private bool m_burst;
    // All sparks of a burst are born together and share one age; the first of them dies at m_nextDeath.
    private float m_age;
    private float m_nextDeath;

    public IReadOnlyList<Particle> Live => new ArraySegment<Particle>(m_particles, 0, m_live);
    /// <summary>Seconds since the sparks of the last burst were born.</summary>
    public float Age => m_age;

    /// <summary>Starts over: waits for the start delay, then bursts.</summary>
    public void Play()
    {
        m_live = 0;
        m_clock = 0;
        m_burst = false;
    }

    protected override void OnEnable() => Play();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        m_clock += dt;
        if (!m_burst && m_clock > startDelay)
        {
            m_burst = true;
            var count = Math.Max(0, Count);
            if (m_particles.Length < count)
                m_particles = new Particle[count];
            m_live = 0;
            for (int i = 0; i < count; i++)
            {
                float a = Rng.Range(0f, MathF.Tau);
                float v = Speed * (0.45f + 0.55f * Rng.value);
                m_particles[m_live++] = new Particle
                {
                    Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v,
                    Life = Lifetime * (0.7f + 0.3f * Rng.value),
                    Size = StartSize * (0.6f + 0.4f * Rng.value),
                    Color = Color.Lerp(startColor, Color.white, Rng.value * 0.35f),
                };
            }
            m_age = 0;
            m_nextDeath = NextDeath();
        }
        if (m_live > 0)
        {
            m_age += dt;
            if (m_age >= m_nextDeath)
                BurnOut();
            // Where the sparks fly is only drawn.
            if (!Engine.Current.FramesUnseen)
                Fly(dt);
        }
        if (Loop && m_burst && m_live == 0)
        {
            m_clock = 0;
            m_burst = false;
            startDelay = 0;
        }
    }

    private void Fly(float dt)
    {
        var drag = MathF.Max(0, 1 - 1.8f * dt);
        for (int i = 0; i < m_live; i++)
        {
            ref var p = ref m_particles[i];
            p.Velocity *= drag;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>Drops the sparks that have lived their life, keeping the others in order.</summary>
    private void BurnOut()
    {
        int kept = 0;
        for (int i = 0; i < m_live; i++)
            if (!(m_age >= m_particles[i].Life))
                m_particles[kept++] = m_particles[i];
        m_live = kept;
        m_nextDeath = NextDeath();
    }

    private float NextDeath()
    {
        var first = float.PositiveInfinity;
        for (int i = 0; i < m_live; i++)
            first = MathF.Min(first, m_particles[i].Life);
        return first;
    }

    public override void Draw(IDrawContext ctx, float alpha)
    {
        var m = transform.localToWorld;
        for (int i = 0; i < m_live; i++)
        {
            ref readonly var p = ref m_particles[i];
            float k = 1 - m_age / p.Life;
            float s = p.Size * (0.4f + 0.6f * k) / 2;
            var c = p.Color.WithAlpha(p.Color.a * k * alpha);
            var q = new Quad(Vector2.Transform(p.Position + new Vector2(-s, -s), m), Vector2.Transform(p.Position + new Vector2(-s, s), m),
                Vector2.Transform(p.Position + new Vector2(s, s), m), Vector2.Transform(p.Position + new Vector2(s, -s), m));
            ctx.DrawQuad(sprite, q, new Vector4(0, 0, 1, 1), c);
        }
    }
}

/// <summary>Places, scales, delays and colours a firework at random each time it is enabled.</summary>
public sealed class FireWorksPosition : Behaviour
{
    public Vector3 MinValues { get; set; }
    public Vector3 Maxvalues { get; set; }
    public float MinScale { get; set; } = 1f;
    public float MaxScale { get; set; } = 1f;
    public bool randomizeScale { get; set; }
    public ParticleBurst? particles { get; set; }
    public float delayrandom { get; set; } = 1f;

    protected override void OnEnable()
    {
        // The canvas is flat: the depth of the box is drawn but has nowhere to go.
        var p = new Vector3(Rng.Range(MinValues.X, Maxvalues.X), Rng.Range(MinValues.Y, Maxvalues.Y), Rng.Range(MinValues.Z, Maxvalues.Z));
        transform.localPosition = new Vector2(p.X, p.Y);
        if (randomizeScale)
        {
            float s = Rng.Range(MinScale, MaxScale);
            transform.localScale = new Vector2(s, s);
        }
        if (particles != null)
        {
            particles.startDelay = Rng.Range(0f, delayrandom);
            particles.startColor = HsvToColor(Rng.Range(0.5f, 1f), 1f, 1f);
            particles.Play();
        }
    }

    /// <summary>Hue, saturation and value in 0..1 to a colour.</summary>
    public static Color HsvToColor(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
