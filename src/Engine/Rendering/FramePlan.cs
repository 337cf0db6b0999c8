using Engine.UI;

namespace Engine;

/// <summary>
/// What one camera adds to the window's picture, in order: its 3D view, then the canvases drawn
/// through it, then its blur over everything drawn so far (its own view, its canvases and what
/// the cameras before it left). A camera's blur therefore never reaches canvases of later cameras
/// or the overlay.
/// </summary>
public sealed record ScreenPass(Camera camera, IReadOnlyList<Canvas> canvases, float blur);

/// <summary>
/// The order in which the window composes a frame: cameras drawing into textures first, then the
/// cameras drawing to the window by depth, each with its canvases and blur, and last the overlay
/// canvases, which stay sharp. A canvas set to draw through a camera that does not draw to the
/// window this frame (none, disabled, or drawing into a texture) is drawn as overlay.
/// </summary>
public sealed class FramePlan
{
    public required IReadOnlyList<Camera> textureCameras { get; init; }
    public required IReadOnlyList<ScreenPass> screenPasses { get; init; }
    public required IReadOnlyList<Canvas> overlay { get; init; }

    public static FramePlan Build(World world)
    {
        var cams = world.GetSystem<RenderWorld>().CamerasByDepth();
        var settings = world.GetSystem<RenderSettings>();
        var canvases = world.GetSystem<UISystem>().CanvasesInOrder();
        var onScreen = cams.Where(c => c.targetTexture is null).ToList();
        var passes = onScreen.Select(cam => new ScreenPass(cam,
            canvases.Where(c => c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera == cam).ToList(),
            ScreenBlur(cam, settings))).ToList();
        var overlay = canvases.Where(c => c.renderMode != RenderMode.ScreenSpaceCamera || c.worldCamera is null || !onScreen.Contains(c.worldCamera)).ToList();
        return new FramePlan
        {
            textureCameras = cams.Where(c => c.targetTexture is not null).ToList(),
            screenPasses = passes,
            overlay = overlay,
        };
    }

    /// <summary>
    /// A window camera's blur as a spread relative to the picture: the intensity counts pixels of
    /// the 3D picture, which is drawn at the resolution multiplier, so half the multiplier with half
    /// the intensity looks the same. 0 when the camera has no blur on.
    /// </summary>
    public static float ScreenBlur(Camera cam, RenderSettings settings)
    {
        var b = cam.GetComponent<BlurEffect>();
        return b is not null && b.isActive ? b.intensity / settings.resolutionScale : 0f;
    }
}
