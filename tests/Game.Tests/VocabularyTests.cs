/*
 * Checks by reflection that the remote calls declared in the game assembly and the methods that
 * receive them match one to one. A hand-written table pins names and parameter types, and one
 * theory looks up each of its rows on the component it names. The other tests work from what
 * reflection finds: static fields holding a RemoteCallName are the sending side, methods marked
 * with RemoteCallAttribute the receiving side. A last test scans compiled method bodies to see who
 * calls the room service's send. No world or peer is started, so a failure here points to a
 * declaration, not to timing.
 */
using System.Numerics;
using System.Reflection;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>The remote calls the peers exchange: each receiver exists with the exact parameter list the senders send.</summary>
public class VocabularyTests
{
    /// <summary>
    /// Each row holds the component, the method name and the parameter types in order, with an
    /// empty array for a call without arguments. Changing a receiver's signature means changing its
    /// row too. A declared call that has no row here fails no test; it is then only checked against
    /// its own receiver.
    /// </summary>
    public static TheoryData<Type, string, Type[]> Receivers() => new()
    {
        { typeof(ActorRPC), "RPC_SetTeam", [typeof(int)] },
        { typeof(ActorRPC), "RPC_Reset", [] },
        { typeof(ActorRPC), "RPC_SetPlayer", [typeof(int)] },
        { typeof(ActorRPC), "RPC_SetPlayerName", [typeof(string)] },
        { typeof(ActorRPC), "RPC_SetOtherChargeTarget", [typeof(int)] },
        { typeof(ActorRPC), "RPC_SetOtherAttackTarget", [typeof(int)] },
        { typeof(ActorRPC), "RPC_StopDash", [] },
        { typeof(ActorRPC), "RPC_Dash", [typeof(Vector3)] },
        { typeof(ActorRPC), "RPC_Die", [typeof(Vector3), typeof(float), typeof(int), typeof(int)] },
        { typeof(ActorRPC), "RPC_GetXP", [typeof(float)] },
        { typeof(ActorRPC), "RPC_SetLevel", [typeof(int)] },
        { typeof(ActorRPC), "RPC_StartAnimation", [typeof(string), typeof(string)] },
        { typeof(ActorRPC), "RPC_Remove", [] },
        { typeof(ActorRPC), "RPC_LeaveAllHideouts", [] },
        { typeof(ActorRPC), "RPC_SetValues", [typeof(int)] },
        { typeof(ActorRPC), "RPC_HitTarget", [] },
        { typeof(ActorRPC), "RPC_GetSmashed", [typeof(Vector3), typeof(float)] },
        { typeof(BuffRPC), "RPC_SetTeam", [typeof(int)] },
        { typeof(BuffRPC), "RPC_Reset", [] },
        { typeof(BuffRPC), "RPC_SetValues", [typeof(int), typeof(int)] },
        { typeof(BuffRPC), "RPC_SetHealth", [typeof(float)] },
        { typeof(BuffRPC), "RPC_Remove", [] },
        { typeof(PerkRPC), "RPC_SetTeam", [typeof(int)] },
        { typeof(PerkRPC), "RPC_Reset", [] },
        { typeof(PerkRPC), "RPC_SetValues", [typeof(int), typeof(int)] },
        { typeof(PerkRPC), "RPC_Remove", [] },
        { typeof(ProjectileRPC), "RPC_SetTeam", [typeof(int)] },
        { typeof(ProjectileRPC), "RPC_Reset", [] },
        { typeof(ProjectileRPC), "RPC_SetValues", [typeof(int), typeof(int)] },
        { typeof(ProjectileRPC), "RPC_Remove", [] },
        { typeof(ProjectileRPC), "RPC_FullyRemove", [] },
        { typeof(ProjectileRPC), "RPC_Impact", [typeof(int)] },
        { typeof(ActorRPC), "RPC_SetHealth", [typeof(float)] },
        { typeof(ActorRPC), "RPC_TakeDamage", [typeof(Vector3), typeof(float), typeof(bool), typeof(int), typeof(int)] },
        { typeof(TeamRPC), "RPC_GetGold", [typeof(int)] },
        { typeof(CastleRPC), "RPC_SetDeck", [typeof(string)] },
        { typeof(CastleRPC), "RPC_RequestDeck", [typeof(string)] },
        { typeof(CastleRPC), "RPC_DevelopMinion", [typeof(int), typeof(int)] },
        { typeof(CastleRPC), "RPC_InvestInMinion", [typeof(int)] },
        { typeof(GameRPC), "RPC_FinishMatch", [typeof(int), typeof(bool), typeof(bool)] },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Every_call_has_one_receiver_with_its_parameter_list(Type component, string call, Type[] parameters)
    {
        // Without DeclaredOnly the search includes public and protected methods inherited from a
        // base class, so a row may name a component that only inherits its receiver.
        var matches = component.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == call && m.GetCustomAttribute<RemoteCallAttribute>() is not null)
            .ToList();
        // Fails on no match and also on two, so a marked overload under the same name is rejected.
        var receiver = Assert.Single(matches);
        Assert.Equal(parameters, receiver.GetParameters().Select(p => p.ParameterType));
    }

