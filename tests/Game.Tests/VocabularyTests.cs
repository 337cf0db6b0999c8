using System.Numerics;
using System.Reflection;
using Net;
using Xunit;

namespace Arena.Tests;

/// <summary>The remote calls the peers exchange: each receiver exists with the exact parameter list the senders send.</summary>
public class VocabularyTests
{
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
        { typeof(AttackTarget), "RPC_SetHealth", [typeof(float)] },
        { typeof(AttackTarget), "RPC_TakeDamage", [typeof(Vector3), typeof(float), typeof(bool), typeof(int), typeof(int)] },
        { typeof(Team), "RPC_GetGold", [typeof(int)] },
        { typeof(Game), "RPC_FinishMatch", [typeof(int), typeof(bool), typeof(bool)] },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void Every_call_has_one_receiver_with_its_parameter_list(Type component, string call, Type[] parameters)
    {
        var matches = component.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == call && m.GetCustomAttribute<RemoteCallAttribute>() is not null)
            .ToList();
        var receiver = Assert.Single(matches);
        Assert.Equal(parameters, receiver.GetParameters().Select(p => p.ParameterType));
    }

    [Fact]
    public void Gameplay_classes_carry_no_receivers_of_their_own_so_each_call_arrives_once()
    {
        var projectileKinds = ProjectileRoster.All.Select(d => d.kind);
        foreach (var t in new[] { typeof(Actor), typeof(Avatar), typeof(Minion), typeof(Building), typeof(BuildingNexus), typeof(GpObject) }.Concat(projectileKinds))
            Assert.DoesNotContain(t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic),
                m => m.GetCustomAttribute<RemoteCallAttribute>() is not null);
    }
}
