/*
 * Tests what is seen and hit on canvases, how a canvas scales to the screen, and how scenes
 * replace or join each other. NewCanvas and BoxAt build small trees of Box pictures, and
 * CanvasWalker is then asked what lies under a point or told to draw. The scene tests register
 * builder callbacks with the engine, load them by index and look up the objects by name. Each test
 * has a host of its own, disposed after it.
 */
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Tests.Engine;

[Collection("Scene")]
public sealed class SceneAndCanvasTests : IDisposable
{
    private readonly HeadlessHost m_host = new(seed: 7);

    /// <summary>
    /// Without this an exception in a behaviour would only be counted by the engine, and the test
    /// would go on.
    /// </summary>
    public SceneAndCanvasTests() => m_host.Engine.RethrowExceptions = true;

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// Draws exactly one quad, so a draw context's quad count equals the number of boxes drawn.
    /// </summary>
    private sealed class Box : Graphic
    {
        public override void Draw(IDrawContext ctx, float alpha) =>
            ctx.DrawQuad(null, CornersOf(transform, transform.rect), new Vector4(0, 0, 1, 1), color);
    }

    private static GameObject NewCanvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<CanvasScaler>();
        go.AddComponent<Canvas>(c => c.sortingOrder = order);
        return go;
    }

    /// <summary>
    /// The position is an offset from the middle of the parent, so a box at zero on a canvas covers
    /// the middle of the screen.
    /// </summary>
    private static GameObject BoxAt(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.anchoredPosition = pos;
        go.transform.sizeDelta = size;
        go.AddComponent<Box>();
        return go;
    }

    [Fact]
    public void Raycaster_returns_every_hit_topmost_first_across_canvases_and_masks()
    {
        var back = NewCanvas("back", order: 0);
        var front = NewCanvas("front", order: 5);
        var a = BoxAt("a", back.transform, Vector2.Zero, new Vector2(400, 400));
        var b = BoxAt("b", a.transform, Vector2.Zero, new Vector2(100, 100)); // child draws over parent
        var c = BoxAt("c", front.transform, Vector2.Zero, new Vector2(50, 50));
        var far = BoxAt("far", back.transform, new Vector2(300, 0), new Vector2(50, 50));
        c.GetComponent<Box>()!.raycastTarget = true;
        var center = new Vector2(540, 960);
        // The hover's top-down search agrees with the full list at every step.
        void TopAgrees()
        {
            // The offsets cover all cases: 0 lies in c, b and a; 30 is past c but in b; 120 is in
            // a alone; 300 is in far; 600 is off the screen, where both searches must give null.
            foreach (var dx in new[] { 0f, 30f, 120f, 300f, 600f })
                Assert.Same(CanvasWalker.RaycastAll(center + new Vector2(dx, 0)).FirstOrDefault().gameObject,
                    CanvasWalker.RaycastTop(center + new Vector2(dx, 0)));
        }

        var names = CanvasWalker.RaycastAll(center).Select(h => h.gameObject.name).ToList();
        // The canvas with the higher sorting order comes first, then the child ahead of its
        // parent.
        Assert.Equal(new[] { "c", "b", "a" }, names);
        TopAgrees();

        // A mask hides what lies outside it; a group that blocks no raycasts hides its subtree.
        a.AddComponent<RectMask2D>();
        // Spans 260 to 340 from the middle, while a's mask ends at 200. far covers the same spot
        // but is not below a, so it is still hit.
        var outside = BoxAt("outside", a.transform, new Vector2(300, 0), new Vector2(80, 80));
        Assert.DoesNotContain(CanvasWalker.RaycastAll(center + new Vector2(300, 0)), h => h.gameObject == outside);
        Assert.Contains(CanvasWalker.RaycastAll(center + new Vector2(300, 0)), h => h.gameObject == far);
        TopAgrees();
        front.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        Assert.Equal(new[] { "b", "a" }, CanvasWalker.RaycastAll(center).Select(h => h.gameObject.name));
        TopAgrees();
        // Taking the group away lets raycasts through again; a picture added to a bare object takes them.
        EngineObject.DestroyImmediate(front.GetComponent<CanvasGroup>());
        var bare = new GameObject("bare", front.transform);
        bare.transform.sizeDelta = new Vector2(20, 20);
        // A size alone is not enough to be hit: bare has no picture yet and is left out.
        Assert.Equal(new[] { "c", "b", "a" }, CanvasWalker.RaycastAll(center).Select(h => h.gameObject.name));
        bare.AddComponent<Box>();
        // bare is a later sibling of c on the front canvas, so it lies on top.
        Assert.Equal(new[] { "bare", "c", "b", "a" }, CanvasWalker.RaycastAll(center).Select(h => h.gameObject.name));
        TopAgrees();
    }

    [Fact]
    public void Raycasts_see_pictures_that_start_taking_them_in_a_subtree_that_had_none()
    {
        var canvas = NewCanvas("c");
        var center = canvas.transform.position;
        // Kept outside the canvas until the last case moves it in, so no earlier raycast can meet
        // it.
        var loose = new GameObject("loose");
        loose.transform.sizeDelta = new Vector2(50, 50);
        loose.AddComponent<Box>();

        // Each change comes after a walk that found nothing to hit below the group.
        var changes = new (string what, Action<GameObject> change, string? top)[]
        {
            ("nothing", _ => { }, null),
            ("a picture deep down is switched on", inner => inner.GetComponent<Box>()!.raycastTarget = true, "inner"),
            ("a picture is added below", inner => BoxAt("added", inner.transform, Vector2.Zero, new Vector2(40, 40)), "added"),
            ("a picture is added to an object below", inner => new GameObject("bare", inner.transform).AddComponent<Box>(), "bare"),
            ("a hittable object moves in", inner => loose.transform.SetParent(inner.transform), "loose"),
        };
        foreach (var (what, change, top) in changes)
        {
            var group = BoxAt("group", canvas.transform, Vector2.Zero, new Vector2(200, 200));
            // With both pictures switched off the subtree has nothing to hit, so whatever is hit
            // later comes from the change alone.
            group.GetComponent<Box>()!.raycastTarget = false;
            var inner = BoxAt("inner", group.transform, Vector2.Zero, new Vector2(100, 100));
            inner.GetComponent<Box>()!.raycastTarget = false;
            Assert.Null(CanvasWalker.RaycastTop(center));
            Assert.Empty(CanvasWalker.RaycastAll(center));

            change(inner);
            Assert.True(top == CanvasWalker.RaycastTop(center)?.name, $"{what}: top {CanvasWalker.RaycastTop(center)?.name}");
            Assert.Equal(top, CanvasWalker.RaycastAll(center).FirstOrDefault().gameObject?.name);
            // Taken out first, since destroying the group takes everything below it along.
            loose.transform.SetParent(null);
            EngineObject.DestroyImmediate(group);
        }
    }

    [Fact]
    public void Pictures_wholly_outside_a_mask_are_not_drawn()
    {
        var canvas = NewCanvas("c");
        var view = BoxAt("view", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        view.AddComponent<RectMask2D>();
        // The view reaches 150 from its middle. Row 1 spans 100 to 200 and is partly inside; row 2
        // starts at 250 and is wholly outside, as are all after it.
        for (int i = 0; i < 10; i++)
            BoxAt("row" + i, view.transform, new Vector2(0, i * 150), new Vector2(280, 100));
        var draw = new NullDrawContext();
        CanvasWalker.Render(draw);
        // The view itself, and the rows at 0 and 150 that reach into it.
        Assert.Equal(3, draw.Quads);
    }

    [Theory]
    [InlineData(1080, 1920, 0f, 1f, 1080, 1920)]
    [InlineData(540, 960, 0f, 0.5f, 1080, 1920)]
    [InlineData(1080, 1080, 0f, 1f, 1080, 1080)] // match width: full width, less height
    [InlineData(1080, 1080, 1f, 0.5625f, 1920, 1920)] // match height
    [InlineData(2160, 1920, 0.5f, 1.4142135f, 1527.35f, 1357.64f)] // halfway in log space
    public void Canvas_scaler_maps_the_reference_resolution(int w, int h, float match, float scale, float cw, float ch)
    {
        // Set before the canvas is made, because the scale is read right after with no frame in
        // between.
        Screen.width = w;
        Screen.height = h;
        var canvas = new GameObject("c").AddComponent<CanvasScaler>(s => s.matchWidthOrHeight = match).gameObject
            .AddComponent<Canvas>();
        // In the last case the width ratio is 2 and the height ratio 1; halfway in log space is
        // the square root of 2. The canvas size is the screen size divided by the scale: 2160 /
        // 1.4142 is about 1527.35.
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(cw, canvas.transform.size.X, 0.5);
        Assert.Equal(ch, canvas.transform.size.Y, 0.5);
        // Anchored children follow the canvas: a top-right anchor sits at the corner.
        var corner = new GameObject("corner", canvas.transform);
        corner.transform.SetAnchors(Vector2.One, Vector2.One);
        corner.transform.anchoredPosition = Vector2.Zero;
        Assert.Equal(cw, corner.transform.position.X, 0.5);
        Assert.Equal(ch, corner.transform.position.Y, 0.5);
        // The raycast test takes (540, 960) as the middle, which holds only for this size.
        Screen.width = 1080;
        Screen.height = 1920;
    }

    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Shared by all markers and not tied to a host, so the test has to reset it before it
        /// counts.
        /// </summary>
        public static int Destroyed;
        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void Keep_alive_objects_survive_replacing_loads_and_additive_loads_keep_the_rest()
    {
        var scenes = m_host.Engine.Scenes;
        // The callback builds the scene's objects when the scene is loaded, not when it is
        // registered.
        scenes.Register(0, "zero", _ => new GameObject("zeroRoot").AddComponent<Marker>());
        scenes.Register(3, "content", _ =>
        {
            var keeper = new GameObject("keeper");
            keeper.AddComponent<Marker>();
            EngineObject.DontDestroyOnLoad(keeper);
        });
        scenes.Register(1, "one", _ => new GameObject("oneRoot"));
        Marker.Destroyed = 0;

        scenes.LoadSceneImmediate(0);
        scenes.LoadScene(3, LoadSceneMode.Additive);
        // The additive load is carried out by this step, whereas scene 0 was loaded at once.
        m_host.Step();
        Assert.NotNull(GameObject.Find("zeroRoot"));
        Assert.NotNull(GameObject.Find("keeper"));

        var op = scenes.LoadSceneAsync(1);
        // The call only queues the load; it takes frames to finish.
        Assert.False(op.isDone);
        Assert.True(m_host.StepUntil(() => op.isDone, 10));
        Assert.Null(GameObject.Find("zeroRoot"));
        Assert.NotNull(GameObject.Find("oneRoot"));
        Assert.NotNull(GameObject.Find("keeper"));
        // Two markers existed. Only zeroRoot's was destroyed by the replacing load; a count of 2
        // would mean the keeper went with it.
        Assert.Equal(1, Marker.Destroyed);
        Assert.Equal(1, scenes.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Async_load_waits_while_activation_is_held_back()
    {
        var scenes = m_host.Engine.Scenes;
        scenes.Register(2, "two", _ => new GameObject("twoRoot"));
        var op = scenes.LoadSceneAsync(2, LoadSceneMode.Additive);
        // Has to be set before the first step, or the load could finish in it.
        op.allowSceneActivation = false;
        m_host.Step(5);
        Assert.False(op.isDone);
        // Everything but the activation counts as 0.9, and progress rests there however many
        // frames pass.
        Assert.Equal(0.9f, op.progress);
        op.allowSceneActivation = true;
        m_host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("twoRoot"));
    }
}
