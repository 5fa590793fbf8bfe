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

    /// <summary>Builds the face of animal <paramref name="id"/> (1..17) filling a tile of <paramref name="tileSize"/> units.</summary>
    public static CharacterAnimation Build(Transform parent, int id, float tileSize = 179f, bool onBoard = true)
    {
        if (id < 1 || id > 17)
            throw new ArgumentOutOfRangeException(nameof(id), id, "animal ids are 1..17");
        float k = tileSize / AnimalArt.Size;
        var face = AnimalArt.Face(id);

        var root = new GameObject("Face", parent);
        root.transform.sizeDelta = new Vector2(tileSize, tileSize);
        MakeImage(root.transform, "Body", $"animal/{id}", Vector2.Zero, k);
        var eye1 = MakeImage(root.transform, "Eye1", $"animal/{id}/eye", face.Eye1 * k, k);
        var eye2 = MakeImage(root.transform, "Eye2", $"animal/{id}/eye", face.Eye2 * k, k);
        var lids = MakeImage(root.transform, "Lids", $"animal/{id}/lids", face.Lids * k, k);
        lids.SetActive(false);
        var muzzle = MakeImage(root.transform, "Muzzle", $"animal/{id}/muzzle", face.Muzzle * k, k);

        var eyeAnimator = root.AddComponent<Animator>(a =>
        {
            a.AddState(new AnimationClip("Idle", 1f, loop: true));
            a.AddState(new AnimationClip(BlinkState, 0.22f).Active(lids, 0f, true).Active(lids, 0.16f, false));
            a.AddTransition(BlinkState, "Idle").AtExit();
            a.defaultState = "Idle";
        });
        var muzzleAnimator = muzzle.AddComponent<Animator>(a =>
        {
            var wiggle = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.15f, 1.12f), new Keyframe(0.3f, 0.96f), new Keyframe(0.45f, 1));
            a.AddState(new AnimationClip("Idle", 1f, loop: true));
            a.AddState(new AnimationClip(MuzzleState, 0.45f).Scale(muzzle, wiggle));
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
            c.Blinker = p => MakeImage(p, "Blinker", $"animal/{id}/blinker", face.Blinker * k, k);
            c.Sweatting = p => MakeImage(p, "Sweat", $"animal/{id}/sweat", face.Sweat * k, k);
        });
    }

    private static GameObject MakeImage(Transform parent, string name, string sprite, Vector2 at, float k)
    {
        var go = new GameObject(name, parent);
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
