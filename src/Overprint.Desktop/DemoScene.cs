namespace Overprint.Desktop;

/// <summary>The scene the host shows.</summary>
internal static class DemoScene
{
    public static void Build()
    {
    }
}
