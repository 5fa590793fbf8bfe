/*
 * Shows which animal two equal ones make, as a row of two matching pictures and a result. Build
 * creates every picture up front, hidden; ChangeTarget then picks one child per container through
 * ShowOnly, which starts ScaleToNormal to let it grow in. The chosen id stays in m_helpIndex, so a
 * tap on the row opens the level's helper at the same animal.
 */
using Tumblewick.Scenes;
using System.Collections;
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;
using Tumblewick.Platform.UI;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

/// <summary>The picture equation beside the board (animal + animal = next animal); a tap opens the target help.</summary>
public sealed class ItemCombineHelp : Behaviour
{
    /// <summary>Child j - 1 of each container is the picture of animal j; child 17 of the target is the present.</summary>
    public const string HelpTextLine = "TAP HERE: WHICH PAIR MAKES WHICH ANIMAL?";

    public Transform? ItemFrom;
    public Transform? ItemFrom2;
    public Transform? ItemTarget;
    public Graphic? EqualsImg;
    public GameObject? HelpText;
    internal int m_helpIndex;
    internal bool m_helpOpened;
    private bool m_shownOnce;

    public int HelpIndex => m_helpIndex;

    protected override void OnEnable()
    {
        // Only the first enable sets the opening equation, so hiding and showing the row later
        // keeps the id chosen in the meantime.
        if (m_shownOnce)
            return;
        m_shownOnce = true;
        ChangeTarget(2);
    }

    /// <summary>
    /// An id of -1 clears the equation: the equals sign goes off, and no child matches -1 or 0, so
    /// all three containers are blank.
    /// </summary>
    public void ChangeTarget(int id)
    {
        HelpText?.SetActive(!m_helpOpened && CurrentMode == GameMode.Normal && CurrentLevelIndex == 2);
        if (EqualsImg != null)
            EqualsImg.enabled = id >= 0;
        m_helpIndex = id;
        ShowOnly(ItemFrom2, id, 0f);
        ShowOnly(ItemFrom, id, 0f);
        var maxItem = GameController.Instance?.MaxItem ?? 4;
        // The result is one animal higher, but past the highest item in play it becomes the
        // present: with MaxItem 4, id 3 gives animal 4, while id 4 gives child number
        // TotalCharacters.
        ShowOnly(ItemTarget, id + 1 <= maxItem ? id + 1 : GameConstants.TotalCharacters, 0.05f);
    }

    /// <summary>The picture of animal <paramref name="shown"/> (counting from 1) pops in; the rest hide.</summary>
    private void ShowOnly(Transform? container, int shown, float wait)
    {
        if (container == null)
            return;
        for (int j = 1; j <= container.childCount; j++)
        {
            var child = container.GetChild(j - 1);
            var show = j == shown;
            child.gameObject.SetActive(show);
            if (show && isActiveAndEnabled)
                StartCoroutine(ScaleToNormal(child, wait));
        }
    }

    /// <summary>Bound to the equation.</summary>
    public void ButtonOpenHelper()
    {
        m_helpOpened = true;
        HelpText?.SetActive(false);
        SceneServices.Level.OpenHelper(m_helpIndex);
    }

    public IEnumerator ScaleToNormal(Transform picture, float waitTime)
    {
        // The frame time is read once and used for every step. At 0.02 a wait of 0.05 takes three
        // frames (0, 0.02, 0.04) and the growth, at 0.2 a frame, about five. A wait of zero skips
        // the first loop.
        var step = Time.deltaTime;
        picture.localScale = Vector2.Zero;
        for (var waited = 0f; waited <= waitTime && waitTime > 0; waited += step)
            yield return null;
        var curve = GameController.Instance?.CombineCurve ?? AnimationCurve.EaseInOut(0, 0, 1, 1);
        for (var t = 0f; t < 1f; t += 10f * step)
        {
            if (!picture)
                yield break;
            var s = curve.Evaluate(t);
            picture.localScale = new Vector2(s, s);
            yield return null;
        }
        // The loop ends without drawing t = 1, so the full size is set here.
        if (picture)
            picture.localScale = Vector2.One;
    }

    /// <summary>Builds the equation under a parent with the animals' portraits.</summary>
    public static ItemCombineHelp Build(Transform parent)
    {
        var root = new GameObject("ItemHelper", parent);
        root.transform.sizeDelta = new Vector2(560, 150);
        root.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/badge/pill");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = new Color(1, 1, 1, 0.85f);
        });
        Transform Slot(string name, float x, int count)
        {
            var slot = new GameObject(name, root.transform).transform;
            slot.sizeDelta = new Vector2(120, 120);
            slot.anchoredPosition = new Vector2(x, 0);
            // The order of creation matters: ShowOnly finds animal j by its place, child j - 1,
            // not by its name. Numbers above MaxAnimalId get the present picture.
            for (int j = 1; j <= count; j++)
            {
                var sprite = j <= GameConstants.MaxAnimalId ? $"animal/{j}/portrait" : "special/present";
                var pic = new GameObject(j.ToString(), slot);
                pic.transform.Stretch();
                pic.AddComponent<Image>(i => { i.sprite = SpriteRegistry.Find(sprite); i.preserveAspect = true; i.raycastTarget = false; });
                pic.SetActive(false);
            }
            return slot;
        }
        Text Sign(string text, float x) =>
            BoardPrefabs.MakeText(root.transform, text, text, 70, Color.Hex("#4A3B2A"), new Vector2(x, 0), new Vector2(60, 100));
        var from = Slot("ItemFrom", -200, GameConstants.MaxAnimalId);
        Sign("+", -100);
        var from2 = Slot("ItemFrom2", 0, GameConstants.MaxAnimalId);
        var equalsImg = Sign("=", 100);
        var target = Slot("ItemTarget", 200, GameConstants.TotalCharacters);
        var help = BoardPrefabs.MakeText(root.transform, "HelpText", HelpTextLine, 50, Color.Hex("#5A189A"), new Vector2(0, -115), new Vector2(760, 70)).gameObject;
        var button = root.AddComponent<Button>();
        // ShowOnly skips a null container and the opening equation is set just once, so the
        // containers must be in place before OnEnable runs.
        var helper = root.AddComponent<ItemCombineHelp>(h =>
        {
            h.ItemFrom = from;
            h.ItemFrom2 = from2;
            h.ItemTarget = target;
            h.EqualsImg = equalsImg;
            h.HelpText = help;
        });
        button.onClick.AddListener(helper.ButtonOpenHelper);
        return helper;
    }
}
