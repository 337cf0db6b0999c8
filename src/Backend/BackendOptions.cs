using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Arena.Backend;

/// <summary>Settings of the backend host. Every value has a working default for the embedded,
/// loopback-only host of the desktop program.</summary>
public sealed class BackendOptions
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public List<string> Urls { get; set; } = ["http://127.0.0.1:0"];

    /// <summary>Folder of the SQLite files, the generated secret and the mail outbox.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>Folder holding backend/seed.json; found next to the program or in the repository when empty.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>"sqlite" (default) or "postgres".</summary>
    public string Database { get; set; } = "sqlite";

    /// <summary>PostgreSQL connection string of the live records. The test records and the accounts use
    /// the same server with "_test" and "_accounts" appended to the database name unless given below.</summary>
    public string? PostgresConnectionString { get; set; }
    public string? PostgresTestConnectionString { get; set; }
    public string? PostgresAccountsConnectionString { get; set; }

    /// <summary>Base64 master secret for keyed hashes and join tokens; generated and stored in the data
    /// folder on first run when empty.</summary>
    public string? SecretKey { get; set; }

    /// <summary>Title identifier that logins and recovery mails must name.</summary>
    public string TitleId { get; set; } = "arena";

    /// <summary>Country code returned as the location of new accounts; empty returns no location.</summary>
    public string DefaultCountryCode { get; set; } = "";

    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeSpan JoinTokenLifetime { get; set; } = TimeSpan.FromSeconds(60);
    public TimeSpan RecoveryTokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public int PasswordIterations { get; set; } = 600_000;
    /// <summary>How long "authlinkprofile" waits for the device link that the client sends at the same time.</summary>
    public TimeSpan ProfileLinkWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Largest accepted request body.</summary>
    public long MaxRequestBodyBytes { get; set; } = 256 * 1024;
    /// <summary>Longest accepted constraint list text.</summary>
    public int MaxConstraintsLength { get; set; } = 4 * 1024;
    /// <summary>Server-side limit of every request, as some reads have no client time-out.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a Data API answer may be served again. Changes made through this backend show at
    /// once; changes made to the database from outside (by hand, or by another backend process on the
    /// same PostgreSQL database) show after at most this time. Zero turns it off. When not set: 2 seconds
    /// on SQLite, whose files belong to this process, and off on PostgreSQL, where several processes
    /// commonly share one database.</summary>
    public TimeSpan? ReadCacheLifetime { get; set; }

    /// <summary>The read cache lifetime in force for the chosen database.</summary>
    public TimeSpan EffectiveReadCacheLifetime => ReadCacheLifetime
        ?? (Database.Equals("postgres", StringComparison.OrdinalIgnoreCase) ? TimeSpan.Zero : TimeSpan.FromSeconds(2));

    /// <summary>Per client address.</summary>
    public int LoginsPerMinute { get; set; } = 60;
    public int AccountCreationsPerHour { get; set; } = 30;
    public int RecoveryMailsPerHour { get; set; } = 5;

    /// <summary>Address used in mailed links; the first bound address when empty.</summary>
    public string? PublicBaseAddress { get; set; }
    /// <summary>Folder for mails when no SMTP host is set; "outbox" in the data folder when empty.</summary>
    public string? OutboxDirectory { get; set; }
    public string? SmtpHost { get; set; }
    public int SmtpPort { get; set; } = 587;
    public bool SmtpUseSsl { get; set; } = true;
    public string? SmtpUser { get; set; }
    public string? SmtpPassword { get; set; }
    public string SmtpFrom { get; set; } = "no-reply@localhost";

    /// <summary>A further log destination (e.g. the desktop program's own log), fed from <see cref="LoggerLevel"/> up.</summary>
    public Microsoft.Extensions.Logging.ILoggerProvider? LoggerProvider { get; set; }
    public Microsoft.Extensions.Logging.LogLevel LoggerLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Information;

    /// <summary>Lowest level written to the console; nothing is written when null. Framework messages
    /// below Warning stay out of the console.</summary>
    public Microsoft.Extensions.Logging.LogLevel? ConsoleLogLevel { get; set; } = Microsoft.Extensions.Logging.LogLevel.Warning;

    /// <summary>The settings <see cref="FromConfiguration"/> reads, as they are spelled in a configuration, with
    /// the form of their value; the server's --help lists them from here.</summary>
    public static readonly IReadOnlyList<(string Name, string Value)> Settings =
    [
        ("Urls", "URL;URL"), ("DataDirectory", "DIR"), ("ContentDirectory", "DIR"), ("Database", "sqlite|postgres"),
        ("PostgresConnectionString", "TEXT"), ("PostgresTestConnectionString", "TEXT"), ("PostgresAccountsConnectionString", "TEXT"),
        ("SecretKey", "BASE64"), ("TitleId", "TEXT"), ("DefaultCountryCode", "CODE"),
        ("TicketLifetime", "HH:MM:SS"), ("JoinTokenLifetime", "HH:MM:SS"), ("RecoveryTokenLifetime", "HH:MM:SS"),
        ("RequestTimeout", "HH:MM:SS"), ("ReadCacheLifetime", "HH:MM:SS"), ("ProfileLinkWait", "HH:MM:SS"),
        ("PasswordIterations", "N"), ("MaxRequestBodyBytes", "N"), ("MaxConstraintsLength", "N"),
        ("LoginsPerMinute", "N"), ("AccountCreationsPerHour", "N"), ("RecoveryMailsPerHour", "N"),
        ("PublicBaseAddress", "URL"), ("OutboxDirectory", "DIR"), ("SmtpHost", "HOST"), ("SmtpPort", "N"),
        ("SmtpUseSsl", "true|false"), ("SmtpUser", "TEXT"), ("SmtpPassword", "TEXT"), ("SmtpFrom", "ADDRESS"),
        ("ConsoleLogLevel", "LEVEL|none"),
    ];

    /// <summary>Reads the settings from a configuration section (e.g. "Backend" of the command line,
    /// environment variables with the prefix ARENA_ or an appsettings file).</summary>
    public static BackendOptions FromConfiguration(IConfiguration section)
    {
        var o = new BackendOptions();
        var urls = section["Urls"];
        if (!string.IsNullOrWhiteSpace(urls))
            o.Urls = urls.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        o.DataDirectory = section["DataDirectory"] ?? o.DataDirectory;
        o.ContentDirectory = section["ContentDirectory"] ?? o.ContentDirectory;
        o.Database = section["Database"] ?? o.Database;
        o.PostgresConnectionString = section["PostgresConnectionString"] ?? o.PostgresConnectionString;
        o.PostgresTestConnectionString = section["PostgresTestConnectionString"] ?? o.PostgresTestConnectionString;
        o.PostgresAccountsConnectionString = section["PostgresAccountsConnectionString"] ?? o.PostgresAccountsConnectionString;
        o.SecretKey = section["SecretKey"] ?? o.SecretKey;
        o.TitleId = section["TitleId"] ?? o.TitleId;
        o.DefaultCountryCode = section["DefaultCountryCode"] ?? o.DefaultCountryCode;
        o.TicketLifetime = Span(section, "TicketLifetime", o.TicketLifetime);
        o.JoinTokenLifetime = Span(section, "JoinTokenLifetime", o.JoinTokenLifetime);
        o.RecoveryTokenLifetime = Span(section, "RecoveryTokenLifetime", o.RecoveryTokenLifetime);
        o.RequestTimeout = Span(section, "RequestTimeout", o.RequestTimeout);
        if (section["ReadCacheLifetime"] is { } cache) o.ReadCacheLifetime = TimeSpan.Parse(cache, CultureInfo.InvariantCulture);
        o.ProfileLinkWait = Span(section, "ProfileLinkWait", o.ProfileLinkWait);
        o.PasswordIterations = Int(section, "PasswordIterations", o.PasswordIterations);
        o.MaxRequestBodyBytes = Int(section, "MaxRequestBodyBytes", (int)o.MaxRequestBodyBytes);
        o.MaxConstraintsLength = Int(section, "MaxConstraintsLength", o.MaxConstraintsLength);
        o.LoginsPerMinute = Int(section, "LoginsPerMinute", o.LoginsPerMinute);
        o.AccountCreationsPerHour = Int(section, "AccountCreationsPerHour", o.AccountCreationsPerHour);
        o.RecoveryMailsPerHour = Int(section, "RecoveryMailsPerHour", o.RecoveryMailsPerHour);
        o.PublicBaseAddress = section["PublicBaseAddress"] ?? o.PublicBaseAddress;
        o.OutboxDirectory = section["OutboxDirectory"] ?? o.OutboxDirectory;
        o.SmtpHost = section["SmtpHost"] ?? o.SmtpHost;
        o.SmtpPort = Int(section, "SmtpPort", o.SmtpPort);
        o.SmtpUseSsl = section["SmtpUseSsl"] is { } ssl ? bool.Parse(ssl) : o.SmtpUseSsl;
        o.SmtpUser = section["SmtpUser"] ?? o.SmtpUser;
        o.SmtpPassword = section["SmtpPassword"] ?? o.SmtpPassword;
        o.SmtpFrom = section["SmtpFrom"] ?? o.SmtpFrom;
        if (section["ConsoleLogLevel"] is { } level)
            o.ConsoleLogLevel = level.Equals("none", StringComparison.OrdinalIgnoreCase) ? null : Enum.Parse<Microsoft.Extensions.Logging.LogLevel>(level, true);
        return o;
    }

    private static int Int(IConfiguration c, string key, int fallback) =>
        c[key] is { } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;

    private static TimeSpan Span(IConfiguration c, string key, TimeSpan fallback) =>
        c[key] is { } v ? TimeSpan.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
