using Tumblewick.Platform;
using Tumblewick.Platform.UI;
using Tumblewick.Progress;

namespace Tumblewick.Board;

/// <summary>The look of the level scene per map: ground tint, sky and the decorations of that map.</summary>
public sealed class IngameModifier : Behaviour
{
    public const int LevelsPerMap = 19;

    public sealed record Coloring(Color GroundColor, Sprite? SkyBox);

    public List<Coloring> IngameModications = new();
    public List<Image> GroundImages = new();
    /// <summary>The scene's sky.</summary>
    public Image? Sky;
    /// <summary>Where the decorations live (the board).</summary>
    public Transform? DecorationRoot;

    public int EntryIndex { get; private set; }

    protected override void Start() => Apply();

    public void Apply()
    {
        if (IngameModications.Count == 0)
            return;
        var map = GameDataController.Exists("mappi") ? GameDataController.LoadOr("mappi", 0) / LevelsPerMap : 0;
        var e = ((map % IngameModications.Count) + IngameModications.Count) % IngameModications.Count;
        EntryIndex = e;
        var entry = IngameModications[e];
        foreach (var img in GroundImages)
            img.color = entry.GroundColor;
        if (Sky != null && entry.SkyBox != null)
            Sky.sprite = entry.SkyBox;
        var root = DecorationRoot ?? transform;
        var shown = Math.Max(e, 1);
        foreach (var o in root.gameObject.GetComponentsInChildren<IngameModifierObjects>(includeInactive: true))
            o.gameObject.SetActive(o.ModifierId == shown);
    }
}

/// <summary>A decoration that belongs to one map look.</summary>
public sealed class IngameModifierObjects : Behaviour
{
    public int ModifierId;
}
