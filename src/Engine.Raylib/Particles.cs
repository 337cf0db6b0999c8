using System.Numerics;

namespace Engine.Raylib;

public sealed partial class Renderer
{
    private List<ParticleSystem> emitters = new();

    /// <summary>Finds the emitters once per frame (cameras share the list).</summary>
    private void GatherEmitters(World world) => emitters = world.FindObjectsOfType<ParticleSystem>();

    /// <summary>Each particle is a soft round quad facing the camera, tinted by its colour, sized by its size.</summary>
    partial void DrawParticlesCore(World world, Camera cam, Matrix4x4 view)
    {
        if (emitters.Count == 0) return;
        var camRot = cam.transform.rotation;
        var facing = Matrix4x4.CreateFromQuaternion(camRot);
        // The quad lies in x–z; stand it up to face the camera: x stays right, z becomes up.
        var stand = Matrix4x4.CreateRotationX(-MathF.PI / 2);
        foreach (var ps in emitters)
        {
            if (!ps.isActiveAndEnabled || ps.particleCount == 0 || !cam.Draws(ps.gameObject)) continue;
            var local = ps.simulationSpace == ParticleSimulationSpace.Local ? ps.transform.localToWorldMatrix : Matrix4x4.Identity;
            foreach (var p in ps.Particles)
            {
                var pos = Vector3.Transform(p.position, local);
                var m = Matrix4x4.CreateScale(p.size) * stand * facing * Matrix4x4.CreateTranslation(pos);
                DrawSprite(Quad, ParticleTexture, p.color, m);
            }
        }
    }
}
