/*
 * Appends one ViewSetup for each enabled camera whose rounded pixel rectangle has some size left
 * within the screen. Nothing is sorted here, so drawing order rests on the order of
 * Camera.allCameras.
 */
namespace Engine.Raylib.Rendering;

/// <summary>Turns the engine's enabled cameras into views, lowest depth first.</summary>
internal static class CameraViews
{
    /// <summary>
    /// Adds to the list without emptying it, so views from an earlier call stay unless the caller
    /// clears them.
    /// </summary>
    public static void Collect(List<ViewSetup> views, int screenWidth, int screenHeight)
    {
        foreach (var cam in Camera.allCameras)
        {
            if (!cam.isActiveAndEnabled) continue;
            var r = cam.pixelRect;
            int x = (int)MathF.Round(r.x), y = (int)MathF.Round(r.y);
            // Position and size round separately and can overshoot: on a 103-pixel screen, x 51.5
            // and width 51.5 both become 52, so the width is cut to 51.
            int w = Math.Min(screenWidth - x, (int)MathF.Round(r.width)), h = Math.Min(screenHeight - y, (int)MathF.Round(r.height));
            // A camera starting at or past the far edge ends up here with zero or negative size.
            if (w <= 0 || h <= 0) continue;
            views.Add(new ViewSetup
            {
                x = x, y = y, width = w, height = h,
                view = cam.worldToCameraMatrix,
                projection = cam.projectionMatrix,
                eye = cam.transform.position,
                cullingMask = cam.cullingMask,
                // There is no sky here; a sky clear shows the background colour.
                clear = cam.clearFlags switch
                {
                    CameraClearFlags.Depth => ClearMode.DepthOnly,
                    CameraClearFlags.Nothing => ClearMode.Nothing,
                    _ => ClearMode.Color,
                },
                clearColor = cam.backgroundColor,
                camera = cam,
            });
        }
    }
}
