/*
 * Maps the backend's tables and tracks which record types a unit of work changed. Saving first
 * runs Stamp, which sets the dates and collects the types, then writes, then publishes the types
 * through Committed unless an explicit transaction is open. In that case, and after bulk
 * statements reported with Touched, the caller runs PublishChanges after its commit. ResetChanges
 * must run whenever a context is handed out, because the set and the callback live on the context
 * itself. Record ids come from the generator at the end.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.ChangeTracking;

namespace Arena.Backend.Storage;

/// <summary>One model for every database of the backend (live records, test records, accounts),
/// on SQLite or PostgreSQL. Each provider has its own subclass only so that each keeps its own
/// migrations (<see cref="SqliteArenaDb"/>, <see cref="PostgresArenaDb"/>).</summary>
public abstract class ArenaDb(DbContextOptions options) : DbContext(options)
{
    public DbSet<App> Apps => Set<App>();
    public DbSet<ApiLevel> ApiLevels => Set<ApiLevel>();
    public DbSet<AppKey> AppKeys => Set<AppKey>();
    public DbSet<Profile> Profiles => Set<Profile>();
    public DbSet<LevelSucceeded> LevelsSucceeded => Set<LevelSucceeded>();
    public DbSet<Leaderboard> Leaderboards => Set<Leaderboard>();
    public DbSet<LeaderboardPlayer> LeaderboardPlayers => Set<LeaderboardPlayer>();
    public DbSet<Comment> Comments => Set<Comment>();
    public DbSet<Clan> Clans => Set<Clan>();
    public DbSet<ClanMember> ClanMembers => Set<ClanMember>();
    public DbSet<Event> Events => Set<Event>();
    public DbSet<Run> Runs => Set<Run>();
    public DbSet<Cashout> Cashouts => Set<Cashout>();
    public DbSet<Map> Maps => Set<Map>();
    public DbSet<News> News => Set<News>();
    public DbSet<ShopItem> ShopItems => Set<ShopItem>();
    public DbSet<Season> Seasons => Set<Season>();
    public DbSet<Replay> Replays => Set<Replay>();
    public DbSet<Country> Countries => Set<Country>();
    public DbSet<Link> Links => Set<Link>();

    public DbSet<Account> Accounts => Set<Account>();
    public DbSet<DeviceLink> DeviceLinks => Set<DeviceLink>();
    public DbSet<DeviceMove> DeviceMoves => Set<DeviceMove>();
    public DbSet<Session> Sessions => Set<Session>();
    public DbSet<RecoveryToken> RecoveryTokens => Set<RecoveryToken>();

    public bool IsPostgres => Database.ProviderName?.Contains("Npgsql", StringComparison.Ordinal) == true;

    protected override void ConfigureConventions(ModelConfigurationBuilder configuration)
    {
        // SQLite hands dates back without a kind; every date of the backend is UTC.
        configuration.Properties<DateTime>().HaveConversion<UtcConverter>();
        // A list becomes JSON text in a single column. The comparer is needed as well, since
        // without it an edit inside the same list object would look unchanged.
        configuration.Properties<List<string>>().HaveConversion<TextListConverter, TextListComparer>();
    }

    protected override void OnModelCreating(ModelBuilder model)
    {
        // Account, DeviceLink, DeviceMove, Session and RecoveryToken do not derive from Record, so
        // they get no generated text id here and name their own keys below.
        foreach (var type in model.Model.GetEntityTypes().Select(t => t.ClrType).Where(t => typeof(Record).IsAssignableFrom(t)))
        {
            model.Entity(type).HasKey(nameof(Record.Id));
            model.Entity(type).Property(nameof(Record.Id)).HasValueGenerator<RecordIdGenerator>().ValueGeneratedOnAdd();
            model.Entity(type).HasIndex(nameof(Record.CreatedDate));
        }
        // Makes the database refuse a second profile for the same user and app, even when two
        // requests insert at the same moment.
        model.Entity<Profile>().HasIndex(p => new { p.appReference, p.userID }).IsUnique();
        model.Entity<Profile>().HasIndex(p => new { p.appReference, p.clanID });
        model.Entity<LevelSucceeded>().HasIndex(l => new { l.userID, l.mapReference, l.level });
        model.Entity<LeaderboardPlayer>().HasIndex(l => new { l.leaderboardID, l.userID }).IsUnique();
        model.Entity<LeaderboardPlayer>().HasIndex(l => new { l.userID, l.prizeClaimed });
        model.Entity<Comment>().HasIndex(c => c.leaderboardID);
        model.Entity<ClanMember>().HasIndex(m => new { m.appReference, m.userID }).IsUnique();
        model.Entity<ClanMember>().HasIndex(m => m.clanID);
        model.Entity<Event>().HasIndex(e => new { e.appReference, e.parameter1, e.userID });
        model.Entity<App>().HasIndex(a => a.reference);
        model.Entity<AppKey>().HasIndex(a => a.appReference);
        model.Entity<ShopItem>().HasIndex(s => new { s.appReference, s.reference });

        model.Entity<Account>().HasKey(a => a.Id);
        // SQLite and PostgreSQL both treat nulls as distinct in a unique index, so any number of
        // accounts without an e-mail can coexist.
        model.Entity<Account>().HasIndex(a => a.Email).IsUnique();
        model.Entity<Account>().HasIndex(a => a.Username).IsUnique();
        model.Entity<DeviceLink>().HasKey(d => d.KeyHash);
        model.Entity<DeviceLink>().HasIndex(d => d.AccountId);
        model.Entity<DeviceMove>().HasKey(d => d.Id);
        model.Entity<DeviceMove>().HasIndex(d => new { d.FromAccountId, d.ToAccountId });
        model.Entity<Session>().HasKey(s => s.TicketHash);
        model.Entity<Session>().HasIndex(s => s.AccountId);
        model.Entity<RecoveryToken>().HasKey(r => r.TokenHash);
    }

    /// <summary>Told which record types changed once the change is committed.</summary>
    internal Action<IReadOnlyCollection<Type>>? Committed { get; set; }
    /// <summary>
    /// Gathers types over several saves of one transaction until PublishChanges or ResetChanges
    /// empties it.
    /// </summary>
    private readonly HashSet<Type> changedTypes = [];

    internal void ResetChanges(Action<IReadOnlyCollection<Type>>? committed)
    {
        // Pooled contexts are reused; types left by a rolled-back transaction would otherwise be
        // reported by the next user.
        changedTypes.Clear();
        Committed = committed;
    }

    /// <summary>Marks a type as changed by a bulk statement that bypassed the change tracker.</summary>
    public void Touched(Type type) => changedTypes.Add(type);

    /// <summary>Reports the changed types; call after committing an explicit transaction.</summary>
    public void PublishChanges()
    {
        if (changedTypes.Count == 0) return;
        // The receiver gets a copy, because the set is cleared right after the call.
        Committed?.Invoke([.. changedTypes]);
        changedTypes.Clear();
    }

    public override async Task<int> SaveChangesAsync(CancellationToken cancellationToken = default)
    {
        // Must precede the save: a successful save resets the entry states that Stamp reads and
        // detaches deleted entries.
        Stamp();
        var n = await base.SaveChangesAsync(cancellationToken);
        // Within a transaction nothing is visible to others yet. Reporting now would let a reader
        // cache the old rows again before the commit.
        if (Database.CurrentTransaction is null) PublishChanges();
        return n;
    }

    public override int SaveChanges()
    {
        Stamp();
        var n = base.SaveChanges();
        if (Database.CurrentTransaction is null) PublishChanges();
        return n;
    }

    private void Stamp()
    {
        var now = DateTime.UtcNow;
        foreach (var entry in ChangeTracker.Entries<Record>())
        {
            if (entry.State is EntityState.Added or EntityState.Modified or EntityState.Deleted) changedTypes.Add(entry.Entity.GetType());
            if (entry.State == EntityState.Added)
            {
                // A creation date set by the caller is kept; ModifiedDate is overwritten
                // regardless.
                if (entry.Entity.CreatedDate == default) entry.Entity.CreatedDate = now;
                entry.Entity.ModifiedDate = now;
            }
            else if (entry.State == EntityState.Modified)
            {
                entry.Entity.ModifiedDate = now;
            }
        }
    }

    /// <summary>Reads one row for a change in the current transaction, locking it on PostgreSQL
    /// (SQLite transactions of this backend already hold the write lock).</summary>
    public async Task<T?> FindForUpdateAsync<T>(string id, CancellationToken ct) where T : Record
    {
        if (!IsPostgres) return await Set<T>().FirstOrDefaultAsync(r => r.Id == id, ct);
        var table = Model.FindEntityType(typeof(T))!.GetTableName();
        // The table name comes from the model, the id is bound as a parameter.
        var sql = "SELECT * FROM \"" + table + "\" WHERE \"Id\" = {0} FOR UPDATE";
        // FromSqlRaw turns {0} into a bound parameter. The row lock lasts until the transaction
        // ends; an unknown id gives null.
        return await Set<T>().FromSqlRaw(sql, id).FirstOrDefaultAsync(ct);
    }

    private sealed class UtcConverter() : Microsoft.EntityFrameworkCore.Storage.ValueConversion.ValueConverter<DateTime, DateTime>(
        v => v.Kind == DateTimeKind.Utc ? v : DateTime.SpecifyKind(v, DateTimeKind.Utc),
        v => DateTime.SpecifyKind(v, DateTimeKind.Utc));

    /// <summary>
    /// The options argument is written out because an expression tree cannot leave out an optional
    /// argument. JSON null reads back as an empty list.
    /// </summary>
    private sealed class TextListConverter() : Microsoft.EntityFrameworkCore.Storage.ValueConversion.ValueConverter<List<string>, string>(
        v => JsonSerializer.Serialize(v, (JsonSerializerOptions?)null),
        v => JsonSerializer.Deserialize<List<string>>(v, (JsonSerializerOptions?)null) ?? new List<string>());

    /// <summary>
    /// The last function takes the snapshot. It copies the list, so a later Add differs from the
    /// snapshot and is saved.
    /// </summary>
    private sealed class TextListComparer() : ValueComparer<List<string>>(
        (a, b) => a == null ? b == null : b != null && a.SequenceEqual(b),
        v => v.Aggregate(0, (h, s) => HashCode.Combine(h, s.GetHashCode(StringComparison.Ordinal))),
        v => v.ToList());
}

public sealed class RecordIdGenerator : Microsoft.EntityFrameworkCore.ValueGeneration.ValueGenerator<string>
{
    /// <summary>
    /// False means the generated id is the value stored; the database does not replace it.
    /// </summary>
    public override bool GeneratesTemporaryValues => false;
    public override string Next(Microsoft.EntityFrameworkCore.ChangeTracking.EntityEntry entry) => RecordIds.New(DateTime.UtcNow);
}

/// <summary>Record ids: creation time in milliseconds, "x", then 18 random digits.</summary>
public static class RecordIds
{
    public static string New(DateTime now)
    {
        // Expects a UTC time: DateTimeOffset reads a DateTime of any other kind as local time and
        // would shift the milliseconds.
        var ms = new DateTimeOffset(now).ToUnixTimeMilliseconds();
        // The first half starts at 100000000 and so has nine digits unpadded; the second is
        // padded, 42 becoming 000000042. At 1700000000000 ms an id could be
        // 1700000000000x123456789000000042.
        return ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x"
            + RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + RandomNumberGenerator.GetInt32(0, 1_000_000_000).ToString("D9", System.Globalization.CultureInfo.InvariantCulture);
    }
}
