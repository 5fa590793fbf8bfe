/*
 * Drives a Button, its pressed and hover looks, and Toggles with simulated pointer input. The
 * constructor makes one button in the scene and counts its clicks in m_clicks, which starts at 0
 * for each test because xUnit creates a new instance. Tests announce input with Press, Move and
 * Release and then call Host.Step to let the scene react; an assertion made before the step would
 * see the old state. Results are read from the click count, the pointer flags and the colour given
 * to the renderer.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other; the slider, scroll and
/// input field tests belong to this one too.
/// </summary>
[Collection("Scene")]
public sealed class ButtonTests : UiFixture
{
    private readonly Button m_button;
    private readonly Image m_image;
    private int m_clicks;

    public ButtonTests()
    {
        // Centred at (540, 960) and 300 by 120 in size, the button covers x 390 to 690 and y 900
        // to 1020. The coordinates in the tests below rely on this.
        m_image = ImageAt("Button", Root, new Vector2(540, 960), new Vector2(300, 120));
        m_button = m_image.gameObject.AddComponent<Button>();
        m_button.onClick.AddListener(() => m_clicks++);
    }

    /// <summary>
    /// Only x varies, since y stays at 960. 540 is the button's middle, 900 lies off it, and 689 is
    /// one unit inside its right edge at 690.
    /// </summary>
    public static TheoryData<string, float, float, int> Gestures => new()
    {
        { "press and release on it", 540, 540, 1 },
        { "press on it, release off it", 540, 900, 0 },
        { "press off it, release on it", 900, 540, 0 },
        { "release just inside the edge", 540, 689, 1 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Clicks_only_when_press_and_release_are_on_it(string gesture, float pressX, float releaseX, int expected)
    {
        // Press, move and release each get a frame of their own here; the next test covers a press
        // and release within one frame. The gesture text serves only as the failure message.
        Host.Press(new Vector2(pressX, 960));
        Host.Step();
        Host.Move(new Vector2(releaseX, 960));
        Host.Step();
        Host.Release(new Vector2(releaseX, 960));
        Host.Step();
        Assert.True(expected == m_clicks, gesture);
    }

    [Fact]
    public void A_tap_whose_press_and_release_fall_in_one_frame_still_clicks()
    {
        Host.Press(new Vector2(540, 960));
        Host.Release(new Vector2(540, 960));
        Host.Step();
        Assert.Equal(1, m_clicks);
        // The release must also clear the pressed flag when both events arrive in the same step,
        // or the button would stay held.
        Assert.False(m_button.isPointerDown);
    }

    [Fact]
    public void A_raycast_blocking_picture_on_top_takes_the_click_and_a_see_through_one_does_not()
    {
        // Added after the button under the same parent, the cover lies on top of it, and at 1080
        // by 400 it hides the whole button.
        var cover = ImageAt("Cover", Root, new Vector2(540, 960), new Vector2(1080, 400));
        Click(new Vector2(540, 960));
        Assert.Equal(0, m_clicks);
        Assert.True(Events.IsPointerOverGameObject());

        cover.raycastTarget = false;
        Click(new Vector2(540, 960));
        Assert.Equal(1, m_clicks);

        // A child label of the button is hit first but the click finds the button above it.
        var label = Rect("Label", m_button.transform, new Vector2(150, 60), new Vector2(200, 80)).AddComponent<Text>();
        label.raycastTarget = true;
        Click(new Vector2(540, 960));
        Assert.Equal(2, m_clicks);
    }

    [Fact]
    public void Not_interactable_or_in_a_group_that_forbids_interaction_gives_no_click()
    {
        m_button.interactable = false;
        Click(new Vector2(540, 960));
        Assert.Equal(0, m_clicks);

        m_button.interactable = true;
        var group = Root.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        Click(new Vector2(540, 960));
        Assert.Equal(0, m_clicks);

        // Differs from the case above: with blocksRaycasts off, nothing under the group is hit at
        // all, so the pointer does not even count as being over an object.
        group.interactable = true;
        group.blocksRaycasts = false;
        Click(new Vector2(540, 960));
        Assert.Equal(0, m_clicks);
        Assert.False(Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Interactable_follows_every_change_to_the_canvas_groups_above_it_at_once()
    {
        var middle = new GameObject("middle", Root);
        var shelf = new GameObject("shelf", Root);
        var closed = shelf.AddComponent<CanvasGroup>(g => g.interactable = false);
        m_button.transform.SetParent(middle.transform);
        // Filled by the second step and used by the later ones through the closures, so the steps
        // depend on their order: each starts from the state the previous one left.
        CanvasGroup? group = null;
        // Each answer is asked right after the change, with the one before it still fresh.
        var steps = new (string What, Action Change, bool Interactable)[]
        {
            ("no group", () => { }, true),
            ("a closed group added above", () => group = middle.AddComponent<CanvasGroup>(g => g.interactable = false), false),
            ("the group opened", () => group!.interactable = true, true),
            ("the group closed again", () => group!.interactable = false, false),
            ("the group disabled", () => group!.enabled = false, true),
            ("the group enabled", () => group!.enabled = true, false),
            ("the group removed", () => EngineObject.DestroyImmediate(group), true),
            ("moved under a closed group", () => m_button.transform.SetParent(shelf.transform), false),
            ("moved back out", () => m_button.transform.SetParent(middle.transform), true),
            ("the shelf's group opened, moved under it", () => { closed.interactable = true; m_button.transform.SetParent(shelf.transform); }, true),
        };
        // There is no Host.Step in this loop, so an answer that is refreshed only once per frame
        // would fail.
        foreach (var (what, change, interactable) in steps)
        {
            change();
            Assert.True(interactable == m_button.IsInteractable(), what);
        }
    }

    [Fact]
    public void Pressed_look_tints_and_shrinks_while_held_and_comes_back_after()
    {
        m_button.transition = Selectable.Transition.ColorTint | Selectable.Transition.Scale;
        m_button.pressedScale = 0.9f;
        Host.Press(new Vector2(540, 960));
        // Ten frames let the tint and the scaling reach their end values, which are compared next.
        Host.Step(10);
        Assert.Equal(m_button.pressedColor, m_image.rendererColor);
        Assert.Equal(0.9f, m_button.transform.localScale.X, 3);
        Assert.Equal(Color.white, m_image.color); // the game's own colour is untouched

        Host.Release(new Vector2(540, 960));
        Host.Step(10);
        Assert.Equal(m_button.highlightedColor, m_image.rendererColor); // the mouse is still over it
        Assert.Equal(Vector2.One, m_button.transform.localScale);
        Assert.Equal(1, m_clicks);
    }

    [Fact]
    public void Hover_highlights_and_sliding_off_while_held_drops_the_pressed_look()
    {
        Host.Move(new Vector2(540, 960));
        Host.Step(10);
        Assert.True(m_button.isPointerInside);
        Assert.Equal(m_button.highlightedColor, m_image.rendererColor);

        Host.Press(new Vector2(540, 960));
        Host.Step(10);
        Assert.Equal(m_button.pressedColor, m_image.rendererColor);
        // y = 300 is far below the button's lower edge at 900. With the pointer still held, the
        // look must fall back to normal, not to highlighted, and the release out there must not
        // click.
        Host.Move(new Vector2(540, 300));
        Host.Step(10);
        Assert.False(m_button.isPointerInside);
        Assert.Equal(m_button.normalColor, m_image.rendererColor);
        Host.Release(new Vector2(540, 300));
        Host.Step();
        Assert.Equal(0, m_clicks);
    }

    [Fact]
    public void A_press_that_turns_into_a_drag_of_the_list_around_it_is_no_click()
    {
        var view = ImageAt("View", Root, new Vector2(540, 960), new Vector2(1080, 1200));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Rect("Content", view.transform, new Vector2(540, 600), new Vector2(1080, 3000));
        scroll.content = content.transform;
        scroll.horizontal = false;
        m_button.transform.SetParent(content.transform);
        // Half of the content's height of 3000 puts the button in the middle of the list. Its
        // scene position is read after a step instead of being worked out here.
        m_button.transform.anchoredPosition = new Vector2(540, 1500);
        Host.Step();
        var at = m_button.transform.position;

        // The list follows the pointer and carries the button along, so the release can still land
        // on the button. What must prevent the click is that the press became a drag.
        Host.Drag(at, at + new Vector2(0, 200), frames: 10);
        Assert.Equal(0, m_clicks);
        Assert.False(m_button.isPointerDown);

        // The wait lets the throw run out; the position is then read again because the list has
        // moved the button.
        Host.Step(120);
        Click(m_button.transform.position);
        Assert.Equal(1, m_clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_event_system_keeps_working()
    {
        // With rethrowing on, the listener's exception would surface in the test. The counting
        // listener was added first, in the constructor, and the second click shows that input is
        // still handled after a failure.
        Host.Engine.RethrowExceptions = false;
        m_button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        Click(new Vector2(540, 960));
        Click(new Vector2(540, 960));
        Assert.Equal(2, m_clicks);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_check_and_a_group_keeps_one_on()
    {
        var a = ImageAt("A", Root, new Vector2(200, 300), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        var b = ImageAt("B", Root, new Vector2(400, 300), new Vector2(100, 100)).gameObject.AddComponent<Toggle>();
        var check = ImageAt("Check", a.transform, new Vector2(50, 50), new Vector2(60, 60));
        // The check lies over the toggle; with its raycastTarget off, the click lands on the
        // toggle itself.
        check.raycastTarget = false;
        a.graphic = check;
        var changes = new List<bool>();
        a.onValueChanged.AddListener(changes.Add);
        Host.Step();
        Assert.False(check.enabled);

        Click(new Vector2(200, 300));
        Assert.True(a.isOn);
        Assert.True(check.enabled);
        Click(new Vector2(200, 300));
        Assert.False(a.isOn);
        Assert.Equal(new[] { true, false }, changes);

        // Both toggles are off when they join. Clicking a turns it on, then clicking b turns b on
        // and has the group turn a off.
        var group = Root.gameObject.AddComponent<ToggleGroup>();
        a.group = group;
        b.group = group;
        Click(new Vector2(200, 300));
        Click(new Vector2(400, 300));
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        Click(new Vector2(400, 300)); // the group allows no switch-off
        Assert.True(b.isOn);
    }
}
