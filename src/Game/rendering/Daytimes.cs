using System.Numerics;
using Engine;

namespace Arena;

/// <summary>Something that looks different by day (0) and by night (1).</summary>
public interface IDaytimeLook
{
    void SetDaytime(int index);
}

/// <summary>
/// The day and night look, chosen from the device's local clock: night from 19:00 to 6:59, day
/// from 7:00 to 18:59, unless the catalogue's <c>debugDaytime</c> forces one.
/// </summary>
public sealed class Daytimes : Component
{
    public const int Day = 0, Night = 1;

    /// <summary>The daytime index of an hour of the local clock.</summary>
    public static int ForHour(int hour) => hour < 7 || hour > 18 ? Night : Day;

    /// <summary>1 forces day, 2 night; 0 asks the clock.</summary>
    public static int Find(World world)
    {
        var debug = world.GetSingleton<Meta>()?.debugDaytime ?? 0;
        if (debug != 0) return debug == 2 ? Night : Day;
        return ForHour(world.Device.now.Hour);
    }

    public int FindCurrentDaytime() => Find(World);

    /// <summary>Applies the index to every splash view, world light, grass, water and level button, inactive ones included, in that order.</summary>
    public void ForceDaytime(int index)
    {
        foreach (var o in FindObjectsOfType<Opener>(true)) o.SetDaytime(index);
        foreach (var l in FindObjectsOfType<WorldLight>(true)) l.SetDaytime(index);
        foreach (var g in FindObjectsOfType<Grass3D>(true)) g.SetDaytime(index);
        foreach (var w in FindObjectsOfType<Water>(true)) w.SetDaytime(index);
        foreach (var b in FindObjectsOfType<LevelButton>(true)) b.SetDaytime(index);
    }

    public void RefreshDaytime() => ForceDaytime(FindCurrentDaytime());
}

/// <summary>
/// A set of lights for one daytime, with the ambient light and the sky colour behind the main
/// camera that go with it; the world light keeps exactly one of them on.
/// </summary>
public sealed class Lighting : Component
{
    public int index;
    public Color ambient = new(0.42f, 0.42f, 0.46f);
    public Color sky = new(0.16f, 0.22f, 0.3f);

    public void SetValues(int index) => this.index = index;

    protected override void OnEnable()
    {
        World.GetSystem<RenderSettings>().ambientLight = ambient;
        if (Camera.GetMain(World) is { } cam) cam.backgroundColor = sky;
    }
}

/// <summary>Switches on the lighting of the current daytime among its children.</summary>
public sealed class WorldLight : Component, IDaytimeLook
{
    public List<Lighting> lightings = new();

    protected override void Awake() => lightings = GetComponentsInChildren<Lighting>(true);
    protected override void OnEnable() => SetDaytime(Daytimes.Find(World));

    public void SetDaytime(int index)
    {
        for (var i = 0; i < lightings.Count; i++) lightings[i].gameObject.SetActive(false);
        if (index >= 0 && index < lightings.Count) lightings[index].gameObject.SetActive(true);
    }

    /// <summary>A match's light: a warm sun by day, a cool, dimmer moon with a dark sky by night.</summary>
    public static WorldLight Create(World world, Quaternion sunRotation)
    {
        var root = new GameObject("WorldLight", world);
        root.SetActive(false);
        (string name, Color color, float intensity, Color ambient, Color sky)[] looks =
        [
            ("Day", new Color(1f, 0.96f, 0.88f), 1.1f, new Color(0.42f, 0.42f, 0.46f), new Color(0.16f, 0.22f, 0.3f)),
            ("Night", new Color(0.55f, 0.65f, 1f), 0.6f, new Color(0.16f, 0.18f, 0.3f), new Color(0.03f, 0.04f, 0.1f)),
        ];
        for (var i = 0; i < looks.Length; i++)
        {
            var (name, color, intensity, ambient, sky) = looks[i];
            var go = new GameObject(name, world);
            go.transform.SetParent(root.transform, false);
            go.transform.rotation = sunRotation;
            var light = go.AddComponent<Light>();
            light.color = color;
            light.intensity = intensity;
            var lighting = go.AddComponent<Lighting>();
            lighting.SetValues(i);
            lighting.ambient = ambient;
            lighting.sky = sky;
        }
        var worldLight = root.AddComponent<WorldLight>();
        root.SetActive(true);
        return worldLight;
    }
}

/// <summary>Colours every renderer among its children by the daytime ("_Color").</summary>
public static class DaytimeColours
{
    public static void Apply(Component owner, Color[] colorsDaytime, int index)
    {
        if (index < 0 || index >= colorsDaytime.Length) return;
        foreach (var r in owner.GetComponentsInChildren<Renderer>(true))
            r.material?.SetColor("_Color", colorsDaytime[index]);
    }
}

/// <summary>Water tinted by the daytime.</summary>
public sealed class Water : Component, IDaytimeLook
{
    public Color[] colorsDaytime = [new(0.25f, 0.5f, 0.75f), new(0.08f, 0.14f, 0.3f)];
    protected override void OnEnable() => SetDaytime(Daytimes.Find(World));
    public void SetDaytime(int index) => DaytimeColours.Apply(this, colorsDaytime, index);
}

/// <summary>A menu level button; the PvE screen colours it by the daytime.</summary>
public sealed class LevelButton : Component, IDaytimeLook
{
    public Color[] colorsDaytime = [new(0.95f, 0.85f, 0.45f), new(0.35f, 0.4f, 0.75f)];
    public Engine.UI.Image? image;
    public int daytime;

    public void SetDaytime(int index)
    {
        daytime = index;
        if (image is not null && index >= 0 && index < colorsDaytime.Length) image.color = colorsDaytime[index];
    }
}
