using Engine;

namespace Arena;

/// <summary>
/// Hands the local user's hero to the hero AI on this peer (a bot match, the desktop's autoplay):
/// the hero, its camera and its display stay the local user's, but the computer walks and casts.
/// </summary>
public static class HeroAutoplay
{
    private sealed class Marker;

    public static void Set(World world)
    {
        if (world.GetSingleton<Marker>() is not null) return;
        world.SetSingleton(new Marker());
        MatchEvents.Of(world).LocalHeroAssigned += hero => hero.SetAI(true);
    }

    public static bool IsOn(World world) => world.GetSingleton<Marker>() is not null;
}
