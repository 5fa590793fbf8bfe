/*
 * Builds the tutorial layer from code: a hidden bubble for each row of s_bubbles, the hidden
 * introduction of the first level, and the controller that runs them. Build makes the children
 * first and adds the controller last, because its Awake collects the TutorialEvent components
 * below the holder. The close buttons therefore get a function that looks the controller up when
 * tapped, not the controller itself. Texts, sizes and delays are set here; when a bubble appears
 * is decided in the other half of the class.
 */
using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using static Tumblewick.Audio.AudioTag;

namespace Tumblewick.LevelFlow.Tutorials;

public sealed partial class TutorialController
{
    /// <summary>One bubble as the level lays it out.</summary>
    private sealed record BubbleLayout(string Name, TutorialType Type, string Text, bool CloseButton);

    /// <summary>
    /// Names must differ, as Awake warns about a repeated one. A row with false has no OK button
    /// and must be ended by the game: Update does it for Present and OpenHelp, and a ":close"
    /// request can do it for any type. The bubbles are built in this order.
    /// </summary>
    private static readonly BubbleLayout[] s_bubbles =
    [
        new("Hammer", TutorialType.ItemHammer, "THE HAMMER SMASHES ANY TILE. TAP IT TO GET READY!", false),
        new("Hammer2", TutorialType.ItemHammer2, "NOW TAP A TILE TO SMASH IT!", false),
        new("Present", TutorialType.Present, "A PRESENT! TAP IT TO OPEN IT.", false),
        new("Killer", TutorialType.Killer, "WATCH OUT! AN ANIMAL IN THE TOP ROW FALLS OFF WHEN THE NEXT ROW COMES IN, AND THE LEVEL IS LOST.", true),
        new("Targets", TutorialType.Targets, "ALMOST THERE! COMBINE THESE ANIMALS TWICE MORE TO MEET THE TARGET.", true),
        new("Combo", TutorialType.Combo, "COMBINE SEVERAL PAIRS IN ONE MOVE FOR A COMBO AND EXTRA POINTS!", true),
        new("RandomBox", TutorialType.ComboBoxUsage, "YOU MADE A RANDOM BOX! DROP AN ANIMAL ON IT TO SEE WHAT IT BECOMES.", true),
        new("NewRow", TutorialType.NewRow, "NO NEED TO WAIT: TAP HERE TO BRING IN THE NEXT ROW NOW!", false),
        new("OpenHelp", TutorialType.OpenHelp, "TAP A TARGET TO SEE WHICH ANIMALS MAKE IT.", false),
    ];

    public const string IntroText1 = "DRAG AN ANIMAL ONTO AN EQUAL ONE TO COMBINE THEM INTO THE NEXT ANIMAL!";
    public const string IntroText2 = "COMBINE THE ANIMALS SHOWN AT THE TOP TO WIN THE LEVEL.";

    /// <summary>
    /// The tutorial layer over the level: one bubble per kind and the first level's introduction. Call it
    /// after the board, the top bar and the booster bar are built and before the popups, so the help and
    /// the writer open above a bubble.
    /// </summary>
    public static TutorialController Build(Transform canvas)
    {
        var holder = LevelUi.Child(canvas, "Tutorials");
        holder.Stretch();
        // Still null while the bubbles are built. The lambdas capture the variable and so see the
        // value assigned further down.
        TutorialController? controller = null;
        foreach (var bubble in s_bubbles)
            BuildBubble(holder, bubble, () => controller);

        var (intro, line2, go) = BuildIntro(holder, () => controller);
        controller = holder.gameObject.AddComponent<TutorialController>(c =>
        {
            // The three waits run side by side from the same moment, not one after another: the
            // panel appears after 0.15 s, the second line at 1.1 s and the button at 2 s. The
            // panel has to come first, because the other two are its children and cannot be seen
            // while it is hidden.
            c.FirstLevelTuto = new TimedObject(intro, 0.15f, AudioTagEffect.Tutorial);
            c.FirstLevelTuto2 = new TimedObject(line2, 1.1f, AudioTagEffect.Tutorial);
            c.FirstLevelTuto3 = new TimedObject(go, 2f, AudioTagEffect.MenuAppear);
        });
        return controller;
    }

    private static Transform TextBox(Transform parent, string text, Action? close, float width = 900)
    {
        // Estimates the lines at 30 characters each, with at least two. The 63 characters of the
        // combo text give 3 lines, so with a button the box is 70 + 3 * 62 + 140 = 396 high. A
        // longer text makes the box taller without further changes.
        var lines = Math.Max(2, (int)MathF.Ceiling(text.Length / 30f));
        var height = 70 + lines * 62 + (close != null ? 140 : 0);
        var box = LevelUi.Panel(parent, "TextBox", new Vector2(width, height), Vector2.Zero).transform;
        // With a button the text moves up by 60 to make room below it; without one it stays
        // centred.
        var label = LevelUi.Label(box, "Text", text, 50, new Vector2(width - 90, lines * 62 + 20),
            new Vector2(0, close != null ? 60 : 0));
        label.color = LevelUi.Ink;
        // Measured from the bottom edge, so the button keeps its place as the box grows: a height
        // of 396 puts it at -198 + 85 = -113.
        if (close != null)
            LevelUi.Button(box, "Close", "green", "OK", new Vector2(240, 110), new Vector2(0, -height / 2 + 85), close, 54);
        return box;
    }

