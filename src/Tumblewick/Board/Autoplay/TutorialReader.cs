using System.Numerics;
using Tumblewick.LevelFlow;
using Tumblewick.LevelFlow.Tutorials;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Board.Autoplay;

/// <summary>
/// What a player does with the level's lessons and popups: reads what is on top and taps it. A bubble
/// with a button gets its button; a bubble that points at something gets a tap in its hole; the
/// introduction, the new-booster popup and the target help get their own buttons once they take taps.
/// </summary>
public static class TutorialReader
{
    /// <summary>The next tap the screen asks for, or null when nothing waits for the player.</summary>
    public static (Vector2 point, string what)? NextTap()
    {
        var ui = UIController.Instance;
        if (ui?.NewItemScreen is { activeSelf: true } newItem)
        {
            var cont = newItem.GetComponent<NewItemUi>()?.ContinueButton;
            return cont is { interactable: true } ? (Centre(cont.transform), "new booster: continue") : null;
        }

        var lessons = TutorialController.Instance;
        if (lessons != null && lessons.TutorialActive)
        {
            var intro = lessons.FirstLevelTuto?.BaseObject;
            if (intro is { activeInHierarchy: true })
                return ActiveButton(intro) is { } go ? (Centre(go.transform), "introduction: " + go.gameObject.name) : null;
            foreach (var bubble in lessons.Tutorials)
            {
                if (!bubble.visible || !(bubble.TutorialRoot?.gameObject.activeInHierarchy ?? false))
                    continue;
                if (bubble.TutorialTextBox != null && ActiveButton(bubble.TutorialTextBox) is { } close)
                    return (Centre(close.transform), $"{bubble.Type} bubble: {close.gameObject.name}");
                if (bubble.PointedAt is { } at && at)
                    return (Centre(at), $"{bubble.Type} bubble: its hole");
            }
        }

        // A typed hint is read to its end, then sent away with its button.
        if (ui?.Writer is { gameObject.activeInHierarchy: true } writer)
            return writer.WritingCompleted && writer.EndButton is { activeInHierarchy: true } end
                ? (Centre(end.transform), "writer: OK")
                : null;

        // The help a lesson opened: read, then closed.
        if (ui?.TargetHelp is { gameObject.activeInHierarchy: true } help && ActiveButton(help.gameObject, "Close") is { } ok)
            return (Centre(ok.transform), "target help: close");
        return null;
    }

    /// <summary>Something on top still reveals itself (a text being typed, a popup not yet tappable): wait for it.</summary>
    public static bool Revealing()
    {
        var ui = UIController.Instance;
        return (TutorialController.Instance?.TutorialActive ?? false)
               || (ui?.NewItemScreen?.activeInHierarchy ?? false)
               || (ui?.Writer?.gameObject.activeInHierarchy ?? false);
    }

    /// <summary>The first shown, tappable button under a root (optionally of one name).</summary>
    private static Button? ActiveButton(GameObject root, string? name = null)
    {
        foreach (var b in root.GetComponentsInChildren<Button>())
            if (b.gameObject.activeInHierarchy && b.interactable && (name == null || b.gameObject.name == name))
                return b;
        return null;
    }

    public static Vector2 Centre(Transform t)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        return (c[0] + c[2]) / 2;
    }
}
