using System.Collections;
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Board;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using Tumblewick.Scenes;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.LevelFlow;

/// <summary>
/// The booster offered at the start of a numbered level: for free on early levels, for a rewarded video
/// later. It shows for a few seconds and goes; it gives way to a lesson, the new-booster popup or a
/// text still being typed.
/// </summary>
public sealed class FreeBoosterUi : Behaviour, Services.IFreeBoosterAdReward
{
    public const string Placement = Services.AdsIntegration.PlacementFreeBoosterAd;
    public const float HideSeconds = 2f;
    public const float HideAnimationSeconds = 0.3f;

    public TimedObject? ThisUi;
    public GameObject? GetButton;
    public GameObject? AdButton;
    public bool used;

    private Coroutine? m_offer;
    private Coroutine? m_hide;

    /// <summary>Told when a booster was placed on the board through this offer.</summary>
    public event Action? BoosterGiven;

    public enum Variant { None, Free, Video }

    // The watched video pays through the ads service, which asks the run for whoever gives the booster.
    protected override void Awake() => GameContext.Current.Set<Services.IFreeBoosterAdReward>(this);

    protected override void OnDestroy() => GameContext.Current.Clear<Services.IFreeBoosterAdReward>(this);

    private static bool VideoReady => Services.AdsIntegration.Instance?.IsRewardVideoAvailable(Placement) ?? false;

    /// <summary>Which offer a level gets: free above index 6 and below the advert level, a video above it.</summary>
    public static Variant VariantFor(int levelIndex, int adAfterLevel, bool videoReady) =>
        levelIndex > 6 && levelIndex < adAfterLevel ? Variant.Free
        : levelIndex > adAfterLevel && videoReady ? Variant.Video
        : Variant.None;

    public void Show()
    {
        ThisUi?.Hide();
        var variant = VariantFor(CurrentLevelIndex, RemoteSettingLoader.FreeBoosterAdAfterLevel,
            CurrentLevelIndex > RemoteSettingLoader.FreeBoosterAdAfterLevel && VideoReady);
        if (variant == Variant.None)
            return;
        StopRoutines();
        gameObject.SetActive(true);
        used = false;
        GetButton?.SetActive(variant == Variant.Free);
        AdButton?.SetActive(variant == Variant.Video);
        ResetLook();
        m_offer = StartCoroutine(Offer());
    }

    /// <summary>Showing: the panel itself, not the holder that waits for its moment.</summary>
    public bool Showing => gameObject.activeSelf && (ThisUi?.BaseObject?.activeSelf ?? false);

    private IEnumerator Offer()
    {
        // The offer starts with the level, whose first frame carries the scene's loading: the routine
        // takes its frame time from the frame after.
        yield return null;
        var wait = ThisUi?.WaitBeforeEnable ?? 1f;
        var step = Time.deltaTime;
        var passed = step;
        while (passed <= wait)
        {
            yield return null;
            passed += step;
        }
        if (ThisUi != null && ThisUi.Effect != AudioTagEffect.None && ThisUi.EffectDelay >= 0)
            AudioController.Instance?.PlayDelayed(ThisUi.Effect, ThisUi.EffectDelay);
        var ui = UIController.Instance;
        var writer = ui?.Writer;
        if (SceneServices.Tutorials.Active || (ui?.NewItemScreen?.activeSelf ?? false)
            || (writer != null && writer.gameObject.activeSelf && !writer.WritingCompleted))
        {
            gameObject.SetActive(false);
            m_offer = null;
            yield break;
        }
        ThisUi?.Show();
        while (passed <= 2.75f * wait)
        {
            yield return null;
            passed += step;
        }
        yield return HideAnimation();
        var until = passed + HideSeconds;
        while (passed <= until)
        {
            yield return null;
            passed += step;
        }
        ThisUi?.Hide();
        m_offer = null;
        gameObject.SetActive(false);
    }

