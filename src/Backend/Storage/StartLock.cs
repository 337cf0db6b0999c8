using Npgsql;

namespace Arena.Backend.Storage;

/// <summary>
/// Held while a backend creates or upgrades its schema, seeds and makes its secret, so that two
/// programs starting at once on the same data never do that work together: the second waits for
/// the first and then finds everything made. SQLite: a lock file in the data folder. PostgreSQL: an
/// advisory lock of the live database's server.
/// </summary>
public sealed class StartLock : IAsyncDisposable
{
    public const string FileName = "backend.lock";
    /// <summary>Any fixed number: every backend start asks for the same advisory lock.</summary>
    private const long AdvisoryKey = 0x4172656e61;

    private FileStream? file;
    private NpgsqlConnection? connection;

    private StartLock() { }

    public static async Task<StartLock> AcquireAsync(BackendOptions options, TimeSpan wait, CancellationToken ct)
    {
        var held = new StartLock();
        if (options.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase) && options.PostgresConnectionString is { } cs)
        {
            held.connection = await ConnectForLockAsync(cs, ct);
            await using var cmd = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", held.connection);
            cmd.Parameters.AddWithValue("key", AdvisoryKey);
            cmd.CommandTimeout = (int)Math.Ceiling(wait.TotalSeconds);
            await cmd.ExecuteNonQueryAsync(ct);
            return held;
        }
        Directory.CreateDirectory(options.DataDirectory);
        var path = Path.Combine(options.DataDirectory, FileName);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                held.file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return held;
            }
            catch (IOException) when (File.Exists(path) && DateTime.UtcNow < deadline)
            {
                // Another program is starting on this folder; it lets go within seconds.
                await Task.Delay(50, ct);
            }
            catch (IOException e) when (File.Exists(path))
            {
                throw new IOException($"the data folder {Path.GetFullPath(options.DataDirectory)} is in use by another program that is still starting", e);
            }
        }
    }

    /// <summary>The lock is taken on the server's maintenance database, which exists before the backend's own.</summary>
    private static async Task<NpgsqlConnection> ConnectForLockAsync(string connectionString, CancellationToken ct)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString) { Database = "postgres", Pooling = false };
        var c = new NpgsqlConnection(b.ConnectionString);
        await c.OpenAsync(ct);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        if (file is not null) await file.DisposeAsync();
        // Closing the session ends the advisory lock.
        if (connection is not null) await connection.DisposeAsync();
        file = null;
        connection = null;
    }
}
