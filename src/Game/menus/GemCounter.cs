using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using VantorAPI;

namespace Arena;

/// <summary>The user's coins on the collection and versus screens; read again from the backend each time it shows.</summary>
public sealed class GemCounter : Component
{
    public Text? numbers;

    protected override void OnEnable()
    {
        RefreshContent();
        StartRoutine(ReloadRoutine());
    }

    private IEnumerator ReloadRoutine()
    {
        if (!LocalProfile.IsOnline(World)) yield break;
        VantorProfiles.LoadUserProfile();
        yield return new WaitUntil(() => VantorProfiles.loadedUserProfile);
        RefreshContent();
    }

    public void RefreshContent()
    {
        if (numbers is null) return;
        var coins = World.GetSingleton<Vantor>() is null ? 0 : VantorProfiles.currentUserProfile?.coins ?? 0;
        numbers.text = MenuText.Plain(coins);
    }

    /// <summary>The counter at the top left of a page: a gem and the number.</summary>
    public static GemCounter Build(Transform page)
    {
        var plate = UiKit.Box(page, "GemCounter", new Vector2(190, -110), new Vector2(300, 100), UiKit.Panel).At(0f, 1f);
        var gem = RectTransform.Create("Gem", plate.transform, new Vector2(-100, 0), new Vector2(90, 90)).gameObject.AddComponent<RawImage>();
        gem.gameObject.AddComponent<IconImage>().reference = "iconGem";
        var counter = plate.gameObject.AddComponent<GemCounter>();
        counter.numbers = UiKit.Label(plate.transform, "Numbers", "0", 52, new Vector2(40, 0), new Vector2(200, 90), UiKit.Accent, TextAnchor.MiddleLeft);
        return counter;
    }
}

/// <summary>Shows a fixed 3D icon in its image while it is shown.</summary>
public sealed class IconImage : Component
{
    public string reference = "";

    protected override void OnEnable()
    {
        if (GetComponent<RawImage>() is { } image) Screens.instance?.icons3D?.Show(image, reference);
    }
}