    private IEnumerator HideAnimation()
    {
        var t = ThisUi?.BaseObject?.transform;
        var f = 0f;
        while (t != null && f < 1f)
        {
            f = MathF.Min(1f, f + Time.deltaTime / HideAnimationSeconds);
            t.localScale = Vector2.One * (1f - f);
            yield return null;
        }
    }

    private void ResetLook()
    {
        if (ThisUi?.BaseObject != null)
            ThisUi.BaseObject.transform.localScale = Vector2.One;
    }

    private IEnumerator HideRoutine()
    {
        var animation = StartCoroutine(HideAnimation());
        var passed = 0f;
        while (passed <= HideSeconds)
        {
            yield return null;
            passed += Time.deltaTime;
        }
        StopCoroutine(animation);
        ThisUi?.Hide();
        m_hide = null;
        gameObject.SetActive(false);
    }

    private void StopRoutines()
    {
        if (m_offer != null)
            StopCoroutine(m_offer);
        if (m_hide != null)
            StopCoroutine(m_hide);
        m_offer = m_hide = null;
    }

    public void ButtonGetFree()
    {
        if (used)
            return;
        used = true;
        Sound(AudioTagEffect.MapButton);
        StopRoutines();
        m_hide = StartCoroutine(HideRoutine());
        GiveBooster();
    }

    public void ButtonGetBooster()
    {
        if (used)
            return;
        used = true;
        Sound(AudioTagEffect.Cool);
        Sound(AudioTagEffect.MapButton);
        StopRoutines();
        m_hide = StartCoroutine(HideRoutine());
        // A watched video gives the booster through the ads service; with none ready it comes at once.
        if (VideoReady && Services.AdsIntegration.Instance is { } ads)
            ads.ShowAdForBooster();
        else
            GiveBooster();
    }

    /// <summary>Turns a block or an animal on the board into a special.</summary>
    public void GiveBooster()
    {
        Sound(AudioTagEffect.Yahoo);
        GameController.Instance?.FreeBooster();
        BoosterGiven?.Invoke();
    }

    private static void Sound(AudioTagEffect tag) => AudioController.Instance?.Play(tag);

    /// <summary>A small card above the booster bar: a gift, a line of text and the take button.</summary>
    public static FreeBoosterUi Build(Transform canvas)
    {
        var holder = LevelUi.Child(canvas, "FreeBoosterUi");
        holder.Stretch();
        FreeBoosterUi? ui = null;
        var card = LevelUi.Panel(holder, "Offer", new Vector2(900, 300), Vector2.Zero).transform;
        card.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // High on the board, which is empty at the start of a level, clear of the rows the player works.
        card.anchoredPosition = new Vector2(0, LevelScene.BoosterBarHeight + 900);
        LevelUi.Picture(card, "Gift", "icon/gift", new Vector2(180, 180), new Vector2(-320, 10), LevelUi.Gold).preserveAspect = true;
        LevelUi.Label(card, "Text", "A FREE BOOSTER FOR THIS LEVEL!", 50, new Vector2(560, 130), new Vector2(70, 70), LevelUi.Ink);
        var get = LevelUi.Button(card, "GetButton", "green", "TAKE IT!", new Vector2(400, 130), new Vector2(70, -65), () => ui?.ButtonGetFree(), 56);
        var ad = LevelUi.Button(card, "AdButton", "green", "", new Vector2(400, 130), new Vector2(70, -65), () => ui?.ButtonGetBooster(), 56);
        LevelUi.Picture(ad.transform, "Video", "icon/video", new Vector2(84, 84), new Vector2(-120, 4), Color.white).preserveAspect = true;
        LevelUi.ShadowLabel(ad.transform, "Label", "WATCH", 56, new Vector2(240, 100), new Vector2(40, 6));
        card.gameObject.SetActive(false);
        ui = holder.gameObject.AddComponent<FreeBoosterUi>(f =>
        {
            f.ThisUi = new TimedObject(card.gameObject, 2f, AudioTagEffect.MenuAppear);
            f.GetButton = get.gameObject;
            f.AdButton = ad.gameObject;
        });
        holder.gameObject.SetActive(false);
        return ui;
    }
}
