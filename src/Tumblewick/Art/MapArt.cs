namespace Tumblewick.Art;

internal static class MapArt
{
    public static void Register() { }
}
