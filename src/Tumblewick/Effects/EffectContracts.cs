using System.Numerics;
using Tumblewick.Platform;
using Tumblewick.Platform.Animation;

namespace Tumblewick.Effects;

/// <summary>How far a follower has come along its path (the map camera's follower).</summary>
public interface IPathProgress
{
    float position { get; }
}

/// <summary>A board tile as a face sees it.</summary>
public interface IFaceItem
{
    int ID { get; }
}

/// <summary>What the animal faces need from the board while the player drags a tile.</summary>
public interface IFaceBoard
{
    /// <summary>A tile is being dragged right now.</summary>
    bool IsDragging { get; }
    /// <summary>Identifier of the dragged tile.</summary>
    int SelectedId { get; }
    /// <summary>The dragged tile, to tell it apart from the others.</summary>
    IFaceItem? DraggedItem { get; }
    /// <summary>The finger in world (canvas) units.</summary>
    Vector2 PointerPosition { get; }
}

/// <summary>Switches the decorative effects read; the device settings set them at start.</summary>
public static class EffectSettings
{
    /// <summary>When true, menu and blur effects skip their fades (slow devices), as the run's device settings say.</summary>
    public static bool MenuAlphaFadeOff => Progress.DeviceSettings.Instance?.MenuAlphaFadeOff ?? false;

    /// <summary>The board the faces watch: the level scene's board controller registers itself.</summary>
    public static IFaceBoard? Board => GameContext.Current.Find<IFaceBoard>();
}

internal static class AnimatorExtensions
{
    /// <summary>Length in seconds of a state's clip at speed 1; 0 when the state is missing.</summary>
    public static float StateLength(this Animator animator, string state) =>
        animator.GetState(state)?.clip.length ?? 0f;
}
