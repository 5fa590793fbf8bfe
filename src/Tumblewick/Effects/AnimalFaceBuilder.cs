using System.Numerics;
using Tumblewick.Art;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;

namespace Tumblewick.Effects;

/// <summary>
/// Puts an animal's picture and live face under a tile: the body with its pupils, muzzle and blink lids, a
/// <see cref="CharacterAnimation"/> wired to them, and the highlight glow and sweat drops it makes beside
/// itself. Needs the sprites registered (<see cref="ArtLibrary.RegisterAll"/>).
/// </summary>
public static class AnimalFaceBuilder
{
    public const string BlinkState = "Blink";
    public const string MuzzleState = "Wiggle";

    // Every face plays the same clips: their tracks name the parts by path, found below each animator.
    private static readonly AnimationClip s_idle = new("Idle", 1f, loop: true);
    private static readonly AnimationClip s_blink = new AnimationClip(BlinkState, 0.22f)
        .Active("Lids", 0f, true).Active("Lids", 0.16f, false);
    private static readonly AnimationClip s_wiggle = new AnimationClip(MuzzleState, 0.45f).Scale("",
        new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.15f, 1.12f), new Keyframe(0.3f, 0.96f), new Keyframe(0.45f, 1)));

    // Body, eye, lids, muzzle, glow and sweat of each animal, named once rather than for every tile.
    private static readonly string[][] s_spriteNames = Enumerable.Range(0, 18)
        .Select(id => new[] { "", "/eye", "/lids", "/muzzle", "/blinker", "/sweat" }.Select(p => $"animal/{id}{p}").ToArray())
        .ToArray();

    /// <summary>Builds the face of animal <paramref name="id"/> (1..17) filling a tile of <paramref name="tileSize"/> units.</summary>
    public static CharacterAnimation Build(Transform parent, int id, float tileSize = 179f, bool onBoard = true)
    {
        if (id < 1 || id > 17)
            throw new ArgumentOutOfRangeException(nameof(id), id, "animal ids are 1..17");
        float k = tileSize / AnimalArt.Size;
        var face = AnimalArt.Face(id);
        var names = s_spriteNames[id];

        var root = new GameObject("Face", parent);
        root.transform.sizeDelta = new Vector2(tileSize, tileSize);
        MakeImage(root.transform, "Body", names[0], Vector2.Zero, k);
        var eye1 = MakeImage(root.transform, "Eye1", names[1], face.Eye1 * k, k);
        var eye2 = MakeImage(root.transform, "Eye2", names[1], face.Eye2 * k, k);
        var lids = MakeImage(root.transform, "Lids", names[2], face.Lids * k, k, shown: false);
        var muzzle = MakeImage(root.transform, "Muzzle", names[3], face.Muzzle * k, k);

        var eyeAnimator = root.AddComponent<Animator>(a =>
        {
            a.AddState(s_idle);
            a.AddState(s_blink);
            a.AddTransition(BlinkState, "Idle").AtExit();
            a.defaultState = "Idle";
        });
        var muzzleAnimator = muzzle.AddComponent<Animator>(a =>
        {
            a.AddState(s_idle);
            a.AddState(s_wiggle);
            a.AddTransition(MuzzleState, "Idle").AtExit();
            a.defaultState = "Idle";
        });

        return root.AddComponent<CharacterAnimation>(c =>
        {
            c.IsIngameCharacter = onBoard;
            c.Eye1 = eye1.transform;
            c.Eye2 = eye2.transform;
            c.Muzzle = muzzle.transform;
            c.EyeAnimator = eyeAnimator;
            c.EyeAnimation = BlinkState;
            c.MuzzleAnimator = muzzleAnimator;
            c.MuzzleAnim = MuzzleState;
            c.Blinker = p => MakeImage(p, "Blinker", names[4], face.Blinker * k, k, shown: false);
            c.Sweatting = p => MakeImage(p, "Sweat", names[5], face.Sweat * k, k, shown: false);
        });
    }

    /// <param name="shown">False for a part hidden until needed: hidden before its picture is added, which then wakes only when first shown.</param>
    private static GameObject MakeImage(Transform parent, string name, string sprite, Vector2 at, float k, bool shown = true)
    {
        var go = new GameObject(name, parent);
        if (!shown)
            go.SetActive(false);
        var s = SpriteRegistry.Find(sprite);
        go.AddComponent<Image>(i =>
        {
            i.sprite = s;
            i.raycastTarget = false;
        });
        go.transform.anchoredPosition = at;
        go.transform.sizeDelta = s == null ? Vector2.Zero : new Vector2(s.Width, s.Height) * k;
        return go;
    }
}
