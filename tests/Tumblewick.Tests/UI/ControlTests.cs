/*
 * Tests Slider, ScrollRect and InputField by feeding pointer, wheel and keyboard input into the
 * scene and reading back values, positions and events. Each class builds its control in the
 * constructor and steps one frame so that the layout is settled before a test acts. The slider and
 * input field classes also collect events in lists, which start empty because xUnit creates a new
 * instance per test. Input takes effect when a frame runs, through Host.Step or through StepWith,
 * which plays one hand-made InputFrame.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

[Collection("Scene")]
public sealed class SliderTests : UiFixture
{
    // Track 800 wide from x = 140 to 940 at y = 500; values 0..10.
    private readonly Slider m_slider;
    private readonly Transform m_fill;
    private readonly Transform m_handle;
    private readonly List<float> m_changes = new();

    public SliderTests()
    {
        var go = ImageAt("Slider", Root, new Vector2(540, 500), new Vector2(800, 60)).gameObject;
        var fillArea = Rect("FillArea", go.transform, new Vector2(400, 30), new Vector2(800, 60)).transform;
        m_fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.Zero).transform;
        // With no size of its own, the fill gets its extent from the anchors the slider sets: at
        // value 5 of 10, anchorMax.X is 0.5.
        m_fill.sizeDelta = Vector2.Zero;
        var handleArea = Rect("HandleArea", go.transform, new Vector2(400, 30), new Vector2(800, 60)).transform;
        var handle = ImageAt("Handle", handleArea, Vector2.Zero, new Vector2(60, 60));
        handle.transform.sizeDelta = new Vector2(60, 0);
        m_handle = handle.transform;
        m_slider = go.AddComponent<Slider>(s =>
        {
            s.maxValue = 10;
            s.fillRect = m_fill;
            s.handleRect = m_handle;
        });
        // Added after the slider is configured, so the list holds only changes a test causes.
        m_slider.onValueChanged.AddListener(m_changes.Add);
        Host.Step();
    }

    [Fact]
    public void Dragging_the_handle_sets_the_value_and_clamps_at_the_ends()
    {
        // 540 lies 400 of 800 units along the track, which is half of the range 0 to 10 and gives
        // 5.
        Host.Drag(new Vector2(140, 500), new Vector2(540, 500), frames: 8);
        Assert.Equal(5f, m_slider.value, 3);
        Assert.Equal(0.5f, m_fill.anchorMax.X, 3);
        Assert.Equal(540f, m_handle.position.X, 1);

        // The pointer ends beyond the track's right end at 940 and also leaves its height of 470
        // to 530. The first must clamp to 10, and the second must not end the drag.
        Host.Drag(new Vector2(540, 500), new Vector2(1400, 560), frames: 8);
        Assert.Equal(10f, m_slider.value);
        Host.Drag(new Vector2(940, 500), new Vector2(-300, 500), frames: 8);
        Assert.Equal(0f, m_slider.value);
        Assert.Equal(0f, m_changes.Min());
        Assert.Equal(10f, m_changes.Max());
    }

    [Fact]
    public void Pressing_the_track_jumps_there_and_whole_numbers_round()
    {
        m_slider.wholeNumbers = true;
        // 64 % of the track is 6.4, which rounds to 6. The later click at 61 % is 6.1 and rounds
        // to 6 again, so it is no change.
        Click(new Vector2(140 + 800 * 0.64f, 500));
        Assert.Equal(6f, m_slider.value);
        Assert.Equal(new[] { 6f }, m_changes);

        // Moving to the value it already has reports nothing.
        Click(new Vector2(140 + 800 * 0.61f, 500));
        Assert.Single(m_changes);

        // Setting from code clamps too, and the event carries the clamped 10, not 42.
        // SetValueWithoutNotify then moves the value to 3 without adding to the list.
        m_slider.value = 42;
        Assert.Equal(10f, m_slider.value);
        m_slider.SetValueWithoutNotify(3);
        Assert.Equal(3f, m_slider.value);
        Assert.Equal(new[] { 6f, 10f }, m_changes);
    }

    /// <summary>
    /// The points lie a quarter of the way along: (340 - 140) / 800 horizontally and (485 - 470) /
    /// 60 vertically. That gives 2.5 from the near end and, with the direction reversed, 7.5.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 340f, 500f, 2.5f)]
    [InlineData(Slider.Direction.RightToLeft, 340f, 500f, 7.5f)]
    [InlineData(Slider.Direction.BottomToTop, 540f, 485f, 2.5f)]
    [InlineData(Slider.Direction.TopToBottom, 540f, 485f, 7.5f)]
    public void Direction_decides_which_end_is_the_minimum(Slider.Direction direction, float x, float y, float expected)
    {
        m_slider.direction = direction; // vertically the track is 60 high: y 470..530
        Click(new Vector2(x, y));
        Assert.Equal(expected, m_slider.value, 2);
    }

    [Fact]
    public void Not_interactable_slider_ignores_the_pointer()
    {
        m_slider.interactable = false;
        Host.Drag(new Vector2(140, 500), new Vector2(800, 500));
        Assert.Equal(0f, m_slider.value);
        Assert.Empty(m_changes);
    }
}

[Collection("Scene")]
public sealed class ScrollRectTests : UiFixture
{
    // A 1000-high window at y 460..1460 over a 3000-high list whose top starts at the window's top.
    private readonly ScrollRect m_scroll;
    private readonly Transform m_content;

    public ScrollRectTests()
    {
        var view = ImageAt("View", Root, new Vector2(540, 960), new Vector2(800, 1000));
        view.gameObject.AddComponent<RectMask2D>();
        var content = new GameObject("Content", view.transform);
        // Anchored along the view's top edge over its full width, so the sizeDelta X of 0 below
        // means as wide as the view, and the offset is measured from the top.
        content.transform.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f));
        content.transform.sizeDelta = new Vector2(0, 3000);
        content.transform.anchoredPosition = Vector2.Zero;
        m_content = content.transform;
        m_scroll = view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = m_content;
            s.horizontal = false;
        });
        Host.Step();
    }

    /// <summary>
    /// Scroll offset of the list: 0 with its top at the window's top, 3000 - 1000 = 2000 at its
    /// end, and negative while it is pulled past the top.
    /// </summary>
    private float Y => m_content.anchoredPosition.Y;

    [Fact]
    public void Slow_drag_moves_the_content_with_the_finger_and_it_stays()
    {
        var from = new Vector2(540, 800);
        Host.Press(from);
        Host.Step();
        // 60 moves of 5 units add up to 300, well inside the range of 2000, so the content must
        // follow one to one. The normalised position counts from 1 at the top, which makes it 1 -
        // 300 / 2000 = 0.85.
        for (int i = 1; i <= 60; i++)
        {
            Host.Move(from + new Vector2(0, 5 * i));
            Host.Step();
        }
        Host.Step(30); // hold still so no throw is left
        Host.Release(from + new Vector2(0, 300));
        Host.Step(60);
        Assert.InRange(Y, 299.5f, 300.5f); // a held finger leaves at most a crawl of speed
        Assert.Equal(1f - Y / 2000f, m_scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_past_the_end_stretches_less_than_the_finger_and_springs_back()
    {
        Host.Press(new Vector2(540, 1200));
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Host.Move(new Vector2(540, 1200 - 40 * i));
            Host.Step();
        }
        // Pulled down by 400 past the top: the rubber band lets it go part of the way.
        Assert.InRange(Y, -399f, -50f);
        Host.Release(new Vector2(540, 800));
        Host.Step();
        // Taken one frame after the release. The later position must be higher, so the content
        // springs back over several frames and does not snap to 0 at once.
        var right = Y;
        Host.Step(60);
        Assert.True(Y > right);
        Assert.Equal(0f, Y, 1);
        Assert.Equal(Vector2.Zero, m_scroll.velocity);
    }

    [Fact]
    public void A_throw_keeps_moving_and_slows_down_then_stops_inside_the_bounds()
    {
        // 300 units in 3 frames is 100 per frame, and the pointer does not rest before the
        // release, so the speed remains as a throw.
        Host.Drag(new Vector2(540, 700), new Vector2(540, 1000), frames: 3);
        var atRelease = Y;
        Assert.True(m_scroll.velocity.Y > 1000f);
        Host.Step(5);
        var early = Y - atRelease;
        Assert.True(early > 0);
        Host.Step(600);
        Assert.Equal(Vector2.Zero, m_scroll.velocity);
        Assert.InRange(Y, 0f, 2000.5f);
        // Shows that the list went on moving after the first five frames. The range above allows
        // half a unit of tolerance at the far end.
        Assert.True(Y > atRelease + early);
    }

    [Fact]
    public void Wheel_scrolls_by_the_sensitivity_and_is_clamped_by_the_ends()
    {
        var over = new InputFrame { PointerPosition = new Vector2(540, 960) };
        // A negative delta scrolls towards the end of the list. The following +10 would lead to
        // eight sensitivities before the start, so it must stop at 0.
        StepWith(over with { ScrollDelta = -2 });
        Assert.Equal(2 * m_scroll.scrollSensitivity, Y, 2);
        StepWith(over with { ScrollDelta = 10 });
        Assert.Equal(0f, Y, 2);
        var seen = new List<Vector2>();
        // Added only after the wheel steps, so the single event belongs to the jump to normalised
        // position 0, the end of the list at offset 2000.
        m_scroll.onValueChanged.AddListener(seen.Add);
        m_scroll.verticalNormalizedPosition = 0f;
        Host.Step();
        Assert.Equal(2000f, Y, 1);
        Assert.Single(seen);
        Assert.Equal(0f, seen[0].Y, 3);
    }

    [Fact]
    public void Content_under_the_mask_is_not_hit_outside_the_window()
    {
        // The item lies far below the window's lower edge at 460. The ray goes through the item's
        // own position, so it would be hit if the RectMask2D did not clip it.
        var item = ImageAt("Item", m_content, new Vector2(400, -2500), new Vector2(800, 200));
        var hits = CanvasWalker.RaycastAll(item.transform.position);
        Assert.DoesNotContain(hits, h => h.gameObject == item.gameObject);
    }
}

[Collection("Scene")]
public sealed class InputFieldTests : UiFixture
{
    private readonly InputField m_field;
    private readonly Text m_placeholder;
    private readonly List<string> m_ended = new();
    private readonly List<string> m_changed = new();

    public InputFieldTests()
    {
        var box = ImageAt("Name", Root, new Vector2(540, 960), new Vector2(600, 100));
        var text = Rect("Text", box.transform, new Vector2(300, 50), new Vector2(560, 80)).AddComponent<Text>();
        m_placeholder = Rect("Placeholder", box.transform, new Vector2(300, 50), new Vector2(560, 80)).AddComponent<Text>();
        m_placeholder.text = "Your name";
        m_field = box.gameObject.AddComponent<InputField>(f =>
        {
            f.textComponent = text;
            f.placeholder = m_placeholder;
            f.characterLimit = 8;
        });
        m_field.onEndEdit.AddListener(m_ended.Add);
        m_field.onValueChanged.AddListener(m_changed.Add);
        Host.Step();
    }

    /// <summary>
    /// Plays one frame with the whole string as typed text. The pointer rests at (10, 10), away
    /// from the field, and nothing is pressed, so typing does not change the focus by itself.
    /// </summary>
    private void Type(string chars, params KeyCode[] keys) =>
        StepWith(new InputFrame { PointerPosition = new Vector2(10, 10), TypedText = chars, KeysPressed = keys });

    [Fact]
    public void Typing_needs_focus_respects_the_limit_and_return_ends_the_edit()
    {
        Type("ignored");
        Assert.Equal("", m_field.text);

        Click(new Vector2(540, 960));
        Assert.True(m_field.isFocused);
        Type("Wicky");
        Assert.Equal("Wicky", m_field.text);
        Assert.Equal("Wicky", m_field.textComponent!.text);
        Assert.False(m_placeholder.enabled);
        Assert.NotNull(m_field.caret);

        // The limit is 8 and "Wicky" takes 5, so only the first three characters of the new text
        // fit and the rest is dropped.
        Type(" the great");
        Assert.Equal("Wicky th", m_field.text);
        // Deleting works both as a key press and as backspace characters in the typed text. The
        // two characters in one frame remove two letters but report one change, which is why
        // m_changed ends with "Wicky t" and "Wicky".
        Type("", KeyCode.Backspace);
        Type("\b\b");
        Assert.Equal("Wicky", m_field.text);
        Type("", KeyCode.Return);
        Assert.False(m_field.isFocused);
        Assert.Equal(new[] { "Wicky" }, m_ended);
        Assert.Equal(new[] { "Wicky", "Wicky th", "Wicky t", "Wicky" }, m_changed);
        Assert.False(m_field.caret!.enabled);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit_and_empty_text_shows_the_placeholder()
    {
        Click(new Vector2(540, 960));
        Type("ab");
        // Emptying the field brings the placeholder back while the field is still being edited.
        Type("\b\b");
        Assert.True(m_placeholder.enabled);
        // y = 200 is outside the field, which spans 910 to 1010. The press there ends the edit,
        // and the end is reported even though the text is empty.
        Click(new Vector2(540, 200));
        Assert.False(m_field.isFocused);
        Assert.Equal(new[] { "" }, m_ended);
        Type("zz");
        Assert.Equal("", m_field.text);
    }
}
