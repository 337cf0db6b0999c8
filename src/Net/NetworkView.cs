using Engine;

namespace Net;

/// <summary>
/// The network identity of a scene object: an id equal on every peer, the owner's actor number
/// and the is-mine flag. Scene objects get their ids from <see cref="NetworkSession.AllocateSceneViews"/>
/// and belong to the master client; spawned objects get theirs from the spawner's range at once.
/// </summary>
public sealed class NetworkView : Component
{
    private int owner;
    internal List<INetworkSync>? syncs;

    /// <summary>The id shared by all peers (0: not registered yet). A scene object may preset it.</summary>
    public int viewID { get; set; }
    /// <summary>True for objects placed by a scene (owned by whoever is master).</summary>
    public bool isSceneView => Wire.IsSceneViewId(viewID);
    internal NetworkSession? Session { get; set; }
    /// <summary>The template path a spawned view was made from.</summary>
    public string? resourcePath { get; internal set; }

    /// <summary>The owner's actor number: the spawner, or the master client for scene objects.</summary>
    public int ownerActorNr => isSceneView ? Session?.Client.MasterActorNr ?? 0 : owner;
    public bool isMine
    {
        get
        {
            var local = Session?.Client.LocalActorNr ?? 0;
            return local != 0 && ownerActorNr == local;
        }
    }

    internal void SetSpawned(int id, int ownerActor, string path, NetworkSession session)
    {
        viewID = id;
        owner = ownerActor;
        resourcePath = path;
        Session = session;
    }

    /// <summary>Sends a remote call through this view (at most five int, float, bool, string or Vector3 values).</summary>
    public void RPC(string method, RpcTarget target, params object[] values)
    {
        var session = Session ?? World.FindSystem<NetworkSession>();
        if (session is null || viewID == 0)
        {
            World.Log.Warning($"{name}: \"{method}\" sent through a view that is not registered");
            return;
        }
        session.SendCall(this, method, target, values);
    }

    internal List<INetworkSync> Syncs
    {
        get
        {
            if (syncs is not null) return syncs;
            syncs = new List<INetworkSync>();
            foreach (var c in gameObject.Components)
                if (c is INetworkSync s) syncs.Add(s);
            return syncs;
        }
    }

    protected override void OnDestroy() => Session?.Unregister(this);
}

/// <summary>A component whose state the owner sends to the others each sync tick.</summary>
internal interface INetworkSync
{
    /// <summary>The entry kind on the wire (one per component type on a view).</summary>
    byte SyncKind { get; }
    /// <summary>Writes the current state; returns false when nothing needs sending now.</summary>
    bool WriteState(WireWriter w, double now);
    void ReadState(ReadOnlySpan<byte> payload, double now);
}