    /// <summary>
    /// Bounds the reflection scans to the assembly that defines Gameplay; senders and receivers in
    /// other assemblies are not seen.
    /// </summary>
    private static readonly Assembly GameAssembly = typeof(Gameplay).Assembly;
    /// <summary>
    /// DeclaredOnly lists a method only under the type that declares it, so an inherited receiver
    /// is not counted again for each subclass.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The fields must be static because their values are read without an instance.
    /// </summary>
    private static IEnumerable<(FieldInfo field, RemoteCallName call)> DeclaredCalls() =>
        from t in GameAssembly.GetTypes()
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where typeof(RemoteCallName).IsAssignableFrom(f.FieldType)
        select (f, (RemoteCallName)f.GetValue(null)!);

    private static IEnumerable<MethodInfo> ReceivingMethods() =>
        from t in GameAssembly.GetTypes()
        from m in t.GetMethods(Members)
        where m.GetCustomAttribute<RemoteCallAttribute>() is not null
        select m;

    [Fact]
    public void Every_declared_call_pairs_with_one_receiver_of_its_parameter_list_and_every_receiver_with_its_call()
    {
        var calls = DeclaredCalls().ToList();
        // The vocabulary above is all declared, on the receiver or the receiver it extends.
        foreach (var row in Receivers())
        {
            var (type, name, parameters) = ((Type)row[0], (string)row[1], (Type[])row[2]);
            // IsAssignableFrom accepts a call declared on the row's type or on a base of it.
            // SequenceEqual compares order as well, so (int, float) does not match (float, int).
            Assert.Contains(calls, c => c.field.DeclaringType!.IsAssignableFrom(type) && c.call.Name == name && c.call.Parameters.SequenceEqual(parameters));
        }
        foreach (var (field, call) in calls)
        {
            // A call is declared by the receiver that receives it, under its own name.
            var receivers = field.DeclaringType!.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == call.Name && m.GetCustomAttribute<RemoteCallAttribute>() is not null).ToList();
            var receiver = Assert.Single(receivers);
            Assert.Equal(call.Parameters, receiver.GetParameters().Select(p => p.ParameterType));
            // Ties the field to the wire name: the field SetHealth must carry "RPC_SetHealth".
            Assert.Equal("RPC_" + field.Name, call.Name);
        }
        // The reverse direction: a marked method with no field of its own fails here. The
        // declaring types must be equal, so a subclass that redeclares a receiver needs its own
        // field too.
        foreach (var m in ReceivingMethods())
            Assert.Contains(calls, c => c.field.DeclaringType == m.DeclaringType && c.call.Name == m.Name);
    }

    [Fact]
    public void Receivers_live_only_in_receiver_components_so_each_call_arrives_once()
    {
        foreach (var m in ReceivingMethods())
        {
            Assert.True(typeof(CallReceiver).IsAssignableFrom(m.DeclaringType), $"{m.DeclaringType!.Name}.{m.Name} receives a call outside a receiver");
            Assert.EndsWith("RPC", m.DeclaringType!.Name);
        }
    }

    /// <summary>Every method of the game that calls the room service's send directly, found in its compiled code.</summary>
    private static IEnumerable<string> DirectSenders()
    {
        // Looking up by name alone needs a single public RPC method; an overload would make
        // GetMethod throw.
        var send = typeof(NetworkView).GetMethod(nameof(NetworkView.RPC))!;
        foreach (var t in GameAssembly.GetTypes())
            foreach (var m in t.GetMethods(Members).Cast<MethodBase>().Concat(t.GetConstructors(Members)))
            {
                // Null for methods without a body, such as abstract ones.
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il is null) continue;
                // Tries each byte offset instead of decoding instructions. The bound leaves room
                // for the opcode and its four-byte token: an opcode at 5 reads bytes 6 to 9.
                for (var i = 0; i + 4 < il.Length; i++)
                {
                    if (il[i] is not (0x28 or 0x6F)) continue; // call, callvirt
                    // Stays null when the bytes after a chance opcode match are no method token,
                    // since ResolveMethod then throws. The yield comes after the try because C#
                    // forbids yield return inside a try that has a catch.
                    MethodBase? target = null;
                    try { target = t.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1)); }
                    catch (ArgumentException) { }
                    if (target == send) yield return $"{t.Name}.{m.Name}";
                }
            }
    }

    [Fact]
    public void Calls_are_sent_only_through_their_declared_form()
    {
        // Distinct folds several call sites in one method into one entry. An empty result fails
        // too, so the scan has to find the one permitted sender.
        Assert.Equal(["RemoteCallName.Send"], DirectSenders().Distinct());
    }
}
