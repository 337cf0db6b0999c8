using System.Buffers;
using System.Numerics;
using System.Reflection;
using Engine;

namespace Net;

/// <summary>
/// The room service in one world: the world's <see cref="RoomClient"/>, its network views,
/// networked spawning and remote calls. Incoming messages are handled once per frame at the
/// network-dispatch step (also at time scale 0) and held while a scene loads; state of owned
/// views goes out about <see cref="SendRate"/> times a second.
/// </summary>
public sealed class NetworkSession : WorldSystem
{
    private readonly Dictionary<int, NetworkView> views = new();
    private readonly HashSet<string> declaredPaths = new(StringComparer.Ordinal);
    private readonly WireWriter stateWriter = new(1400);
    private readonly WireWriter entryWriter = new(256);
    private int nextSpawnNumber = 1;
    private int sceneViewCount;
    // Calls for scene views that arrive before this peer has built its scene (it joined first),
    // and the spawns (with their calls) that come after them in the room's replay: built now,
    // they would be lost with the scene that is replaced by the map.
    private readonly List<object> heldForScene = new();
    private readonly HashSet<int> heldSpawns = new();
    /// <summary>At most this many calls wait for a scene that is not built yet; the rest are dropped.</summary>
    public const int MaxHeldSceneCalls = 100_000;
    private double nextSync;

    public RoomClient Client { get; private set; } = null!;
    /// <summary>State packets per second for transform and animator sync.</summary>
    public float SendRate { get; set; } = 20f;
    /// <summary>The actor number of the sender of the call being handled (0 outside a call).</summary>
    public int CurrentSender { get; private set; }
    /// <summary>Calls dropped because they matched no receiver, named an unknown view or broke a sender rule.</summary>
    public int DroppedCalls { get; private set; }
    public IReadOnlyCollection<NetworkView> Views => views.Values;
    /// <summary>Calls waiting for this peer to build its scene.</summary>
    public int HeldSceneCalls => heldForScene.Count;

    protected override void OnAttached()
    {
        Client = new RoomClient(World.Log);
        Client.SpawnReceived += OnSpawn;
        Client.CallReceived += OnCall;
        Client.ViewDestroyed += OnViewDestroyed;
        Client.StateReceived += OnState;
        Client.PlayerLeftRoom += OnPlayerLeft;
        Client.RoomEnded += OnRoomEnded;
        Client.OnJoinedRoom += OnJoined;
        World.OnPhase(FramePhase.NetworkDispatch, Dispatch);
        World.OnPhase(FramePhase.Render, Flush);
    }

    private Func<bool>? sceneLoading;

    private void Dispatch()
    {
        Client.Poll();
        if (heldForScene.Count > 0 && sceneViewCount > 0 && !World.Scenes.IsLoading) DeliverHeld();
        Client.Dispatch(sceneLoading ??= () => World.Scenes.IsLoading);
    }

    /// <summary>The calls that waited for the scene, in arrival order, once its objects are awake.</summary>
    private void DeliverHeld()
    {
        var held = heldForScene.ToArray();
        heldForScene.Clear();
        heldSpawns.Clear();
        foreach (var m in held)
        {
            if (m is SpawnMessage spawn) OnSpawn(spawn);
            else OnCall((CallMessage)m);
        }
    }

    private void Flush()
    {
        var now = World.Time.realtimeAsDouble;
        if (Client.InRoom && now >= nextSync)
        {
            nextSync = Math.Max(nextSync + 1.0 / SendRate, now - 0.5 / SendRate);
            SendStates(now);
        }
        Client.Flush(World.Time.unscaledDeltaTime);
    }

    public NetworkView? Find(int viewID) => views.TryGetValue(viewID, out var v) && v.IsAlive ? v : null;

    // ----- scene views -----

