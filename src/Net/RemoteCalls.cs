using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Net;

/// <summary>
/// Marks a component method as a receiver of the remote call of the same name. Its parameters
/// (int, float, bool, string, Vector3; at most five) must equal the call's values by position and type.
/// <see cref="Sender"/> says who may send it; the server and every receiver enforce it.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
    public RpcSender Sender { get; set; } = RpcSender.Any;
    /// <summary>Position of an int value that must be the sender's own actor number (−1: none).</summary>
    public int SenderActorValue { get; set; } = -1;
    /// <summary>
    /// A state-setting call (health, level, team): the room keeps only the newest buffered one per
    /// view for late joiners. Never for cumulative calls (gold, experience, investing).
    /// </summary>
    public bool LatestWins { get; set; }
}

/// <summary>One receiving method of a component type.</summary>
internal sealed class Receiver(MethodInfo method, Type[] parameters, byte rule)
{
    public MethodInfo Method { get; } = method;
    public Type[] Parameters { get; } = parameters;
    public byte Rule { get; } = rule;

    public bool Matches(object[] values)
    {
        if (values.Length != Parameters.Length) return false;
        for (var i = 0; i < values.Length; i++)
            if (values[i].GetType() != Parameters[i]) return false;
        return true;
    }
}

/// <summary>The receivers of each component type, by call name, found once per type.</summary>
internal static class ReceiverTable
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Receiver[]>> cache = new();
    private static readonly HashSet<Type> Allowed = new() { typeof(int), typeof(float), typeof(bool), typeof(string), typeof(Vector3) };

    public static Dictionary<string, Receiver[]> For(Type type) => cache.GetOrAdd(type, Build);

    private static Dictionary<string, Receiver[]> Build(Type type)
    {
        var byName = new Dictionary<string, List<Receiver>>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var seen = new HashSet<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<RemoteCallAttribute>(true);
                if (attr is null) continue;
                // An override is one receiver, not two.
                var root = m.GetBaseDefinition();
                if (!seen.Add(root)) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                if (ps.Length > Wire.MaxCallValues || ps.Any(p => !Allowed.Contains(p)) || m.IsGenericMethodDefinition)
                    throw new InvalidOperationException($"{type.Name}.{m.Name}: a remote call takes at most {Wire.MaxCallValues} values of int, float, bool, string or Vector3");
                if (!byName.TryGetValue(m.Name, out var list)) byName[m.Name] = list = new List<Receiver>();
                list.Add(new Receiver(m, ps, SenderRule.Make(attr.Sender, attr.SenderActorValue, attr.LatestWins)));
            }
        }
        return byName.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    }
}
