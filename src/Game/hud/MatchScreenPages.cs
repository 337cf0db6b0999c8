using Engine;

namespace Arena;

/// <summary>
/// The match's own pages over the game, one at a time by name: the start with its count-down,
/// playing, paused, dead and the result. It is the match's screen switch, and passes the match
/// flow's steps on to the page they concern. With the menus' screen manager present, that manager
/// follows along (footer hidden, its own pages put away).
/// </summary>
public sealed class MatchScreenPages : Component, IMatchScreens
{
    public ScreenStart screenStart = null!;
    public ScreenIngame screenIngame = null!;
    public ScreenPaused screenPaused = null!;
    public ScreenDead screenDead = null!;
    public ScreenGG screenGG = null!;
    public readonly List<MenuScreen> pages = new();
    public string current = "";
    private MatchEvents? events;

    public static MatchScreenPages? Of(World world) => world.GetSingleton<MatchScreenPages>();

    protected override void Awake()
    {
        World.SetSingleton(this);
        World.SetSingleton<IMatchScreens>(this);
        screenIngame = ScreenIngame.Build(transform);
        screenStart = ScreenStart.Build(transform);
        screenDead = ScreenDead.Build(transform);
        screenPaused = ScreenPaused.Build(transform);
        screenGG = ScreenGG.Build(transform);
        pages.AddRange([screenStart, screenIngame, screenPaused, screenDead, screenGG]);
        foreach (var p in pages) p.gameObject.SetActive(false);
        events = MatchEvents.Of(World);
        events.FlowStep += OnFlow;
        events.Paused += OnPaused;
        events.MatchFinished += OnFinished;
        // A match opened on its own has no flow to choose its first page: it plays at once.
        if (Lobby.Of(World) is not { inLobbyMatch: true }) GoToScreen(MatchScreens.Ingame);
    }

    protected override void OnDestroy()
    {
        if (events is not null)
        {
            events.FlowStep -= OnFlow;
            events.Paused -= OnPaused;
            events.MatchFinished -= OnFinished;
        }
        if (World.GetSingleton<IMatchScreens>() == this) World.SetSingleton<IMatchScreens>(null);
        if (World.GetSingleton<MatchScreenPages>() == this) World.SetSingleton<MatchScreenPages>(null);
    }

    public void GoToScreen(string screen)
    {
        current = screen;
        foreach (var p in pages)
            if (p.name != screen) p.gameObject.Show(false);
        foreach (var p in pages)
            if (p.name == screen) p.gameObject.Show(true);
        Screens.instance?.GoToScreen(screen, "", "");
    }

    private void OnFlow(MatchFlowStep step)
    {
        switch (step)
        {
            case MatchFlowStep.WaitingForPlayers: screenStart.WaitForPlayers(); break;
            case MatchFlowStep.Countdown: screenStart.PlayersReady(); break;
            case MatchFlowStep.GoalShown: screenIngame.ShowGoal(); break;
        }
    }

    private void OnPaused(int ownerNumber, string name, PauseForm form) => screenPaused.ShowPause(ownerNumber, name, form);

    private void OnFinished(Game game) => screenGG.SetValues(game.winningTeam, game.finishedGame, game.disconnect);
}
