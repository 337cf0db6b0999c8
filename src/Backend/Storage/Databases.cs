using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Arena.Backend.Data;
using Npgsql;

namespace Arena.Backend.Storage;

/// <summary>The three databases of a backend: records behind the live base, records behind the
/// test base, and the account service's tables.</summary>
public sealed class Databases
{
    private readonly Func<ArenaDb> live, test, accounts;

    private Databases(Func<ArenaDb> live, Func<ArenaDb> test, Func<ArenaDb> accounts)
    {
        this.live = live;
        this.test = test;
        this.accounts = accounts;
    }

    /// <summary>What the start had to do that the operator should hear of (a damaged file moved aside), one line each.</summary>
    public IReadOnlyList<string> Notices => notices;
    private readonly List<string> notices = new();

    /// <summary>Cache of Data API answers, told of every committed change.</summary>
    public ReadCache Cache { get; private set; } = new(TimeSpan.Zero);

    public ArenaDb Records(bool testBase)
    {
        var db = (testBase ? test : live)();
        db.ResetChanges(types => Cache.Changed(testBase, types));
        return db;
    }
    public ArenaDb Accounts()
    {
        var db = accounts();
        db.ResetChanges(null);
        return db;
    }

    public static async Task<Databases> OpenAsync(BackendOptions options, CancellationToken ct)
    {
        Databases dbs;
        if (options.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase))
        {
            var liveCs = options.PostgresConnectionString
                ?? throw new InvalidOperationException("Backend: Database is postgres but PostgresConnectionString is not set.");
            dbs = new Databases(Postgres(liveCs),
                Postgres(options.PostgresTestConnectionString ?? WithDatabaseSuffix(liveCs, "_test")),
                Postgres(options.PostgresAccountsConnectionString ?? WithDatabaseSuffix(liveCs, "_accounts")));
        }
        else if (options.Database.Equals("sqlite", StringComparison.OrdinalIgnoreCase))
        {
            Directory.CreateDirectory(options.DataDirectory);
            var files = new[] { "live.db", "test.db", "accounts.db" }.Select(f => Path.Combine(options.DataDirectory, f)).ToArray();
            dbs = new Databases(Sqlite(files[0]), Sqlite(files[1]), Sqlite(files[2]));
            dbs.Cache = new ReadCache(options.EffectiveReadCacheLifetime);
            for (var i = 0; i < files.Length; i++)
                await dbs.OpenSqliteAsync(i == 0 ? dbs.live : i == 1 ? dbs.test : dbs.accounts, files[i], ct);
            return dbs;
        }
        else
        {
            throw new InvalidOperationException($"Backend: unknown Database '{options.Database}' (sqlite or postgres).");
        }
        dbs.Cache = new ReadCache(options.EffectiveReadCacheLifetime);
        foreach (var factory in new[] { dbs.live, dbs.test, dbs.accounts }) await UpgradeAsync(factory, ct);
        return dbs;
    }

    /// <summary>
    /// Upgrades one SQLite file. A file that is not a database or is damaged at its start cannot be
    /// used and would stop every start; it is moved aside with its journal (kept for whoever wants to
    /// look at it) and a new one is made, as the preferences file is.
    /// </summary>
    private async Task OpenSqliteAsync(Func<ArenaDb> factory, string file, CancellationToken ct)
    {
        try
        {
            await UpgradeAsync(factory, ct);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SQLitePCL.raw.SQLITE_NOTADB or SQLitePCL.raw.SQLITE_CORRUPT)
        {
            // Only this file's connections: other backends of the process keep theirs.
            using (var held = new SqliteConnection(SqliteConnectionString(file))) SqliteConnection.ClearPool(held);
            var aside = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(file + suffix)) File.Move(file + suffix, aside + suffix);
            notices.Add($"{Path.GetFileName(file)} was damaged ({e.Message.TrimEnd('.')}); it was moved to {aside} and a new one was made");
            await UpgradeAsync(factory, ct);
        }
    }

    private static async Task UpgradeAsync(Func<ArenaDb> factory, CancellationToken ct)
    {
        await using var db = factory();
        await Schema.UpgradeAsync(db, ct);
        if (!db.IsPostgres) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
    }

    /// <summary>Drops every database of this backend (used by tests that made their own).</summary>
    public async Task DeleteAllAsync()
    {
        foreach (var factory in new[] { live, test, accounts })
        {
            await using var db = factory();
            if (db.IsPostgres) NpgsqlConnection.ClearAllPools();
            else SqliteConnection.ClearAllPools();
            await db.Database.EnsureDeletedAsync();
        }
    }

    private static string WithDatabaseSuffix(string connectionString, string suffix)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        b.Database = (string.IsNullOrEmpty(b.Database) ? "arena" : b.Database) + suffix;
        return b.ConnectionString;
    }

    private static Func<ArenaDb> Postgres(string connectionString)
    {
        var options = new DbContextOptionsBuilder<PostgresArenaDb>()
            .UseNpgsql(connectionString, o => o.CommandTimeout(30))
            .Options;
        var pool = new PooledDbContextFactory<PostgresArenaDb>(options);
        return pool.CreateDbContext;
    }

    private static Func<ArenaDb> Sqlite(string path)
    {
        SqliteTuning.Apply();
        var cs = SqliteConnectionString(path);
        var options = new DbContextOptionsBuilder<SqliteArenaDb>()
            .UseSqlite(cs, o => o.CommandTimeout(30))
            .AddInterceptors(new SqlitePragmas())
            .Options;
        var pool = new PooledDbContextFactory<SqliteArenaDb>(options);
        return pool.CreateDbContext;
    }

    private static string SqliteConnectionString(string path) =>
        new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(path), Pooling = true, DefaultTimeout = 30 }.ToString();

    /// <summary>WAL with normal syncing, and a wait instead of an error when another writer holds the lock.
    /// Both are settings of the native connection, which the pool keeps open and hands out again, so they
    /// are sent once per native connection rather than on every open.</summary>
    private sealed class SqlitePragmas : DbConnectionInterceptor
    {
        private const string Pragmas = "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;";
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> Done = new();

        // The look-up is lock-free; only a new native connection takes the table's lock.
        private static bool Needed(DbConnection connection) =>
            connection is not SqliteConnection { Handle: { } handle } || (!Done.TryGetValue(handle, out _) && Done.TryAdd(handle, Done));

        public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
        {
            if (!Needed(connection)) return;
            using var cmd = connection.CreateCommand();
            cmd.CommandText = Pragmas;
            cmd.ExecuteNonQuery();
        }

        public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
        {
            if (!Needed(connection)) return;
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = Pragmas;
            await cmd.ExecuteNonQueryAsync(cancellationToken);
        }
    }
}
