using System.Collections;
using Tumblewick.Platform;

namespace Tumblewick.Audio;

/// <summary>When an <see cref="AudioEffect"/> plays, and for which other objects.</summary>
public sealed class AudioEffectPlayRules
{
    public enum EventType
    {
        TriggerEnter = 0,
        TriggerExit = 1,
        Destroyed = 2,
        Enabled = 3,
        CollisionEnter = 4,
    }

    public EventType Type;
    /// <summary>The object tags that play the sound; null lets every tag play.</summary>
    public List<Tags.TAG>? Tags;
}

/// <summary>Plays one tagged sound when its object is enabled, destroyed, touched or entered.</summary>
public sealed class AudioEffect : Behaviour
{
    /// <summary>A contact slower than this (units per second) makes no sound.</summary>
    public const float MinCollisionSpeed = 8f;

    public AudioTag.AudioTagEffect Effect = AudioTag.AudioTagEffect.None;
    public AudioEffectPlayRules? Rules;
    public float Delay;
    /// <summary>-1 plays at the item's own volume.</summary>
    public float overrideVolume = -1f;

    public void PlayEffect()
    {
        if (Delay <= 0f)
        {
            AudioController.Instance?.Play(Effect, overrideVolume);
            return;
        }
        StartCoroutine(DelayedPlay());
    }

    private IEnumerator DelayedPlay()
    {
        var step = Time.deltaTime;
        var timer = 0f;
        while (timer < Delay)
        {
            if (step <= 0f)
            {
                // Started on a paused clock: take the step once time runs again.
                yield return null;
                step = Time.deltaTime;
                continue;
            }
            timer += step;
            yield return null;
        }
        AudioController.Instance?.Play(Effect, overrideVolume);
    }

    protected override void OnEnable()
    {
        if (Rules?.Type == AudioEffectPlayRules.EventType.Enabled)
            PlayEffect();
    }

    protected override void OnDestroy()
    {
        // A delayed sound's routine dies with the object, so only an immediate one is heard.
        if (Rules?.Type == AudioEffectPlayRules.EventType.Destroyed)
            PlayEffect();
    }

    protected override void OnTriggerEnter2D(Collider2D other) =>
        PlayOnTrigger(other.gameObject.tag, AudioEffectPlayRules.EventType.TriggerEnter);

    protected override void OnTriggerExit2D(Collider2D other) =>
        PlayOnTrigger(other.gameObject.tag, AudioEffectPlayRules.EventType.TriggerExit);

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var speed = collision.relativeVelocity.Length();
        if (speed <= MinCollisionSpeed)
            return;
        overrideVolume = speed * 0.05f;
        PlayOnTrigger(collision.gameObject.tag, AudioEffectPlayRules.EventType.CollisionEnter);
    }

    public void PlayOnTrigger(string tag, AudioEffectPlayRules.EventType type)
    {
        if (Rules == null || type != Rules.Type)
            return;
        if (Rules.Tags != null && (!Audio.Tags.TryParse(tag, out var parsed) || !Rules.Tags.Contains(parsed)))
            return;
        PlayEffect();
    }
}
