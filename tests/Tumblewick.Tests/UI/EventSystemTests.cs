/*
 * Drives presses, moves, releases and wheel turns through the event system and checks which
 * pointer callbacks reach a handler, in what order and with what values. The constructor builds a
 * panel carrying a logging handler, with a child picture inside it. Each test then feeds input
 * through Host, steps a frame to have it handled, and compares the log. xUnit makes a new instance
 * per test, so the log starts empty.
 */
using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

[Collection("Scene")]
public sealed class EventSystemTests : UiFixture
{
    private sealed class Probe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Entries keep call order, so comparing the whole list also proves that no other callback
        /// came.
        /// </summary>
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.position.X}");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {e.pressPosition.X} {e.position.X} {e.dragging}");
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.delta.X}");
        public void OnEndDrag(PointerEventData e) => Log.Add($"end {e.position.X}");
        public void OnScroll(PointerEventData e) => Log.Add($"scroll {e.scrollDelta.Y}");
    }

    private readonly Probe m_probe;

    public EventSystemTests()
    {
        var panel = ImageAt("Panel", Root, new Vector2(540, 960), new Vector2(800, 800));
        m_probe = panel.gameObject.AddComponent<Probe>();
        // The hit lands on a child picture; the handler is found above it.
        ImageAt("Child", panel.transform, new Vector2(400, 400), new Vector2(200, 200));
    }

    [Fact]
    public void Drag_passes_the_threshold_then_streams_moves_and_a_drag_is_not_a_click()
    {
        Host.Press(new Vector2(540, 960));
        Host.Step();
        // This move gets its own frame so that the next delta counts from 545: 560 - 545 gives
        // "drag 15", although the press was at 540.
        Host.Move(new Vector2(545, 960)); // under the threshold
        Host.Step();
        Host.Move(new Vector2(560, 960));
        Host.Step();
        Host.Move(new Vector2(600, 960));
        Host.Step();
        Host.Release(new Vector2(600, 960));
        Host.Step();
        Assert.Equal(new[] { "down 540", "begin 540 560 True", "drag 15", "drag 40", "up", "end 600" }, m_probe.Log);
    }

    [Fact]
    public void A_short_wobble_stays_a_click_and_the_wheel_goes_to_the_handler_under_the_pointer()
    {
        Host.Press(new Vector2(540, 960));
        Host.Step();
        // 6 across and 4 up is about 7.2 units of travel, still a click.
        Host.Move(new Vector2(546, 964));
        Host.Step();
        Host.Release(new Vector2(546, 964));
        Host.Step();
        Assert.Equal(new[] { "down 540", "up", "click" }, m_probe.Log);

        m_probe.Log.Clear();
        StepWith(new InputFrame { PointerPosition = new Vector2(540, 960), ScrollDelta = 1.5f });
        // (40, 40) lies off the panel, so this turn adds no entry.
        StepWith(new InputFrame { PointerPosition = new Vector2(40, 40), ScrollDelta = 1f });
        Assert.Equal(new[] { "scroll 1.5" }, m_probe.Log);
    }

    [Fact]
    public void A_disabled_handler_gets_nothing_and_one_event_system_serves_the_engine()
    {
        m_probe.enabled = false;
        Click(new Vector2(540, 960));
        Assert.Empty(m_probe.Log);
        Assert.Same(Events, EventSystem.current);
        Assert.Same(Events, EventSystem.EnsureExists());
        Assert.Single(Host.Engine.InputProcessors);

        Events.enabled = false;
        m_probe.enabled = true;
        // The probe is on again here, so the silence comes from the disabled event system, which
        // has also left the engine's processor list.
        Click(new Vector2(540, 960));
        Assert.Empty(m_probe.Log);
        Assert.Empty(Host.Engine.InputProcessors);
    }
}
