// Stand-in for the room service's engine-side API (network views, remote calls, networked
// spawning) while it is built on another branch: a single peer alone in its room. The names are
// the agreed ones; this file is deleted when the real service is merged.
using System.Numerics;
using System.Reflection;
using Engine;

namespace Arena;

/// <summary>
/// All and AllBuffered run the call on the local view; Others and OthersBuffered do nothing, since
/// the local actor is the only one in the room.
/// </summary>
public enum RpcTarget { All, Others, AllBuffered, OthersBuffered }
public enum RpcSender { Any, Owner, Master }

[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { public RpcSender Sender { get; set; } = RpcSender.Any; }

public sealed class NetworkView : Component
{
    public int viewID;
    public int ownerActorNr;
    /// <summary>
    /// With no session in the world the left side is null, which equals no actor number, so the
    /// result is false.
    /// </summary>
    public bool isMine => World.GetSystem<NetworkSession>()?.LocalActorNumber == ownerActorNr;

    public void RPC(string method, RpcTarget target, params object[] values)
    {
        if (target is RpcTarget.All or RpcTarget.AllBuffered) Deliver(method, values);
    }

    /// <summary>
    /// Finds handlers by reflection: a method runs when its name, RemoteCall attribute, parameter
    /// count and parameter types all fit. Several components may each handle one call, and a call
    /// that fits none ends silently.
    /// </summary>
    internal void Deliver(string method, object[] values)
    {
        // Looping over a copy lets a handler add or remove components without disturbing the loop.
        foreach (var c in gameObject.Components.ToArray())
        {
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != method || m.GetCustomAttribute<RemoteCallAttribute>() is null) continue;
                var ps = m.GetParameters();
                if (ps.Length != values.Length) continue;
                var ok = true;
                // Types must be identical: an int sent to a float parameter skips the method.
                // GetType needs each value to be non-null.
                for (var i = 0; i < ps.Length; i++) ok &= ps[i].ParameterType == values[i].GetType();
                if (ok) m.Invoke(c, values);
            }
        }
    }
}

public sealed class NetworkSession : WorldSystem
{
    private readonly Dictionary<int, NetworkView> views = new();
    private int nextSpawn;
    public int LocalActorNumber => 1;
    public bool IsMasterClient => true;

    public GameObject Instantiate(string resourcePath, Vector3 pos, Quaternion rot)
    {
        // Looked up before construction begins, so an unknown path throws with nothing to close.
        var template = World.Templates.Get(resourcePath) ?? throw new KeyNotFoundException(resourcePath);
        World.BeginConstruction();
        try
        {
            var go = World.Instantiate(template, pos, rot);
            var v = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            // The first spawn gets 1 * 100000 + 1 = 100001, well above the scene views' ids, which
            // count up from 1.
            v.viewID = LocalActorNumber * 100000 + ++nextSpawn;
            v.ownerActorNr = LocalActorNumber;
            views[v.viewID] = v;
            return go;
        }
        finally { World.EndConstruction(); }
    }

    /// <summary>
    /// Ids follow the order of the sequence. A second call starts at 1 again and replaces the
    /// entries already stored under those ids.
    /// </summary>
    public void AllocateSceneViews(IEnumerable<NetworkView> sceneViews)
    {
        var id = 0;
        foreach (var v in sceneViews)
        {
            v.viewID = ++id;
            v.ownerActorNr = LocalActorNumber;
            views[v.viewID] = v;
        }
    }

    public NetworkView? Find(int viewID) => views.TryGetValue(viewID, out var v) ? v : null;
}
