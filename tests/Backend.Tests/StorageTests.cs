using Microsoft.EntityFrameworkCore;
using Xunit;

namespace Arena.Backend.Tests;

public sealed class StorageTests
{
    /// <summary>The settings are sent once per native connection. Every connection must carry them: new
    /// ones, reused ones, and new native connections behind a reused context after the pool was emptied.</summary>
    [Fact]
    public async Task Every_sqlite_connection_waits_for_locks_and_syncs_normally()
    {
        await using var b = await TestBackend.StartAsync(Stores.Sqlite);
        for (var round = 0; round < 2; round++)
        {
            // Held open together, so the pool has to open further native connections.
            if (round == 1) Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var dbs = Enumerable.Range(0, 8).Select(_ => b.Host.Databases.Records(false)).ToList();
            try
            {
                foreach (var db in dbs)
                {
                    await db.Database.OpenConnectionAsync();
                    Assert.Equal(1L, await Pragma(db, "synchronous"));
                    Assert.Equal(30000L, await Pragma(db, "busy_timeout"));
                }
            }
            finally
            {
                foreach (var db in dbs) await db.DisposeAsync();
            }
        }
    }

    private static async Task<long> Pragma(Storage.ArenaDb db, string name)
    {
        await using var cmd = db.Database.GetDbConnection().CreateCommand();
        cmd.CommandText = "PRAGMA " + name;
        return (long)(await cmd.ExecuteScalarAsync())!;
    }
}
