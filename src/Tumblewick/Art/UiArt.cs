namespace Tumblewick.Art;

internal static class UiArt
{
    public static void Register() { }
}
