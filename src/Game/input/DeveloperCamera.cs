using System.Numerics;
using Engine;

namespace Arena;

/// <summary>
/// A developer's free look at the match, only with --dev and only while Ctrl is held (the plain
/// keys steer the hero): Ctrl+F detaches the camera from the hero and back, Ctrl+Q and Ctrl+E
/// turn it about the point it follows, Ctrl+W A S D move that point while detached.
/// </summary>
public sealed class DeveloperCamera : Component
{
    public float rotateSpeed = 90f;
    public float moveSpeed = 30f;
    public bool detached;
    /// <summary>The point the detached camera looks at.</summary>
    public Vector3 target;
    public float yaw;

    private static bool Developer(World world) => world.GetSingleton<DesktopControlsOn>() is { developerKeys: true };

    protected override void LateUpdate()
    {
        if (!Developer(World)) return;
        var input = World.Input;
        if (!input.GetKey(KeyCode.LeftControl) && !input.GetKey(KeyCode.RightControl)) return;
        var rig = CameraObject.Of(World);
        if (rig is null) return;
        var dt = Time.unscaledDeltaTime;
        if (input.GetKeyDown(KeyCode.F))
        {
            detached = !detached;
            target = rig.transform.position - rig.offsetVector;
            yaw = rig.transform.rotation == Quaternion.Identity ? 0f : 180f;
            rig.enabled = !detached;
            if (!detached)
            {
                rig.AssignHero(rig.hero);
                return;
            }
        }
        if (!detached) return;
        if (input.GetKey(KeyCode.Q)) yaw -= rotateSpeed * dt;
        if (input.GetKey(KeyCode.E)) yaw += rotateSpeed * dt;
        var turn = Engine.Rotation.Euler(0, yaw, 0);
        var keys = DesktopControls.MovementKeys(input);
        target += Vector3.Transform(new Vector3(keys.X, 0, keys.Y), turn) * (moveSpeed * dt);
        var back = Vector3.Transform(new Vector3(0, rig.height, -rig.offsetZ), turn);
        rig.transform.SetPositionAndRotation(target + back, turn);
    }
}
