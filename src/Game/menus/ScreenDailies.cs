using System.Collections;
using Engine;

namespace Arena;

/// <summary>The dailies page: it reloads the news when shown and waits for them; what it shows is the designers' page.</summary>
public sealed class ScreenDailies : MenuScreen
{
    public const float NewsWaitSeconds = 10f;
    public bool newsLoaded;

    protected override void OnEnable()
    {
        base.OnEnable();
        newsLoaded = false;
        StartRoutine(ReloadNewsRoutine());
    }

    private IEnumerator ReloadNewsRoutine()
    {
        if (World.GetSingleton<VantorAPI.Vantor>() is null) yield break;
        VantorAPI.VantorNews.loadedNews = false;
        VantorAPI.VantorNews.LoadNews();
        var waited = 0f;
        while (!VantorAPI.VantorNews.loadedNews && waited < NewsWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        newsLoaded = VantorAPI.VantorNews.loadedNews;
    }
}
