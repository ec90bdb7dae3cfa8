namespace Engine.Raylib.Rendering;

/// <summary>Turns the engine's cameras into views, ordered by depth.</summary>
internal static class CameraViews
{
    public static void Collect(List<ViewSetup> views, int screenWidth, int screenHeight)
    {
    }
}
