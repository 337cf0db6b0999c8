namespace Arena.Backend.Storage;

/// <summary>Process-wide SQLite settings, applied before the library opens its first connection.</summary>
internal static class SqliteTuning
{
    private static int applied;

    /// <summary>Turns off SQLite's memory statistics. While they are on, every allocation inside SQLite
    /// (and preparing one statement makes hundreds) takes one process-wide mutex, so parallel reads
    /// queue on it instead of running side by side. The backend reads none of those statistics.
    /// The setting is only accepted before SQLite starts; when something in the process opened a
    /// database earlier, the call is refused and SQLite keeps its defaults.</summary>
    public static void Apply()
    {
        if (Interlocked.Exchange(ref applied, 1) != 0) return;
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }
}
