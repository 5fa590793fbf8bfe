using System.Numerics;

namespace Tumblewick.Platform.UI;

/// <summary>
/// A renderer that can draw quads with a texture coordinate per corner (needed for exact radial fills).
/// Renderers without it get the quad's bounding texture rectangle, which is exact for every rectangular quad.
/// </summary>
public interface IMeshDrawContext : IDrawContext
{
    void DrawQuad(Sprite? sprite, in Quad corners, in Quad uvCorners, Color color);
}

/// <summary>
/// Base of the toolkit's pictures. Besides <see cref="Graphic.color"/> it has a renderer tint that controls
/// (a button's pressed look) set without touching the colour the game chose.
/// </summary>
public abstract class MaskableGraphic : Graphic
{
    /// <summary>Multiplies <see cref="Graphic.color"/> when drawing; controls fade it for their pressed and disabled looks.</summary>
    public Color rendererColor { get; set; } = Color.white;

    /// <summary>The colour a quad is drawn with: own colour, tint and the inherited group opacity.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = color * rendererColor;
        return c with { a = c.a * alpha };
    }

    /// <summary>Draws one quad given in local coordinates, with texture coordinates per corner.</summary>
    protected static void EmitQuad(IDrawContext ctx, Transform t, Sprite? sprite, in Quad local, in Quad uv, Color color)
    {
        var m = t.localToWorld;
        var world = new Quad(Vector2.Transform(local.bl, m), Vector2.Transform(local.tl, m),
            Vector2.Transform(local.tr, m), Vector2.Transform(local.br, m));
        if (IsAxisAligned(uv))
        {
            ctx.DrawQuad(sprite, world, new Vector4(uv.bl.X, uv.bl.Y, uv.tr.X, uv.tr.Y), color);
            return;
        }
        if (ctx is IMeshDrawContext mesh)
        {
            mesh.DrawQuad(sprite, world, uv, color);
            return;
        }
        var min = Vector2.Min(Vector2.Min(uv.bl, uv.tl), Vector2.Min(uv.tr, uv.br));
        var max = Vector2.Max(Vector2.Max(uv.bl, uv.tl), Vector2.Max(uv.tr, uv.br));
        ctx.DrawQuad(sprite, world, new Vector4(min.X, min.Y, max.X, max.Y), color);
    }

    /// <summary>Whether the per-corner coordinates are a rectangle laid on the corners in order.</summary>
    internal static bool IsAxisAligned(in Quad uv) =>
        uv.bl.X == uv.tl.X && uv.tr.X == uv.br.X && uv.bl.Y == uv.br.Y && uv.tl.Y == uv.tr.Y;
}