    /// <summary>
    /// Registers the network views a scene placed, in declaration order: views that preset an id
    /// keep it, the others get the next free ids from 1. Every peer builds the same scene, so every
    /// peer gets the same ids. Scene views belong to the master client.
    /// </summary>
    public void AllocateSceneViews(IEnumerable<NetworkView> sceneViews)
    {
        var list = sceneViews.ToList();
        foreach (var v in list)
        {
            if (v.viewID == 0) continue;
            if (!Wire.IsSceneViewId(v.viewID)) throw new ArgumentException($"{v.name}: scene view id {v.viewID} is outside 1..{Wire.ViewIdRange - 1}");
            Register(v);
        }
        var next = 1;
        foreach (var v in list)
        {
            if (v.viewID != 0) continue;
            while (views.TryGetValue(next, out var held) && held.IsAlive) next++;
            if (next >= Wire.ViewIdRange) throw new InvalidOperationException("too many scene views");
            v.viewID = next++;
            Register(v);
        }
        if (Client.InRoom) foreach (var v in list) DeclareSceneRules(v);
    }

    private void Register(NetworkView v)
    {
        v.Session = this;
        if (Wire.IsSceneViewId(v.viewID) && !(views.TryGetValue(v.viewID, out var known) && known.IsAlive)) sceneViewCount++;
        views[v.viewID] = v;
    }

    internal void Unregister(NetworkView v)
    {
        if (!views.TryGetValue(v.viewID, out var held) || held != v) return;
        views.Remove(v.viewID);
        if (Wire.IsSceneViewId(v.viewID)) sceneViewCount--;
    }

    private void OnJoined()
    {
        heldForScene.Clear();
        heldSpawns.Clear();
        nextSpawnNumber = 1;
        declaredPaths.Clear();
        foreach (var v in views.Values.ToArray())
            if (v.isSceneView && v.IsAlive) DeclareSceneRules(v);
    }

    private void DeclareSceneRules(NetworkView v)
    {
        var rules = RulesOf(v.gameObject);
        if (rules.Count > 0) Client.DeclareSceneRules(v.viewID, rules);
    }

    /// <summary>The sender rule of every receiver on the object that has one.</summary>
    private static Dictionary<string, byte> RulesOf(GameObject go)
    {
        var rules = new Dictionary<string, byte>(StringComparer.Ordinal);
        foreach (var c in go.Components)
            foreach (var (name, receivers) in ReceiverTable.For(c.GetType()))
                foreach (var r in receivers)
                    if (r.Rule != 0) rules[name] = (byte)(rules.GetValueOrDefault(name) | r.Rule);
        return rules;
    }

    // ----- spawning -----

    /// <summary>
    /// Spawns the template at <paramref name="resourcePath"/> on every peer of the room; this peer
    /// owns it. The view id is given at once, before the copy's components wake. Null when not in a
    /// room or no template is registered there.
    /// </summary>
    public GameObject? Instantiate(string resourcePath, Vector3 position, Quaternion rotation)
    {
        if (!Client.InRoom)
        {
            World.Log.Error($"network spawn of \"{resourcePath}\" outside a room");
            return null;
        }
        var template = World.Templates.Get(resourcePath);
        if (template is null)
        {
            World.Log.Error($"no template at \"{resourcePath}\" to spawn");
            return null;
        }
        var actor = Client.LocalActorNr;
        int id;
        do
        {
            if (nextSpawnNumber >= Wire.ViewIdRange) nextSpawnNumber = 1;
            id = actor * Wire.ViewIdRange + nextSpawnNumber++;
        } while (views.ContainsKey(id));
        var go = Build(template, id, actor, resourcePath, position, rotation);
        Client.SendSpawn(id, resourcePath, position, rotation, RulesOf(go));
        declaredPaths.Add(resourcePath);
        return go;
    }

    private GameObject Build(Template template, int id, int owner, string path, Vector3 position, Quaternion rotation)
    {
        World.BeginConstruction();
        GameObject go;
        try
        {
            go = World.Instantiate(template, position, rotation);
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.SetSpawned(id, owner, path, this);
            views[id] = view;
        }
        finally
        {
            World.EndConstruction();
        }
        return go;
    }

