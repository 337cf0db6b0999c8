/*
 * Checks what the backend does with its databases at start: upgrading a schema that predates
 * migrations, letting two hosts start on the same empty storage, and setting aside a damaged
 * SQLite file. Each test picks its own folder or database name and hands it to
 * TestBackend.StartAsync through a callback that replaces the defaults. TestBackend's cleanup
 * knows only the folder it made up itself, so the upgrade and damaged-file tests delete theirs in
 * a finally block.
 */
using Arena.Backend.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Xunit;

namespace Arena.Backend.Tests;

public sealed class SchemaTests
{
    /// <summary>
    /// Each name selects a fixture script and is also the SQLite file name without ".db"; for
    /// PostgreSQL, Database turns it into a database name.
    /// </summary>
    private static readonly string[] Names = ["live", "test", "accounts"];

    /// <summary>
    /// Reads from the build output folder, so the scripts have to be copied there; a missing one
    /// throws and fails the test.
    /// </summary>
    private static string Fixture(string store, string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "before-migrations", store, name + ".sql"));

    /// <summary>Makes a store as the backend made it before migrations; returns how the backend is pointed at it.</summary>
    private static async Task<Action<BackendOptions>> OldStoreAsync(string store, string dir)
    {
        if (store == Stores.Sqlite)
        {
            Directory.CreateDirectory(dir);
            foreach (var name in Names)
            {
                // Without pooling, disposing the connection really closes the file, so no idle
                // handle from this step remains when the backend opens it.
                await using var c = new SqliteConnection($"Data Source={Path.Combine(dir, name + ".db")};Pooling=False");
                await c.OpenAsync();
                await using var cmd = c.CreateCommand();
                cmd.CommandText = Fixture(store, name);
                await cmd.ExecuteNonQueryAsync();
            }
            return o => o.DataDirectory = dir;
        }
        // PostgresServer is not null here, because the PostgreSQL row of the theory is skipped
        // when no server is set.
        var live = new NpgsqlConnectionStringBuilder(Stores.PostgresServer!) { Database = "arena_u" + Guid.NewGuid().ToString("N")[..12] };
        await using (var admin = new NpgsqlConnection(Stores.PostgresServer))
        {
            await admin.OpenAsync();
            foreach (var name in Names)
            {
                // CREATE DATABASE takes no parameters, so the name is put into the text; it
                // consists of a fixed prefix, hex digits and a suffix from Names.
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{Database(live, name)}\"", admin);
                await create.ExecuteNonQueryAsync();
            }
        }
        foreach (var name in Names)
        {
            // An idle pooled session would keep the database in use, and PostgreSQL refuses a
            // plain DROP DATABASE while others are connected.
            var b = new NpgsqlConnectionStringBuilder(live.ConnectionString) { Database = Database(live, name), Pooling = false };
            await using var c = new NpgsqlConnection(b.ConnectionString);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(Fixture(store, name), c);
            await cmd.ExecuteNonQueryAsync();
        }
        return o =>
        {
            o.Database = Stores.Postgres;
            o.PostgresConnectionString = live.ConnectionString;
        };
    }

    /// <summary>
    /// With a live name of arena_u01, "test" gives arena_u01_test and "accounts" gives
    /// arena_u01_accounts. Only the live name reaches the backend, so this rule has to match the
    /// names it derives itself.
    /// </summary>
    private static string Database(NpgsqlConnectionStringBuilder live, string name) => name == "live" ? live.Database! : live.Database + "_" + name;

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task A_store_made_before_migrations_keeps_its_accounts_and_profiles(string store)
    {
        var dir = Path.Combine(Path.GetTempPath(), "arena-upgrade-" + Guid.NewGuid().ToString("N")[..12]);
        // The two fixtures hold different account ids; each must equal the one in that store's
        // accounts script.
        var account = store == Stores.Sqlite ? "93CD43D035B3DCF2" : "B63D40CD150D4E2C";
        try
        {
            var old = await OldStoreAsync(store, dir);
            for (var start = 0; start < 2; start++)
            {
                // The first start records the old schema as the first migration and upgrades; the second finds nothing to do.
                var b = await TestBackend.StartAsync(store, old);
                await using (var db = b.Host.Databases.Accounts())
                {
                    Assert.True(await db.Accounts.AnyAsync(a => a.Id == account));
                    // Compares the whole sequence, so a migration that is missing, extra or out of
                    // order fails the test.
                    Assert.Equal(db.Database.GetMigrations(), await db.Database.GetAppliedMigrationsAsync());
                }
                var profiles = await b.ReadAsync("profile", TestBackend.Constraints(("userID", "equals", account)));
                var profile = Assert.Single(profiles.GetProperty("results").EnumerateArray());
                Assert.Equal("fixture", profile.GetProperty("username").GetString());
                Assert.Equal(250, profile.GetProperty("coins").GetDouble());
                // The upgraded store takes new data as a fresh one does.
                await b.NewUserAsync();
                // Disposing drops the databases, so the first start only stops.
                if (start == 0) await b.Host.StopAsync();
                else await b.DisposeAsync();
            }
        }
        finally
        {
            // Emptying every pool of the process here would close other tests' databases under them.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(Stores.Sqlite)]
    [PostgresData]
    public async Task Two_backends_starting_at_once_on_fresh_data_both_start_and_seed_once(string store)
    {
        var dir = Path.Combine(Path.GetTempPath(), "arena-twice-" + Guid.NewGuid().ToString("N")[..12]);
        // Null means SQLite, where sharing the folder is enough to share the data.
        var live = store == Stores.Postgres
            ? new NpgsqlConnectionStringBuilder(Stores.PostgresServer!) { Database = "arena_w" + Guid.NewGuid().ToString("N")[..12] }.ConnectionString
            : null;
        // Runs after StartAsync has filled in its defaults, so it replaces the separate folder and
        // database name each host would otherwise get.
        void Same(BackendOptions o)
        {
            o.DataDirectory = dir;
            if (live is null) return;
            o.Database = Stores.Postgres;
            o.PostgresConnectionString = live;
        }
        // Both starts are under way before either is awaited, so they can meet while creating and
        // seeding the databases.
        var both = await Task.WhenAll(TestBackend.StartAsync(store, Same), TestBackend.StartAsync(store, Same));
        try
        {
            foreach (var b in both)
            {
                await using var db = b.Host.Databases.Records(false);
                // If each host had seeded for itself, the count would be 2.
                Assert.Equal(1, await db.Apps.CountAsync());
            }
            // One secret for the folder: a ticket of one is good at the other.
            var user = await both[0].NewUserAsync();
            await TestBackend.JsonAsync(await both[1].PostJsonAsync("accounts/ticket/validate", new { ticket = user.Ticket }));
        }
        finally
        {
            // The order matters: disposing the first backend drops the shared PostgreSQL
            // databases, so the second must have stopped using them.
            await both[1].Host.StopAsync();
            await both[0].DisposeAsync();
        }
    }

    [Theory]
    [InlineData("live.db")]
    [InlineData("accounts.db")]
    public async Task A_damaged_sqlite_file_is_moved_aside_and_the_backend_starts(string file)
    {
        var dir = Path.Combine(Path.GetTempPath(), "arena-damaged-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        var junk = new byte[8192];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(junk);
        await File.WriteAllBytesAsync(Path.Combine(dir, file), junk);
        try
        {
            // Declared inside the try block, so the host is stopped before the finally block
            // deletes its folder.
            await using var b = await TestBackend.StartAsync(Stores.Sqlite, o => o.DataDirectory = dir);
            var aside = Assert.Single(Directory.GetFiles(dir, file + ".damaged-*"));
            Assert.Equal(junk, await File.ReadAllBytesAsync(aside));
            var notice = Assert.Single(b.Host.Databases.Notices);
            Assert.Contains(aside, notice);
            await b.NewUserAsync();
        }
        finally
        {
            // Emptying every pool of the process here would close other tests' databases under them.
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
