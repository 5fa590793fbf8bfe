namespace Tumblewick.Art;

internal static class SpecialArt
{
    public static void Register() { }
}