    private static void BuildBubble(Transform holder, BubbleLayout bubble, Func<TutorialController?> owner)
    {
        var t = LevelUi.Child(holder, "Tutorial" + bubble.Name);
        t.Stretch();
        // These two types explain something general and point at nothing; PositionFor gives null
        // for them.
        var laidOut = bubble.Type is TutorialType.Combo or TutorialType.ComboBoxUsage;
        // Without a close button the action stays null, which also tells TextBox to leave out the
        // button and its space. Killer and Targets have handlers of their own; the rest share
        // ButtonBubbleClose, which is told the type.
        Action? close = !bubble.CloseButton ? null : bubble.Type switch
        {
            TutorialType.Killer => () => owner()?.ButtonKillerTutoClose(),
            TutorialType.Targets => () => owner()?.ButtonTargetsTutoClose(),
            _ => () => owner()?.ButtonBubbleClose(bubble.Type),
        };

        if (laidOut)
        {
            // Laid out on its own: a full dim and the text in the middle of the board.
            var root = LevelUi.Child(t, "Root");
            root.Stretch();
            var dim = LevelUi.Child(root, "Dim");
            // Margin and colour come from HoleOverlay, so this dim matches the one behind the
            // pointing bubbles.
            dim.Stretch(-HoleOverlay.Margin, -HoleOverlay.Margin, -HoleOverlay.Margin, -HoleOverlay.Margin);
            dim.gameObject.AddComponent<Image>(i => { i.sprite = null; i.color = HoleOverlay.DimColor; });
            var box = TextBox(root, bubble.Text, close);
            box.anchoredPosition = new Vector2(0, -80);
            // Only the inner root is hidden. The TutorialEvent sits on the parent, which stays
            // active, and gets the root as the object to show.
            root.gameObject.SetActive(false);
            t.gameObject.AddComponent<TutorialEvent>(e =>
            {
                e.TutorialName = bubble.Name;
                e.Type = bubble.Type;
                e.TutorialRoot = root;
                e.TutorialTextBox = box.gameObject;
            });
            return;
        }

        // The pointing kind: an overlay with a hole, and a root of zero size that carries the text
        // box and the finger, so both move with it to the place pointed at.
        var fill = HoleOverlay.Build(t);
        var pointRoot = LevelUi.Place(LevelUi.Child(t, "Root"), Vector2.Zero, Vector2.Zero);
        var text = TextBox(pointRoot, bubble.Text, close);
        var hand = LevelUi.Picture(pointRoot, "Finger", "ui/hand", new Vector2(120, 140), Vector2.Zero, LevelUi.Cream);
        pointRoot.gameObject.SetActive(false);
        t.gameObject.AddComponent<TutorialEvent>(e =>
        {
            e.TutorialName = bubble.Name;
            e.Type = bubble.Type;
            e.TutorialRoot = pointRoot;
            e.TutorialFill = fill;
            e.TutorialTextBox = text.gameObject;
            e.MovingFinger = hand.gameObject;
        });
    }

    private static (GameObject intro, GameObject line2, GameObject go) BuildIntro(Transform holder, Func<TutorialController?> owner)
    {
        var root = LevelUi.Child(holder, "FirstLevelTuto");
        root.Stretch();
        var dim = LevelUi.Child(root, "Dim");
        dim.Stretch(-HoleOverlay.Margin, -HoleOverlay.Margin, -HoleOverlay.Margin, -HoleOverlay.Margin);
        dim.gameObject.AddComponent<Image>(i => { i.sprite = null; i.color = HoleOverlay.DimColor; });
        // The panel shows the rule as a sum, animal 1 + animal 1 = animal 2, above the two lines
        // of text.
        var panel = LevelUi.Panel(root, "Panel", new Vector2(940, 760), new Vector2(0, -60)).transform;
        LevelUi.Ribbon(panel, "HOW TO PLAY", 700, new Vector2(0, 380), 64);
        LevelUi.Picture(panel, "Animal1", "animal/1/portrait", new Vector2(150, 150), new Vector2(-250, 170));
        LevelUi.Label(panel, "Plus", "+", 90, new Vector2(90, 120), new Vector2(-125, 170), LevelUi.Ink);
        LevelUi.Picture(panel, "Animal1b", "animal/1/portrait", new Vector2(150, 150), new Vector2(0, 170));
        LevelUi.Label(panel, "Equals", "=", 90, new Vector2(90, 120), new Vector2(125, 170), LevelUi.Ink);
        LevelUi.Picture(panel, "Animal2", "animal/2/portrait", new Vector2(150, 150), new Vector2(250, 170));
        LevelUi.Label(panel, "Line1", IntroText1, 48, new Vector2(840, 170), new Vector2(0, 0));
        var line2 = LevelUi.Label(panel, "Line2", IntroText2, 48, new Vector2(840, 130), new Vector2(0, -150)).gameObject;
        // The second line and the button start hidden inside the panel, each waiting for its own
        // TimedObject. Until the button appears the player cannot close the introduction with it.
        line2.SetActive(false);
        var go = LevelUi.Button(panel, "Go", "green", "LET'S GO!", new Vector2(360, 130), new Vector2(0, -300),
            () => owner()?.ButtonFirstTutoClose(), 60).gameObject;
        go.SetActive(false);
        root.gameObject.SetActive(false);
        return (root.gameObject, line2, go);
    }
}
