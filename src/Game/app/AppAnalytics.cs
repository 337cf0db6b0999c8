using Engine;
using VantorAPI;

namespace Arena;

/// <summary>
/// The shell's analytics events: sent to the backend when the online client runs, and kept in the
/// world's list (newest last) so that the log and checks can see what was reported.
/// </summary>
public sealed class AppAnalytics
{
    public readonly List<(int amount, string text1, string text2)> sent = new();

    public static AppAnalytics Of(World world)
    {
        var a = world.GetSingleton<AppAnalytics>();
        if (a is null) world.SetSingleton(a = new AppAnalytics());
        return a;
    }

    public static void NewEvent(World world, int amount, string text1, string text2 = "")
    {
        Of(world).sent.Add((amount, text1, text2));
        if (LocalProfile.IsOnline(world))
        {
            using var _ = world.Enter();
            VantorAnalytics.NewEvent(amount, text1, text2);
        }
    }
}