    private void OnSpawn(SpawnMessage m)
    {
        if (sceneViewCount == 0 && heldForScene.Count > 0 && heldForScene.Count < MaxHeldSceneCalls)
        {
            heldForScene.Add(m);
            heldSpawns.Add(m.ViewId);
            return;
        }
        if (Wire.ActorOfViewId(m.ViewId) != m.Sender || views.ContainsKey(m.ViewId)) return;
        var template = World.Templates.Get(m.Path);
        if (template is null)
        {
            World.Log.Warning($"spawn of unknown template \"{m.Path}\" dropped");
            return;
        }
        var go = Build(template, m.ViewId, m.Sender, m.Path, m.Position, m.Rotation);
        if (declaredPaths.Add(m.Path))
        {
            var rules = RulesOf(go);
            if (rules.Count > 0) Client.DeclarePathRules(m.Path, rules);
        }
    }

    /// <summary>Destroys a spawned object this peer owns on every peer of the room.</summary>
    public void Destroy(GameObject go)
    {
        var view = go.GetComponent<NetworkView>();
        if (view is null || view.isSceneView || !view.isMine)
        {
            World.Log.Warning($"{go.name}: only the owner destroys a spawned object for the room");
            return;
        }
        Client.SendDestroy(view.viewID);
        views.Remove(view.viewID);
        World.Destroy(go);
    }

    private void OnViewDestroyed(int sender, int viewId)
    {
        if (views.TryGetValue(viewId, out var v) && !v.isSceneView && v.ownerActorNr == sender)
        {
            views.Remove(viewId);
            World.Destroy(v.gameObject);
        }
    }

    private void OnPlayerLeft(Player player)
    {
        if (Client.CurrentRoom?.CleanupCacheOnLeave != true) return;
        foreach (var v in views.Values.ToArray())
        {
            if (v.isSceneView || v.ownerActorNr != player.ActorNumber) continue;
            views.Remove(v.viewID);
            World.Destroy(v.gameObject);
        }
    }

    /// <summary>Leaving the room takes every spawned object with it; scene objects stay.</summary>
    private void OnRoomEnded()
    {
        foreach (var v in views.Values.ToArray())
        {
            if (v.isSceneView) continue;
            views.Remove(v.viewID);
            if (v.IsAlive) World.Destroy(v.gameObject);
        }
        declaredPaths.Clear();
    }

    // ----- remote calls -----

    internal void SendCall(NetworkView view, string method, RpcTarget target, object[] values)
    {
        if (values.Length > Wire.MaxCallValues)
        {
            World.Log.Error($"\"{method}\" has {values.Length} values; at most {Wire.MaxCallValues} travel");
            return;
        }
        foreach (var v in values)
        {
            if (!WireWriter.IsSendable(v))
            {
                World.Log.Error($"\"{method}\": a value of type {v?.GetType().Name ?? "null"} cannot be sent");
                return;
            }
        }
        if (!Client.InRoom)
        {
            World.Log.Warning($"\"{method}\" sent outside a room");
            return;
        }
        byte rule = 0;
        // By index: every call passes here, and the interface's enumerator would be boxed.
        var components = view.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (ReceiverTable.For(components[i].GetType()).TryGetValue(method, out var receivers))
                foreach (var r in receivers)
                    if (r.Matches(values)) rule |= r.Rule;
        if (!Client.SendCall(view.viewID, method, target, rule, values)) return;
        // "All" runs here at once; "AllBuffered" waits for its own copy from the room.
        if (target == RpcTarget.All) Deliver(view, new CallMessage(Client.LocalActorNr, Client.IsMasterClient, view.viewID, method, values));
    }

    private void OnCall(CallMessage m)
    {
        var view = Find(m.ViewId);
        if (view is null)
        {
            // A peer that joins before it builds the map hears the buffered calls of scene objects
            // it does not have yet: they wait for the map instead of being lost.
            if (sceneViewCount == 0 && (Wire.IsSceneViewId(m.ViewId) || heldSpawns.Contains(m.ViewId)) && heldForScene.Count < MaxHeldSceneCalls) heldForScene.Add(m);
            else DroppedCalls++;
            return;
        }
        Deliver(view, m);
    }

