using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Arena.Backend.Storage;

/// <summary>The backend's model on SQLite; its migrations are in Storage/Migrations/Sqlite.</summary>
public sealed class SqliteArenaDb(DbContextOptions<SqliteArenaDb> options) : ArenaDb(options);

/// <summary>The backend's model on PostgreSQL; its migrations are in Storage/Migrations/Postgres.</summary>
public sealed class PostgresArenaDb(DbContextOptions<PostgresArenaDb> options) : ArenaDb(options);

/// <summary>What "dotnet ef migrations add NAME --context SqliteArenaDb -o Storage/Migrations/Sqlite" builds the model with; it never connects.</summary>
internal sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteArenaDb>
{
    public SqliteArenaDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteArenaDb>().UseSqlite("Data Source=design.db").Options);
}

/// <summary>The same for "--context PostgresArenaDb -o Storage/Migrations/Postgres".</summary>
internal sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresArenaDb>
{
    public PostgresArenaDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresArenaDb>().UseNpgsql("Host=localhost").Options);
}
