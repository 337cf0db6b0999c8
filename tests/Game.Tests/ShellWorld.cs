using Engine;

namespace Arena.Tests;

/// <summary>A headless world with the first scene built: splash, catalogue, settings, lobby face and screens.</summary>
internal static class ShellWorld
{
    public static World Create(Preferences? preferences = null, Func<DateTime>? clock = null, bool build = true, Log? log = null)
    {
        var device = new Device(null);
        if (clock is not null) device.LocalNow = clock;
        var world = new World(new WorldOptions
        {
            Seed = 1,
            Log = log ?? new Log { Sink = null },
            Preferences = preferences ?? new Preferences(null),
            Device = device,
        });
        GameContent.Register(world);
        // Searches are only recorded here: no match opens in their stead.
        StartScene.Register(world.Scenes, recordSearchesOnly: true);
        if (build)
        {
            world.Scenes.LoadAsync(StartScene.Name);
            world.Run(2);
        }
        return world;
    }

    public static T In<T>(this World world, Func<T> f)
    {
        using var _ = world.Enter();
        return f();
    }

    public static void In(this World world, Action f)
    {
        using var _ = world.Enter();
        f();
    }

    public static Screens Screens(this World world) => world.GetSingleton<Screens>()!;
    public static Meta Meta(this World world) => world.GetSingleton<Meta>()!;

    /// <summary>A local profile and the loaded event, as a finished start-up raises it.</summary>
    public static void Loaded(this World world, string username = "Tester", int levelsWon = 3, int maxLevel = 10)
    {
        LocalProfile.Install(world, username, levelsWon, maxLevel);
        world.In(VantorAPI.VantorEvents.CallVantorLoaded);
    }
}
