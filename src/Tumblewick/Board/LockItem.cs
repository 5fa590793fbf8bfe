/*
 * Counts down the hits a locked tile still needs and shows the number on it. SetLockValue stores
 * the count, given or drawn by RandomizeAmount; Unlock takes one off per hit and, when none is
 * left, starts the fade that ends with the object destroyed. From then on _destroying turns away
 * further hits and shakes. Shake only sets a timer, which Update plays out.
 */
using System.Numerics;
using Tumblewick.Levels;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

/// <summary>A lock on a tile: it takes a number of hits to open.</summary>
public sealed class LockItem : Behaviour
{
    public int _lockAmount;
    public bool _destroying;
    public Text? CountText;

    private float m_shakeTime;
    private Vector2 m_restPosition;

    public void SetLockValue(int amount)
    {
        _lockAmount = amount;
        if (CountText != null)
            CountText.text = amount.ToString();
    }

    /// <summary>The count of a lock on a new row grows with the level and the score.</summary>
    public void RandomizeAmount()
    {
        int amount;
        switch (CurrentMode)
        {
            case GameMode.Normal:
                var i = CurrentLevelIndex;
                amount = i < 15 ? 1 : i < 30 ? Rng.RangeInclusive(1, 2) : i < 50 ? Rng.RangeInclusive(1, 3) : Rng.RangeInclusive(2, 4);
                break;
            case GameMode.Endless or GameMode.Timed:
                var score = UIController.Instance?.Score ?? 0;
                amount = score < 5000 ? 1 : score < 10000 ? Rng.RangeInclusive(1, 2) : Rng.RangeInclusive(1, 3);
                break;
            default:
                amount = 1;
                break;
        }
        SetLockValue(amount);
    }

    /// <summary>One hit. True when the lock opened.</summary>
    public bool Unlock()
    {
        if (_destroying)
            return false;
        // With a count of 2 the first hit leaves 1 and returns false; the second reaches 0, opens
        // the lock and returns true.
        _lockAmount--;
        if (_lockAmount >= 1)
        {
            SetLockValue(_lockAmount);
            return false;
        }
        if (CountText != null)
            CountText.text = "";
        Progress.CombineStorage.Instance?.OpenLock();
        _destroying = true;
        StartCoroutine(OpenAndVanish());
        return true;
    }

    private System.Collections.IEnumerator OpenAndVanish()
    {
        // "LevelUnlockEffect": the lock grows and fades out, then goes.
        var group = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        var t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime;
            // The fade is complete after 0.35 seconds, but the loop keeps the invisible object
            // until t reaches 1.
            var k = Math.Min(1f, t / 0.35f);
            transform.localScale = new Vector2(1f + 0.5f * k, 1f + 0.5f * k);
            group.alpha = 1f - k;
            yield return null;
        }
        Destroy(gameObject);
    }

    /// <summary>"ShakeLock": a short sideways shake.</summary>
    public void Shake()
    {
        if (_destroying)
            return;
        // The rest position is taken only when no shake is running; taken mid-swing, it would
        // leave the lock shifted afterwards.
        if (m_shakeTime <= 0)
            m_restPosition = transform.localPosition;
        m_shakeTime = 0.35f;
    }

    protected override void Update()
    {
        if (m_shakeTime <= 0)
            return;
        m_shakeTime -= Time.deltaTime;
        // The swing shrinks with the time left: at 0.175 it is sin(10.5) * 12 * 0.5, about -5.3.
        // The last frame uses 0, so the lock ends exactly at rest.
        var x = m_shakeTime > 0 ? MathF.Sin(m_shakeTime * 60f) * 12f * (m_shakeTime / 0.35f) : 0f;
        transform.localPosition = m_restPosition + new Vector2(x, 0);
    }
}
