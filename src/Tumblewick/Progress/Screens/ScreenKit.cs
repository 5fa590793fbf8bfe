using System.Numerics;
using Tumblewick.Audio;
using Tumblewick.Platform;
using Tumblewick.Platform.UI;

namespace Tumblewick.Progress.Screens;

/// <summary>The small pieces the currency screens are built from: pictures, labels, buttons, windows.</summary>
internal static class ScreenKit
{
    public static readonly Color Ink = Color.Hex("#4A3B2A");
    public static readonly Color Shadow = new(0.16f, 0.09f, 0.2f, 0.45f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Transform Child(Transform parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var t = new GameObject(name, parent).transform;
        var a = anchor ?? Center;
        t.SetAnchors(a, a, Center);
        t.sizeDelta = size;
        t.anchoredPosition = position;
        return t;
    }

    public static Image Picture(Transform parent, string name, string sprite, Vector2 size, Vector2 position,
        Color? fallback = null, bool raycast = false, Vector2? anchor = null)
    {
        var t = Child(parent, name, size, position, anchor);
        return t.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find(sprite);
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.preserveAspect = i.sprite is not { IsSliced: true };
            i.color = i.sprite != null ? Color.white : fallback ?? Color.Hex("#C9A66B");
            i.raycastTarget = raycast;
        });
    }

    /// <summary>A label, optionally with a soft drop shadow under its letters.</summary>
    public static Text Label(Transform parent, string name, string text, float size, Vector2 box, Vector2 position,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool shadow = false, Vector2? anchor = null)
    {
        var t = Child(parent, name, box, position, anchor);
        return t.gameObject.AddComponent<ShadowedText>(x =>
        {
            x.text = text;
            x.fontSize = size;
            x.alignment = align;
            x.color = color ?? Ink;
            x.horizontalOverflow = HorizontalWrapMode.Overflow;
            x.ShadowOffset = shadow ? new Vector2(0, -Math.Max(3f, size * 0.07f)) : Vector2.Zero;
        });
    }

    /// <summary>A nine-sliced kit button ("ui/button/{colour}") with a scale press.</summary>
    public static Button Button(Transform parent, string name, string colour, Vector2 size, Vector2 position, Action? onClick = null,
        Vector2? anchor = null)
    {
        var img = Picture(parent, name, "ui/button/" + colour, size, position, Color.Hex("#5BD14A"), raycast: true, anchor: anchor);
        img.preserveAspect = false;
        var button = img.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = img;
            b.transition = Selectable.Transition.Scale;
        });
        if (onClick != null)
            button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>The round close button of a window's top right corner.</summary>
    public static Button CloseButton(Transform panel, Action onClick)
    {
        var img = Picture(panel, "Close", "icon/close", new Vector2(120, 120), new Vector2(-30, -30), Color.Hex("#E04848"),
            raycast: true, anchor: new Vector2(1, 1));
        var button = img.gameObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = img;
            b.transition = Selectable.Transition.Scale;
        });
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// A window over everything: a dim backdrop that swallows taps, a kit panel of <paramref name="size"/>
    /// and a ribbon with the title across its top. Returns the root (stretched over the canvas) and the panel.
    /// </summary>
    public static (GameObject root, Transform panel) Window(Transform canvas, string name, string title, Vector2 size,
        Vector2? position = null)
    {
        var root = new GameObject(name, canvas);
        root.transform.Stretch();
        root.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/dim");
            i.color = new Color(0.08f, 0.04f, 0.14f, 0.62f);
            i.raycastTarget = true;
        });
        var panel = Picture(root.transform, "Panel", "ui/panel", size, position ?? new Vector2(0, -20), Color.Hex("#FFF7EA"),
            raycast: true).transform;
        var ribbon = Picture(panel, "Ribbon", "ui/ribbon", new Vector2(Math.Min(size.X - 40, 720), 170), new Vector2(0, 10),
            Color.Hex("#E74C3C"), anchor: new Vector2(0.5f, 1));
        ribbon.preserveAspect = false;
        Label(ribbon.transform, "Title", title, title.Length > 8 ? 70 : 84, new Vector2(600, 120), new Vector2(0, 16), Color.white, shadow: true);
        return (root, panel);
    }

    /// <summary>
    /// A vertical list on the inner panel picture: the masked view of <paramref name="size"/>, the grid its rows go
    /// into (anchored to the top, as tall as the view until rows are added) and the scroller between them.
    /// </summary>
    public static (Transform view, Transform grid, ScrollRect scroll) ScrollList(Transform panel, Vector2 size, Vector2 position)
    {
        var view = Child(panel, "Scroller", size, position);
        view.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = SpriteRegistry.Find("ui/panel/inner");
            i.type = i.sprite is { IsSliced: true } ? Image.Type.Sliced : Image.Type.Simple;
            i.color = i.sprite != null ? Color.white : Color.Hex("#EAD8B5");
            i.raycastTarget = true;
        });
        view.gameObject.AddComponent<RectMask2D>();
        var grid = Child(view, "Grid", new Vector2(size.X, 0), Vector2.Zero);
        grid.SetAnchors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        grid.sizeDelta = new Vector2(0, size.Y);
        grid.anchoredPosition = Vector2.Zero;
        var scroll = view.gameObject.AddComponent<ScrollRect>(s =>
        {
            s.content = grid;
            s.viewport = view;
            s.horizontal = false;
            s.movementType = ScrollRect.MovementType.Clamped;
        });
        return (view, grid, scroll);
    }

    /// <summary>
    /// Fills a progress bar to <paramref name="fill"/> (0..1) and moves its end marker between the two ends.
    /// </summary>
    public static void SetBarFill(float fill, Image? bar, Transform? point, Transform? left, Transform? right)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (bar != null)
            bar.fillAmount = fill;
        if (point != null && left != null && right != null)
        {
            var end = point.parent ?? point;
            var x = left.anchoredPosition.X + (right.anchoredPosition.X - left.anchoredPosition.X) * fill;
            end.anchoredPosition = new Vector2(x, end.anchoredPosition.Y);
        }
    }

    public static void Play(AudioTag.AudioTagEffect effect, float volume = -1f) => AudioController.Instance?.Play(effect, volume);

    public static void Event(string name, string? type = null)
    {
        if (type == null)
            Services.CustomAnalytics.CustomEventWithParams(name);
        else
            Services.CustomAnalytics.CustomEvent(name, "type", type);
    }

    /// <summary>A label that draws a dark copy of its letters a little below itself first.</summary>
    internal sealed class ShadowedText : Text
    {
        public Vector2 ShadowOffset;

        public override void Draw(IDrawContext ctx, float alpha)
        {
            if (ShadowOffset != Vector2.Zero && text.Length > 0)
            {
                var shadow = Shadow with { a = Shadow.a * color.a * alpha };
                var r = transform.rect;
                var m = transform.localToWorld;
                var scale = MathF.Abs(transform.lossyScale.Y);
                foreach (var s in layout.segments)
                {
                    var at = Vector2.Transform(new Vector2(r.xMin + s.offset.X, r.yMax + s.offset.Y), m);
                    ctx.DrawText(s.text, at + ShadowOffset * scale, s.size * scale, transform.rotation, shadow);
                }
            }
            base.Draw(ctx, alpha);
        }
    }
}

/// <summary>
/// The back key closes the topmost currency window of a canvas, one window per press. A window is
/// topmost when no later shown sibling is one of these windows.
/// </summary>
internal static class BackKey
{
    // The frame of the last press handled, per run: a new engine starts counting frames again.
    private sealed class Handled
    {
        public int Frame = -1;
    }

    public static bool Pressed(Behaviour window)
    {
        var handled = GameContext.Current.Get<Handled>();
        if (!Input.GetKeyDown(KeyCode.Escape) || handled.Frame == Time.frameCount)
            return false;
        var t = window.transform;
        var parent = t.parent;
        if (parent != null)
            for (int i = t.GetSiblingIndex() + 1; i < parent.childCount; i++)
            {
                var other = parent.GetChild(i).gameObject;
                if (other.activeSelf && (other.GetComponent<StoreWindow>() != null || other.GetComponent<LivesPurchaseScreen>() != null
                        || other.GetComponent<PurchaseConfirmDialog>() != null))
                    return false;
            }
        handled.Frame = Time.frameCount;
        return true;
    }
}
