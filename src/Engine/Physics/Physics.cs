using System.Numerics;

namespace Engine;

/// <summary>
/// Physics queries of a world. Results come in creation order: the order in which the colliders
/// were first enabled in that world (colliders built together, as by one template copy, in the
/// order they were added). A collider keeps its place for its whole life, so a pooled object that
/// is deactivated and used again is returned where it was before. Each collider appears once, an
/// object with two colliders twice. Only colliders enabled on active objects are returned.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int DefaultRaycastLayers = ~0;

    /// <summary>Every collider overlapping the sphere, in creation order.</summary>
    public static List<Collider> OverlapSphere(World world, Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        world.GetSystem<PhysicsSystem>().OverlapSphere(center, radius, list, layerMask, query);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere, in creation order.</summary>
    public static int OverlapSphere(World world, Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        world.GetSystem<PhysicsSystem>().OverlapSphere(center, radius, results, layerMask, query);

    /// <summary>The same query in the current world.</summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        OverlapSphere(World.Current, center, radius, layerMask);

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        world.GetSystem<PhysicsSystem>().Raycast(ray, out hit, maxDistance, layerMask, query);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(World.Current, ray, out hit, maxDistance, layerMask);

    /// <summary>Makes queries see every collider where its transform is now.</summary>
    public static void SyncTransforms(World world) => world.GetSystem<PhysicsSystem>().SyncTransforms();
}
