using Engine;
using Engine.UI;

namespace Arena;

/// <summary>
/// The camera the interface is drawn through while it is blurred: it adds nothing of its own to
/// the picture, and its blur covers the canvases drawn through it and everything beneath them.
/// </summary>
public sealed class UICam : Component
{
    public Camera camera = null!;
    public BlurEffect blur = null!;

    protected override void Awake()
    {
        camera = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Nothing;
        camera.cullingMask = 0;
        camera.depth = 100;
        blur = GetComponent<BlurEffect>() ?? gameObject.AddComponent<BlurEffect>();
        blur.enabled = false;
        // Off while nothing is blurred, so the window composes no empty pass for it.
        camera.enabled = false;
    }

    /// <summary>On: blur at 2 × the settings' resolution multiplier (1.32 sharp, 0.66 fast). Off: no blur.</summary>
    public void RefreshBlur(bool onOff)
    {
        camera.enabled = onOff;
        blur.enabled = onOff;
        if (onOff) blur.intensity = 2f * (Meta.instance?.settings.resolutionMultiplier ?? 0.66f);
    }

    /// <summary>Draws a canvas through the camera (blurred) when on, and as a sharp overlay when off.</summary>
    public static void DrawThrough(Canvas? canvas, UICam? cam, bool onOff)
    {
        cam?.RefreshBlur(onOff);
        if (canvas is null) return;
        canvas.renderMode = onOff && cam is not null ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;
        canvas.worldCamera = onOff ? cam?.camera : null;
    }
}
