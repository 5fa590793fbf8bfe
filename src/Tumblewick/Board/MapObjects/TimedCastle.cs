/*
 * Lets a castle on the map open the timer mode, or tell the player that it is locked. Update
 * copies the lock state of AttachedLevel from the map once into LockedObject, whose active flag is
 * what IsLocked reads. PressedOnMap starts the pop that Update plays, then branches on that flag.
 */
using Tumblewick.Scenes;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Levels;
using Tumblewick.Platform;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.Board.MapObjects;

/// <summary>A castle on the map next to a level: it opens the timer mode once that level is open.</summary>
public sealed class TimedCastle : Behaviour
{
    public const string LockedText = "TIMED MODE LOCKED. COMPLETE THE PREVIOUS LEVELS FIRST!";

    public int AttachedLevel;
    public GameObject? LockedObject;
    /// <summary>Plays "LevelSelectorSelect": a short pop of this object.</summary>
    public Transform? SelectAnimator;
    internal bool m_lockCopied;
    private float m_popTime;


    public bool IsLocked => LockedObject != null && LockedObject.activeSelf;

    protected override void Awake()
    {
        // A missing mappi counts as 0, and on that value castles attached to level 9 or below are
        // switched off.
        var mappi = GameDataController.LoadOr("mappi", 0);
        if (mappi == 0 && AttachedLevel <= 9)
            gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (m_popTime > 0)
        {
            m_popTime -= Time.deltaTime;
            // Half a sine wave: the scale peaks at 1.12 with 0.15 seconds left and, as the time is
            // clamped at 0, ends at 1.
            var s = 1f + 0.12f * MathF.Sin(Math.Max(0f, m_popTime) / 0.3f * MathF.PI);
            (SelectAnimator ?? transform).localScale = new Vector2(s, s);
        }
        if (m_lockCopied)
            return;
        // The answer is null while there is no map, so the question is repeated each frame until
        // one comes.
        var locked = SceneServices.Map?.LevelSelectorLocked(AttachedLevel);
        if (locked == null)
            return;
        LockedObject?.SetActive(locked.Value);
        m_lockCopied = true;
    }

    /// <summary>Bound to the castle on the map.</summary>
    public void PressedOnMap()
    {
        AudioController.Instance?.Play(AudioTagEffect.MapClick2);
        m_popTime = 0.3f;
        if (IsLocked)
        {
            SceneServices.Map?.ShowWriter(LockedText);
            return;
        }
        GameModeController.TimedCastle = AttachedLevel;
        SceneServices.Map?.OpenTimerMode();
    }
}
