/*
 * SetupItem loads the stock, compares the saved level with the unlock level and leaves the button
 * hidden, locked or usable. ButtonActivate then arms the booster, disarms it on a second press, or
 * opens the shop when none is left. UseSpecial and AddItems change the stock and save it at once,
 * so m_count and the stored value stay in step. Until SetupItem has enabled the button, presses do
 * nothing.
 */
using Tumblewick.Scenes;
using Tumblewick.Audio;
using Tumblewick.LevelFlow;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;
using static Tumblewick.Audio.AudioTag;
using static Tumblewick.Levels.GameModeController;

namespace Tumblewick.Board;

/// <summary>
/// One booster button of the booster bar: its stock, its unlock level, arming and spending it.
/// </summary>
public partial class SpecialItem : IBoosterButton
{
    public const string LockedLabelFormat = "LVL {0}";
    public const string NewKeyFormat = "new_{0}";

    /// <summary>The booster of this button.</summary>
    public SpecialItemType ItemType;
    /// <summary>Level index from which the button may be used; replaced at set-up.</summary>
    public int VisibleAfterLevel = 10;
    public Text? CountText;
    public Text? UnlockLevelText;
    public Image? ItemImg;
    public GameObject? ActiveItem;
    public GameObject? PlusImg;
    public Sprite? LockedSprite;
    public Sprite? ItemSprite;

    public bool IsActivated;
    internal int m_count;
    internal bool m_enableItem;

    public SpecialItemType Type => ItemType;
    public int Count => m_count;
    public bool Enabled => m_enableItem;

    public int GetItemIndex() => GameConstants.GetItemIndex(ItemType);

    private static void Sound(AudioTagEffect tag) => AudioController.Instance?.Play(tag);
    private static void CloseTutorial(string name) => GameController.RaiseTutorial(name + ":close");

    public void SetupItem()
    {
        IsActivated = false;
        ActiveItem?.SetActive(false);
        UnlockLevelText?.gameObject.SetActive(false);
        var index = GetItemIndex();
        var levels = GameConstants.SpecialItemUnlockLevels;
        // An index outside the table keeps the value VisibleAfterLevel already had.
        VisibleAfterLevel = index >= 0 && index < levels.Length ? levels[index] : VisibleAfterLevel;
        m_count = GameDataController.LoadOr(BoosterStock.KeyFor(ItemType), BoosterStock.DefaultCount(ItemType));
        if (ItemImg != null && ItemSprite != null)
            ItemImg.sprite = ItemSprite;
        // Runs before the lock check because it turns the plus sign on for an empty stock; the
        // locked branch below has to turn it off again.
        SetCountText();

        m_enableItem = false;
        // Puzzle mode leaves before the unlock check, so the button stays disabled and no booster
        // is marked as announced there.
        if (CurrentMode == GameMode.Puzzle)
        {
            gameObject.SetActive(false);
            return;
        }
        if (GameDataController.Exists(GameConstants.StorageLvl))
        {
            m_enableItem = GameDataController.LoadOr(GameConstants.StorageLvl, 0) >= VisibleAfterLevel;
            var newKey = string.Format(NewKeyFormat, index);
            // The new_ key marks a booster as announced. It is saved before the announcement, so
            // later set-ups skip it.
            if (m_enableItem && !GameDataController.Exists(newKey))
            {
                GameDataController.Save(1, newKey);
                GameDataController.Save(index, GameConstants.StorageNewItem);
                SceneServices.Level.ShowNewItem(index);
            }
        }
        if (!m_enableItem)
        {
            if (ItemImg != null && LockedSprite != null)
                ItemImg.sprite = LockedSprite;
            PlusImg?.SetActive(false);
            if (UnlockLevelText != null)
            {
                // Levels are counted from 0 in the code and from 1 on the label: a
                // VisibleAfterLevel of 10 reads "LVL 11".
                UnlockLevelText.text = string.Format(LockedLabelFormat, VisibleAfterLevel + 1);
                UnlockLevelText.gameObject.SetActive(true);
            }
            CountText?.gameObject.SetActive(false);
        }
        else
        {
            CountText?.gameObject.SetActive(true);
        }
        // Every button depends on the key of booster index 1, not its own, so an unlocked or
        // locked button stays hidden until that key exists. A key saved just above already counts.
        gameObject.SetActive(GameDataController.Exists(string.Format(NewKeyFormat, 1)));
    }

    /// <summary>Bound to the button.</summary>
    public void ButtonActivate()
    {
        if (!m_enableItem)
            return;
        Sound(AudioTagEffect.ItemSelect);
        if (ItemType == SpecialItemType.Hammer)
            CloseTutorial("ItemHammer");
        var ui = UIController.Instance;
        // Tested before the stock, so a second press cancels without spending anything or opening
        // the shop.
        if (IsActivated)
        {
            DeActivate();
            if (ItemType == SpecialItemType.Hammer)
                CloseTutorial("ItemHammer2");
            ui?.ActivateSpecial(false, this);
            return;
        }
        if (m_count <= 0)
        {
            SceneServices.Level.OpenBoosterShop(ItemType);
            return;
        }
        IsActivated = true;
        ActiveItem?.SetActive(true);
        ui?.ActivateSpecial(true, this);
    }

    /// <summary>Spends one booster of this button.</summary>
    public void UseSpecial()
    {
        // Expects a button armed by ButtonActivate, which requires a count above zero; the count
        // is not tested again here.
        if (ItemType == SpecialItemType.Hammer)
            CloseTutorial("ItemHammer2");
        CombineStorage.Instance?.UseItem(ItemType);
        DeActivate();
        m_count--;
        GameDataController.Save(m_count, BoosterStock.KeyFor(ItemType));
        SetCountText();
    }

    /// <summary>
    /// Clears the button's own state only; ButtonActivate tells UIController separately.
    /// </summary>
    public void DeActivate()
    {
        IsActivated = false;
        ActiveItem?.SetActive(false);
    }

    public void AddItems(int count)
    {
        // A plain + could wrap to a negative count on overflow, which SetCountText would show as
        // empty.
        m_count = DiamondBalance.SaturatingAdd(m_count, count);
        GameDataController.Save(m_count, BoosterStock.KeyFor(ItemType));
        SetCountText();
    }

    /// <summary>The count, or nothing when none is left (the plus sign then offers the shop).</summary>
    public void SetCountText()
    {
        if (CountText != null)
            CountText.text = m_count <= 0 ? "" : m_count.ToString();
        PlusImg?.SetActive(m_count <= 0);
    }
}
