using System.Numerics;
using Tumblewick.Platform;

using Tumblewick.Audio;

namespace Tumblewick.Board;

/// <summary>A shot: the rocket down a column, or a side-missile shot along a row.</summary>
public sealed class ItemMissile : Behaviour
{
    public enum MissileType
    {
        Item = 0,
        Left = 1,
        Right = 2,
    }

    public MissileType FlyType;
    public float Speed;
    private Vector2 m_direction;

    /// <summary>Shows the shot at a board position and sends it on its way.</summary>
    public void Fire(Vector2 from)
    {
        gameObject.SetActive(true);
        transform.position = from;
        Speed = 300f;
        m_direction = FlyType switch
        {
            MissileType.Left => new Vector2(-1, 0),
            MissileType.Right => new Vector2(1, 0),
            _ => new Vector2(0, -1),
        };
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        Speed += (1400f - Speed) * Math.Min(1f, 20f * dt);
        transform.position += m_direction * Speed * dt;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag(Tags.ITEM) || other.GetComponent<DragObject>() is not { } tile)
            return;
        GameController.Instance?.MissileDrop(tile);
    }
}
