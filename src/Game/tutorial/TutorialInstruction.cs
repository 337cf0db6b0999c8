using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// An on-screen instruction of a step. Attached to an object, it sits each frame after all
/// updates at the screen point of the object raised by <see cref="attachOffset"/>; unattached,
/// it keeps its place on the page.
/// </summary>
public sealed class TutorialInstruction : Component, IFocusTarget
{
    public GameObject? attachedToObject;
    public float attachOffset = 7f;

    public void AttachToObject(GameObject? target)
    {
        attachedToObject = target;
        SetPosition();
    }

    public void SetPosition()
    {
        if (attachedToObject is not { IsAlive: true } target) return;
        if (Camera.GetMain(World) is not { } camera) return;
        var p = camera.WorldToScreenPoint(target.transform.position + new Vector3(0, attachOffset, 0));
        // Behind the camera there is no place on the screen.
        if (p.Z > 0f) transform.position = new Vector3(p.X, p.Y, 0);
    }

    protected override void LateUpdate() => SetPosition();

    public bool isActive => gameObject.activeInHierarchy;
    public bool stepCompleted => GetComponentInParent<TutorialStep>() is { completed: true };
    public Vector3 position => transform.position;
}