    private void Deliver(NetworkView view, CallMessage m)
    {
        var delivered = false;
        CurrentSender = m.Sender;
        // A copy, as receivers may add or remove components; rented, as every call comes here (and a
        // receiver's own call to All may come back in before this one ends).
        var components = view.gameObject.Components;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = components[i];
        try
        {
            // Pooled objects are inactive; their calls still apply.
            for (var k = 0; k < count; k++)
            {
                var c = copy[k];
                if (!c.IsAlive || !ReceiverTable.For(c.GetType()).TryGetValue(m.Method, out var receivers)) continue;
                foreach (var r in receivers)
                {
                    if (!r.Matches(m.Values)) continue;
                    if (!Allowed(r.Rule, view, m))
                    {
                        World.Log.Warning($"{view.name}: \"{m.Method}\" from actor {m.Sender} breaks its sender rule; dropped");
                        continue;
                    }
                    delivered = true;
                    try { r.Method.Invoke(c, m.Values); }
                    catch (TargetInvocationException e) { World.Log.Exception(e.InnerException ?? e, $"{view.name}.{m.Method}"); }
                }
            }
        }
        finally
        {
            CurrentSender = 0;
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }
        if (!delivered) DroppedCalls++;
    }

    /// <summary>The receiver's own check of its rule, with the sender and master stamped by the server.</summary>
    private static bool Allowed(byte rule, NetworkView view, CallMessage m)
    {
        var sender = SenderRule.Sender(rule);
        if ((sender & RpcSender.Master) != 0 && !m.SenderWasMaster) return false;
        if ((sender & RpcSender.Owner) != 0 && !(view.isSceneView ? m.SenderWasMaster : view.ownerActorNr == m.Sender)) return false;
        for (var i = 0; i < m.Values.Length; i++)
            if (SenderRule.ValueMustBeSender(rule, i) && !(m.Values[i] is int a && a == m.Sender)) return false;
        return true;
    }

    // ----- state sync -----

    private void SendStates(double now)
    {
        stateWriter.Clear();
        var count = 0;
        var max = Client.MaxStatePacket - 2;
        foreach (var v in views.Values)
        {
            if (!v.isMine || !v.IsAlive) continue;
            foreach (var s in v.Syncs)
            {
                entryWriter.Clear();
                if (!s.WriteState(entryWriter, now)) continue;
                if (entryWriter.Length > Wire.MaxStatePayload)
                {
                    World.Log.Warning($"{v.name}: sync state of {entryWriter.Length} bytes is too long; not sent");
                    continue;
                }
                if (stateWriter.Length + entryWriter.Length + 8 > max || count == Wire.MaxStateEntries)
                {
                    Client.SendState(count, stateWriter.Span);
                    stateWriter.Clear();
                    count = 0;
                }
                stateWriter.VarInt(v.viewID);
                stateWriter.Byte(s.SyncKind);
                stateWriter.Byte((byte)entryWriter.Length);
                stateWriter.Bytes(entryWriter.Span);
                count++;
            }
        }
        if (count > 0) Client.SendState(count, stateWriter.Span);
    }

    private void OnState(StateMessage m)
    {
        var now = World.Time.realtimeAsDouble;
        try
        {
            var r = new WireReader(m.Data.AsSpan(m.Offset));
            for (var i = 0; i < m.Count; i++)
            {
                var id = r.VarInt();
                var kind = r.Byte();
                var payload = r.Bytes(r.Byte());
                var view = Find(id);
                if (view is null || view.isMine || view.ownerActorNr != m.Sender) continue;
                foreach (var s in view.Syncs)
                {
                    if (s.SyncKind != kind) continue;
                    s.ReadState(payload, now);
                    break;
                }
            }
        }
        catch (WireFormatException e)
        {
            World.Log.Warning($"malformed state dropped ({e.Message})");
        }
    }
}
