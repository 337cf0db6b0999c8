namespace Arena;

/// <summary>The analytics of the online services client, as the match world uses it.</summary>
public interface IMatchAnalytics
{
    void NewEvent(int amount, string parameter1, string parameter2);
    int GetCurrentLevelOfCurrentMap();
}
