using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.EntityFrameworkCore.Storage;

namespace Arena.Backend.Storage;

/// <summary>
/// Brings a database to the schema of this build by its migrations (Storage/Migrations), so stored
/// data survives an upgrade. A database made before the schema was versioned (its tables created
/// whole, with no migration history) holds exactly the first migration's schema: it is recorded as
/// having that migration, and the later ones are applied to it.
/// </summary>
public static class Schema
{
    public static async Task UpgradeAsync(ArenaDb db, CancellationToken ct)
    {
        var history = db.GetService<IHistoryRepository>();
        // Asked of the catalogue: the PostgreSQL provider's own check answers yes before the table exists.
        if (await db.GetService<IRelationalDatabaseCreator>().ExistsAsync(ct)
            && !await HasTableAsync(db, HistoryRepository.DefaultTableName, ct) && await HasTableAsync(db, "Accounts", ct))
        {
            await db.Database.ExecuteSqlRawAsync(history.GetCreateIfNotExistsScript(), ct);
            var first = db.Database.GetMigrations().First();
            await db.Database.ExecuteSqlRawAsync(history.GetInsertScript(new HistoryRow(first, ProductInfo.GetVersion())), ct);
        }
        await db.Database.MigrateAsync(ct);
    }

    private static async Task<bool> HasTableAsync(ArenaDb db, string table, CancellationToken ct)
    {
        // The table name is bound as a parameter.
        var sql = db.IsPostgres
            ? "SELECT count(*)::int AS \"Value\" FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = {0}"
            : "SELECT count(*) AS \"Value\" FROM sqlite_master WHERE type = 'table' AND name = {0}";
        return await db.Database.SqlQueryRaw<int>(sql, table).SingleAsync(ct) > 0;
    }
}
