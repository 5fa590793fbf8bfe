using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Tests.UI;

/// <summary>A headless engine with a 1080 x 1920 canvas and an event system; objects placed in canvas units.</summary>
public class UiFixture : IDisposable
{
    protected readonly HeadlessHost Host = new(seed: 1);
    protected readonly Transform Root;
    protected readonly EventSystem Events;

    protected UiFixture()
    {
        Host.Engine.RethrowExceptions = true;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        Root = canvas.transform;
        Events = EventSystem.EnsureExists();
        Host.Step();
    }

    public virtual void Dispose() => Host.Dispose();

    /// <summary>An object whose centre sits at <paramref name="center"/> measured from the parent's bottom-left corner.</summary>
    protected static GameObject Rect(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.transform.SetAnchors(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        go.transform.sizeDelta = size;
        go.transform.anchoredPosition = center;
        return go;
    }

    protected static Image ImageAt(string name, Transform parent, Vector2 center, Vector2 size)
    {
        var go = Rect(name, parent, center, size);
        return go.AddComponent<Image>();
    }

    protected void Click(Vector2 at)
    {
        Host.Tap(at);
    }

    /// <summary>One frame with input the scripted host does not offer (wheel, typing, keys).</summary>
    protected void StepWith(InputFrame frame)
    {
        Host.Engine.Step(Host.FrameSeconds, frame);
        CanvasWalker.Render(Host.Draw);
    }
}

/// <summary>Keeps every quad and text line a renderer was asked to draw.</summary>
public sealed class RecordingDraw : IDrawContext
{
    public ITextMeasurer Text { get; set; } = EstimatedTextMeasurer.Instance;
    public List<(Sprite? sprite, Quad corners, Vector4 uv, Color color)> Quads { get; } = new();
    public List<(string text, Vector2 topLeft, float size, Color color)> Texts { get; } = new();
    public int Clips { get; private set; }

    public void DrawQuad(Sprite? sprite, in Quad corners, Vector4 uv, Color color) => Quads.Add((sprite, corners, uv, color));
    public void DrawText(string text, Vector2 topLeft, float fontSize, float rotationDegrees, Color color) =>
        Texts.Add((text, topLeft, fontSize, color));
    public void PushClip(RectF canvasRect) => Clips++;
    public void PopClip() { }
    public void BlurBackdrop(RectF canvasRect, float radius) { }
}
