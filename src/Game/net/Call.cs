using Engine;

namespace Arena;

/// <summary>
/// A remote call as both ends know it: the receiving method's name (taken with nameof) and its
/// parameter types. Each is a static field of the receiver component that receives it, so the
/// name and the parameter list have one home; senders send only through one, and the compiler
/// holds every send to its parameter list. A test pairs each with its receiving method.
/// </summary>
public abstract class RemoteCallName
{
    protected RemoteCallName(string name, params Type[] parameters)
    {
        Name = name;
        Parameters = parameters;
    }

    public string Name { get; }
    public IReadOnlyList<Type> Parameters { get; }

    protected void Send(NetworkView? view, RpcTarget target, params object[] values) => view?.RPC(Name, target, values);

    public override string ToString() => $"{Name}({string.Join(", ", Parameters.Select(p => p.Name))})";
}

public sealed class Call(string name) : RemoteCallName(name)
{
    public void Send(NetworkView? view, RpcTarget target) => Send(view, target, []);
}

public sealed class Call<T1>(string name) : RemoteCallName(name, typeof(T1)) where T1 : notnull
{
    public void Send(NetworkView? view, RpcTarget target, T1 a) => Send(view, target, [a]);
}

public sealed class Call<T1, T2>(string name) : RemoteCallName(name, typeof(T1), typeof(T2)) where T1 : notnull where T2 : notnull
{
    public void Send(NetworkView? view, RpcTarget target, T1 a, T2 b) => Send(view, target, [a, b]);
}

public sealed class Call<T1, T2, T3>(string name) : RemoteCallName(name, typeof(T1), typeof(T2), typeof(T3))
    where T1 : notnull where T2 : notnull where T3 : notnull
{
    public void Send(NetworkView? view, RpcTarget target, T1 a, T2 b, T3 c) => Send(view, target, [a, b, c]);
}

public sealed class Call<T1, T2, T3, T4>(string name) : RemoteCallName(name, typeof(T1), typeof(T2), typeof(T3), typeof(T4))
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull
{
    public void Send(NetworkView? view, RpcTarget target, T1 a, T2 b, T3 c, T4 d) => Send(view, target, [a, b, c, d]);
}

public sealed class Call<T1, T2, T3, T4, T5>(string name) : RemoteCallName(name, typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5))
    where T1 : notnull where T2 : notnull where T3 : notnull where T4 : notnull where T5 : notnull
{
    public void Send(NetworkView? view, RpcTarget target, T1 a, T2 b, T3 c, T4 d, T5 e) => Send(view, target, [a, b, c, d, e]);
}

/// <summary>
/// Base of every receiver component. The rule for where receivers live: each replicated kind has
/// one receiver, named after it with "RPC" (ActorRPC, TeamRPC, GameRPC, BuffRPC...), on the
/// object that carries the network view, in net/Receivers.cs. It declares the calls it receives
/// and its methods only check values, turn ids into objects and call the RAW_ form; the
/// gameplay classes send, and receive nothing themselves.
/// </summary>
public abstract class CallReceiver : Component { }
