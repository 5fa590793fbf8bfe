using System.Numerics;

namespace Tumblewick.Platform;

public enum KeyCode
{
    None,
    Escape,
    Space,
    Return,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Tab,
    F11,
    F12,
}

/// <summary>What the host saw of the player in one frame: the pointer (canvas units, Y up) and keys.</summary>
public struct InputFrame
{
    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;
    public float ScrollDelta;
    public KeyCode[]? KeysPressed;
    /// <summary>Characters typed this frame, for text input.</summary>
    public string? TypedText;
}

/// <summary>
/// The player's input of the current frame. The mouse is the finger; Escape is the back key.
/// Hosts feed it one <see cref="InputFrame"/> per frame.
/// </summary>
public static class Input
{
    private static ref InputFrame s_frame => ref GameContext.Current.Input;

    public static Vector2 mousePosition => s_frame.PointerPosition;
    public static float mouseScrollDelta => s_frame.ScrollDelta;
    public static string inputString => s_frame.TypedText ?? "";

    /// <summary>True in the frame the pointer went down.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_frame.PointerPressed;
    /// <summary>True while the pointer is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && s_frame.PointerHeld;
    /// <summary>True in the frame the pointer was released.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && s_frame.PointerReleased;

    // Per run: who holds the keys, if anyone.
    private sealed class KeyCapture
    {
        public object? Owner;
    }

    /// <summary>
    /// A window over everything (an advert) that takes the keys while it is open: the others see no key
    /// until it lets go; it reads them with <see cref="GetKeyDown(KeyCode, object)"/>.
    /// </summary>
    public static object? KeyOwner
    {
        get => GameContext.Current.Find<KeyCapture>()?.Owner;
        set => GameContext.Current.Get<KeyCapture>().Owner = value;
    }

    public static bool GetKeyDown(KeyCode key) => KeyOwner == null && KeyPressed(key);

    /// <summary>The key for <paramref name="owner"/>, which sees it also while it holds the keys.</summary>
    public static bool GetKeyDown(KeyCode key, object owner)
    {
        var holder = KeyOwner;
        return (holder == null || ReferenceEquals(holder, owner)) && KeyPressed(key);
    }

    private static bool KeyPressed(KeyCode key)
    {
        if (s_frame.KeysPressed == null)
            return false;
        foreach (var k in s_frame.KeysPressed)
            if (k == key)
                return true;
        return false;
    }

    /// <summary>Whether the pointer is down this frame or held from earlier.</summary>
    public static bool touching => s_frame.PointerHeld || s_frame.PointerPressed;

    internal static void SetFrame(InputFrame frame) => GameContext.Current.Input = frame;
}
