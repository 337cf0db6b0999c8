using Engine;

namespace Arena;

/// <summary>
/// The report of a seam nothing fills yet: the parts of the game that come later (buffs, perks,
/// skills, sounds) are reached through interfaces, and a unit without one behaves plainly. So
/// that a missing wiring is not silent, the first unit that finds a seam empty says so, once per
/// world and seam.
/// </summary>
public static class Seams
{
    private sealed class Reported
    {
        public readonly HashSet<Type> seams = new();
    }

    /// <summary>Logs once per world that nothing fills <typeparamref name="TSeam"/>, and what happens instead.</summary>
    public static void ReportUnfilled<TSeam>(World world, string instead)
    {
        var reported = world.GetSingleton<Reported>();
        if (reported is null)
        {
            reported = new Reported();
            world.SetSingleton(reported);
        }
        if (reported.seams.Add(typeof(TSeam))) world.Log.Info($"nothing fills {typeof(TSeam).Name} yet: {instead}");
    }
}
