/*
 * Builds the first PostgreSQL schema for the shared model of ArenaDb: Up creates 25 tables and
 * then their indexes, and Down drops the same tables. The column types, keys and indexes follow
 * from the entity classes and from OnModelCreating, so a schema change starts there and becomes a
 * further migration. EF Core records an applied migration by its id, so editing Up has no effect
 * on a database that already ran it. No foreign keys are declared; references between tables are
 * plain text columns whose consistency is left to the code that writes them.
 */
using System;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql.EntityFrameworkCore.PostgreSQL.Metadata;

#nullable disable

namespace Arena.Backend.Storage.Migrations.Postgres
{
    /// <inheritdoc />
    public partial class FirstSchema : Migration
    {
        /// <inheritdoc />
        protected override void Up(MigrationBuilder migrationBuilder)
        {
            // Email, Username and PasswordHash are nullable because an account can exist before
            // credentials are added to it. CountryCode is not: an unknown country is stored as an
            // empty string. Id has no default in the database, and Account is no Record, so
            // RecordIdGenerator does not fill it; the inserting code has to supply it.
            migrationBuilder.CreateTable(
                name: "Accounts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    Email = table.Column<string>(type: "text", nullable: true),
                    Username = table.Column<string>(type: "text", nullable: true),
                    PasswordHash = table.Column<string>(type: "text", nullable: true),
                    CountryCode = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    // PostgreSQL backs a primary key with a unique index of its own, which is why
                    // no separate index on Id is created further down, here or for the other
                    // tables.
                    table.PrimaryKey("PK_Accounts", x => x.Id);
                });

            // The first of the Record tables. Id comes from RecordIdGenerator and both dates from
            // Stamp, all on the client side. As the columns are required and have no default, an
            // INSERT written by hand must name every one of them. There is no appReference, so a
            // level is not tied to one app.
            migrationBuilder.CreateTable(
                name: "ApiLevels",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    level = table.Column<double>(type: "double precision", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ApiLevels", x => x.Id);
                });

            // The key's text is an ordinary column, and the row has the usual record id as its
            // primary key. An app can therefore own several keys and have one replaced without
            // touching the others. The link to the app is the text in appReference, which the
            // database does not check.
            migrationBuilder.CreateTable(
                name: "AppKeys",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    key = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_AppKeys", x => x.Id);
                });

            // The name and help link are stored once in a general column and once for each of DE,
            // EN, FR and IT. Another language thus means new columns and a new migration, not new
            // rows. The contact and link columns are required, so an app that has no such link
            // still stores a text, for example an empty one.
            migrationBuilder.CreateTable(
                name: "Apps",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    activated = table.Column<bool>(type: "boolean", nullable: false),
                    color1 = table.Column<string>(type: "text", nullable: false),
                    color2 = table.Column<string>(type: "text", nullable: false),
                    contactDiscord = table.Column<string>(type: "text", nullable: false),
                    contactEmail = table.Column<string>(type: "text", nullable: false),
                    icon = table.Column<string>(type: "text", nullable: false),
                    linkAppstore = table.Column<string>(type: "text", nullable: false),
                    linkPlaystore = table.Column<string>(type: "text", nullable: false),
                    linkHelp = table.Column<string>(type: "text", nullable: false),
                    linkHelp_DE = table.Column<string>(type: "text", nullable: false),
                    linkHelp_EN = table.Column<string>(type: "text", nullable: false),
                    linkHelp_FR = table.Column<string>(type: "text", nullable: false),
                    linkHelp_IT = table.Column<string>(type: "text", nullable: false),
                    linkTerms = table.Column<string>(type: "text", nullable: false),
                    maxClanMembers = table.Column<int>(type: "integer", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    name_DE = table.Column<string>(type: "text", nullable: false),
                    name_EN = table.Column<string>(type: "text", nullable: false),
                    name_FR = table.Column<string>(type: "text", nullable: false),
                    name_IT = table.Column<string>(type: "text", nullable: false),
                    reference = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Apps", x => x.Id);
                });

            // claimedDate is text, unlike the other dates of the table. UtcConverter does not
            // touch it, and PostgreSQL compares and sorts it as a string. It is also required, so
            // a cashout that is not yet claimed holds some text there, while the claimed flag
            // carries the state itself.
            migrationBuilder.CreateTable(
                name: "Cashouts",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    amount = table.Column<double>(type: "double precision", nullable: false),
                    claimed = table.Column<bool>(type: "boolean", nullable: false),
                    claimedDate = table.Column<string>(type: "text", nullable: false),
                    currency = table.Column<string>(type: "text", nullable: false),
                    link = table.Column<string>(type: "text", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Cashouts", x => x.Id);
                });

            // joinedDate may be null, so a row can exist for someone who has not joined yet; state
            // and role are free text that the schema does not restrict. username, clanName and
            // leaderName are stored next to the ids. Renaming a user or a clan elsewhere does not
            // change these rows, so the renaming code has to update them too.
            migrationBuilder.CreateTable(
                name: "ClanMembers",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    username = table.Column<string>(type: "text", nullable: false),
                    clanID = table.Column<string>(type: "text", nullable: false),
                    clanName = table.Column<string>(type: "text", nullable: false),
                    leaderName = table.Column<string>(type: "text", nullable: false),
                    role = table.Column<string>(type: "text", nullable: false),
                    state = table.Column<string>(type: "text", nullable: false),
                    joinedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    createdByUserID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ClanMembers", x => x.Id);
                });

            // The leader is held twice, as leaderUserID and as leaderName, and both must change
            // together when leadership passes on. maxMembers is only a number here: no constraint
            // compares it with the rows in ClanMembers, so the limit has to be enforced where a
            // member is added.
            migrationBuilder.CreateTable(
                name: "Clans",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    slogan = table.Column<string>(type: "text", nullable: false),
                    leaderName = table.Column<string>(type: "text", nullable: false),
                    picture = table.Column<string>(type: "text", nullable: false),
                    maxMembers = table.Column<int>(type: "integer", nullable: false),
                    trophies = table.Column<double>(type: "double precision", nullable: false),
                    leaderUserID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Clans", x => x.Id);
                });

            // Each comment stores the username beside the userID, so a list can be shown without
            // reading Profiles, at the price that an old comment keeps the name it was written
            // with until something updates it. leaderboardID is text without a foreign key;
            // deleting a leaderboard leaves its comments in place.
            migrationBuilder.CreateTable(
                name: "Comments",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    comment = table.Column<string>(type: "text", nullable: false),
                    leaderboardID = table.Column<string>(type: "text", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    username = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Comments", x => x.Id);
                });

            // Like ApiLevels, this table has no appReference, so its rows are shared between apps.
            // Accounts.CountryCode is not tied to the code column by a constraint, and an account
            // may therefore hold a code that has no row here.
            migrationBuilder.CreateTable(
                name: "Countries",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    code = table.Column<string>(type: "text", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    icon = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Countries", x => x.Id);
                });

            // The hash of the device identifier is the primary key, so a device can be linked to
            // one account at a time. Linking it to another account means changing or replacing
            // this row; a second insert with the same hash fails. DeviceLink is no Record, so
            // Stamp does not fill CreatedDate and the inserting code must set it.
            migrationBuilder.CreateTable(
                name: "DeviceLinks",
                columns: table => new
                {
                    KeyHash = table.Column<string>(type: "text", nullable: false),
                    Kind = table.Column<string>(type: "text", nullable: false),
                    AccountId = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DeviceLinks", x => x.KeyHash);
                });

            // Id is a bigint that PostgreSQL numbers itself, in contrast to the text keys of the
            // other tables. "By default" means the number is generated when the INSERT names no
            // Id, while an explicit value would be accepted. EF Core reads the generated number
            // back into the entity after saving.
            migrationBuilder.CreateTable(
                name: "DeviceMoves",
                columns: table => new
                {
                    Id = table.Column<long>(type: "bigint", nullable: false)
                        .Annotation("Npgsql:ValueGenerationStrategy", NpgsqlValueGenerationStrategy.IdentityByDefaultColumn),
                    FromAccountId = table.Column<string>(type: "text", nullable: false),
                    ToAccountId = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_DeviceMoves", x => x.Id);
                });

            // A general event row: five text and five boolean slots plus an integer amount. What a
            // slot means depends on the code that writes the event, as the schema neither names
            // nor checks it. None of the slots may be null, so unused ones still carry a value
            // such as an empty text or false.
            migrationBuilder.CreateTable(
                name: "Events",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    amount = table.Column<int>(type: "integer", nullable: false),
                    parameter1 = table.Column<string>(type: "text", nullable: false),
                    parameter2 = table.Column<string>(type: "text", nullable: false),
                    parameter3 = table.Column<string>(type: "text", nullable: false),
                    parameter4 = table.Column<string>(type: "text", nullable: false),
                    parameter5 = table.Column<string>(type: "text", nullable: false),
                    bool1 = table.Column<bool>(type: "boolean", nullable: false),
                    bool2 = table.Column<bool>(type: "boolean", nullable: false),
                    bool3 = table.Column<bool>(type: "boolean", nullable: false),
                    bool4 = table.Column<bool>(type: "boolean", nullable: false),
                    bool5 = table.Column<bool>(type: "boolean", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Events", x => x.Id);
                });

            // One player's entry on one leaderboard. rank is a stored number and is not computed
            // from highscore by the database; when one entry gets a better score, the ranks of the
            // others stay as they are until code rewrites them. prizeClaimed belongs to the entry,
            // so claiming is recorded per leaderboard and player.
            migrationBuilder.CreateTable(
                name: "LeaderboardPlayers",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    highscore = table.Column<double>(type: "double precision", nullable: false),
                    leaderboardID = table.Column<string>(type: "text", nullable: false),
                    prizeClaimed = table.Column<bool>(type: "boolean", nullable: false),
                    rank = table.Column<double>(type: "double precision", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    username = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LeaderboardPlayers", x => x.Id);
                });

            // Six texts (name, description, hostUsername, victoryMessage, callToActionButton,
            // callToActionLink) each have a general column and four language columns, 30 columns
            // in all. startTime and closeTime may be null. state is stored separately, so reaching
            // closeTime changes nothing by itself; code has to write the new state.
            // numberOfParticipators is likewise a stored count that does not follow inserts into
            // LeaderboardPlayers. Before editing a text column such as countryCodes by hand, check
            // its property type: TextListConverter keeps lists as JSON in text columns.
            migrationBuilder.CreateTable(
                name: "Leaderboards",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    name_DE = table.Column<string>(type: "text", nullable: false),
                    name_EN = table.Column<string>(type: "text", nullable: false),
                    name_FR = table.Column<string>(type: "text", nullable: false),
                    name_IT = table.Column<string>(type: "text", nullable: false),
                    description = table.Column<string>(type: "text", nullable: false),
                    description_DE = table.Column<string>(type: "text", nullable: false),
                    description_EN = table.Column<string>(type: "text", nullable: false),
                    description_FR = table.Column<string>(type: "text", nullable: false),
                    description_IT = table.Column<string>(type: "text", nullable: false),
                    hostUsername = table.Column<string>(type: "text", nullable: false),
                    hostUsername_DE = table.Column<string>(type: "text", nullable: false),
                    hostUsername_EN = table.Column<string>(type: "text", nullable: false),
                    hostUsername_FR = table.Column<string>(type: "text", nullable: false),
                    hostUsername_IT = table.Column<string>(type: "text", nullable: false),
                    victoryMessage = table.Column<string>(type: "text", nullable: false),
                    victoryMessage_DE = table.Column<string>(type: "text", nullable: false),
                    victoryMessage_EN = table.Column<string>(type: "text", nullable: false),
                    victoryMessage_FR = table.Column<string>(type: "text", nullable: false),
                    victoryMessage_IT = table.Column<string>(type: "text", nullable: false),
                    callToActionButton = table.Column<string>(type: "text", nullable: false),
                    callToActionButton_DE = table.Column<string>(type: "text", nullable: false),
                    callToActionButton_EN = table.Column<string>(type: "text", nullable: false),
                    callToActionButton_FR = table.Column<string>(type: "text", nullable: false),
                    callToActionButton_IT = table.Column<string>(type: "text", nullable: false),
                    callToActionLink = table.Column<string>(type: "text", nullable: false),
                    callToActionLink_DE = table.Column<string>(type: "text", nullable: false),
                    callToActionLink_EN = table.Column<string>(type: "text", nullable: false),
                    callToActionLink_FR = table.Column<string>(type: "text", nullable: false),
                    callToActionLink_IT = table.Column<string>(type: "text", nullable: false),
                    hostIcon = table.Column<string>(type: "text", nullable: false),
                    hostImage = table.Column<string>(type: "text", nullable: false),
                    hostAd_1x1 = table.Column<string>(type: "text", nullable: false),
                    hostAd_2x1 = table.Column<string>(type: "text", nullable: false),
                    hostAd_5x2 = table.Column<string>(type: "text", nullable: false),
                    linkInstagram = table.Column<string>(type: "text", nullable: false),
                    linkShare = table.Column<string>(type: "text", nullable: false),
                    linkTwitch = table.Column<string>(type: "text", nullable: false),
                    linkTwitter = table.Column<string>(type: "text", nullable: false),
                    startTime = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    closeTime = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    state = table.Column<string>(type: "text", nullable: false),
                    countryCodes = table.Column<string>(type: "text", nullable: false),
                    mapReference = table.Column<string>(type: "text", nullable: false),
                    difficulty = table.Column<double>(type: "double precision", nullable: false),
                    music = table.Column<string>(type: "text", nullable: false),
                    musicName = table.Column<string>(type: "text", nullable: false),
                    numberOfParticipators = table.Column<int>(type: "integer", nullable: false),
                    registrationRequired = table.Column<bool>(type: "boolean", nullable: false),
                    enterCode = table.Column<string>(type: "text", nullable: false),
                    workflowID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Leaderboards", x => x.Id);
                });

            // Records a level of a map that a user has completed, with the stars as a double.
            // level is an integer here but a double in ApiLevels, so the two columns do not share
            // a type. A map is named by mapReference, a text that no constraint ties to a row in
            // Maps.
            migrationBuilder.CreateTable(
                name: "LevelsSucceeded",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    level = table.Column<int>(type: "integer", nullable: false),
                    mapReference = table.Column<string>(type: "text", nullable: false),
                    stars = table.Column<double>(type: "double precision", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_LevelsSucceeded", x => x.Id);
                });

            // Named links per app. Apart from the primary key, only CreatedDate is indexed, so a
            // search by reference or appReference reads through the table. That costs little while
            // the table is small; a model index would be the place to change it.
            migrationBuilder.CreateTable(
                name: "Links",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    reference = table.Column<string>(type: "text", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    link = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Links", x => x.Id);
                });

            // LevelsSucceeded and Leaderboards carry a mapReference as plain text. Changing a
            // map's reference does not carry over to them, so such a change needs matching updates
            // there. The index column is an ordinary integer of the map, not a database index. The
            // three hostAd columns also exist in Leaderboards, and the two sets are stored
            // independently.
            migrationBuilder.CreateTable(
                name: "Maps",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    reference = table.Column<string>(type: "text", nullable: false),
                    index = table.Column<int>(type: "integer", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    name_DE = table.Column<string>(type: "text", nullable: false),
                    name_EN = table.Column<string>(type: "text", nullable: false),
                    name_FR = table.Column<string>(type: "text", nullable: false),
                    name_IT = table.Column<string>(type: "text", nullable: false),
                    maxLevel = table.Column<int>(type: "integer", nullable: false),
                    image = table.Column<string>(type: "text", nullable: false),
                    music = table.Column<string>(type: "text", nullable: false),
                    coinsPerLevel = table.Column<double>(type: "double precision", nullable: false),
                    canPractice = table.Column<bool>(type: "boolean", nullable: false),
                    hostAd_1x1 = table.Column<string>(type: "text", nullable: false),
                    hostAd_2x1 = table.Column<string>(type: "text", nullable: false),
                    hostAd_5x2 = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Maps", x => x.Id);
                });

            // headline, text and link each exist in a general form and in four languages, 15
            // columns together. publishTime may be null and is separate from CreatedDate, which
            // Stamp fills at insert. A query that must hide unpublished news has to test
            // publishTime and decide what null means for it.
            migrationBuilder.CreateTable(
                name: "News",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    headline = table.Column<string>(type: "text", nullable: false),
                    headline_DE = table.Column<string>(type: "text", nullable: false),
                    headline_EN = table.Column<string>(type: "text", nullable: false),
                    headline_FR = table.Column<string>(type: "text", nullable: false),
                    headline_IT = table.Column<string>(type: "text", nullable: false),
                    text = table.Column<string>(type: "text", nullable: false),
                    text_DE = table.Column<string>(type: "text", nullable: false),
                    text_EN = table.Column<string>(type: "text", nullable: false),
                    text_FR = table.Column<string>(type: "text", nullable: false),
                    text_IT = table.Column<string>(type: "text", nullable: false),
                    link = table.Column<string>(type: "text", nullable: false),
                    link_DE = table.Column<string>(type: "text", nullable: false),
                    link_EN = table.Column<string>(type: "text", nullable: false),
                    link_FR = table.Column<string>(type: "text", nullable: false),
                    link_IT = table.Column<string>(type: "text", nullable: false),
                    image = table.Column<string>(type: "text", nullable: false),
                    color1 = table.Column<string>(type: "text", nullable: false),
                    color2 = table.Column<string>(type: "text", nullable: false),
                    color3 = table.Column<string>(type: "text", nullable: false),
                    publishTime = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_News", x => x.Id);
                });

            // Besides the named fields, a profile has 30 general slots: var_1 to var_10 and var_a
            // to var_j as doubles, var_x1 to var_x10 as booleans. The schema gives them no
            // meaning. clanID is required, so a profile outside any clan holds a text there rather
            // than null. email is separate from Accounts.Email: it is required and carries no
            // unique index, so several profiles may hold the same address.
            migrationBuilder.CreateTable(
                name: "Profiles",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    cheatFlag = table.Column<double>(type: "double precision", nullable: false),
                    coins = table.Column<double>(type: "double precision", nullable: false),
                    inventory = table.Column<string>(type: "text", nullable: false),
                    level = table.Column<int>(type: "integer", nullable: false),
                    picture = table.Column<string>(type: "text", nullable: false),
                    registered = table.Column<bool>(type: "boolean", nullable: false),
                    skinEquipped = table.Column<string>(type: "text", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    username = table.Column<string>(type: "text", nullable: false),
                    clanID = table.Column<string>(type: "text", nullable: false),
                    var_1 = table.Column<double>(type: "double precision", nullable: false),
                    var_2 = table.Column<double>(type: "double precision", nullable: false),
                    var_3 = table.Column<double>(type: "double precision", nullable: false),
                    var_4 = table.Column<double>(type: "double precision", nullable: false),
                    var_5 = table.Column<double>(type: "double precision", nullable: false),
                    var_6 = table.Column<double>(type: "double precision", nullable: false),
                    var_7 = table.Column<double>(type: "double precision", nullable: false),
                    var_8 = table.Column<double>(type: "double precision", nullable: false),
                    var_9 = table.Column<double>(type: "double precision", nullable: false),
                    var_10 = table.Column<double>(type: "double precision", nullable: false),
                    var_a = table.Column<double>(type: "double precision", nullable: false),
                    var_b = table.Column<double>(type: "double precision", nullable: false),
                    var_c = table.Column<double>(type: "double precision", nullable: false),
                    var_d = table.Column<double>(type: "double precision", nullable: false),
                    var_e = table.Column<double>(type: "double precision", nullable: false),
                    var_f = table.Column<double>(type: "double precision", nullable: false),
                    var_g = table.Column<double>(type: "double precision", nullable: false),
                    var_h = table.Column<double>(type: "double precision", nullable: false),
                    var_i = table.Column<double>(type: "double precision", nullable: false),
                    var_j = table.Column<double>(type: "double precision", nullable: false),
                    var_x1 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x2 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x3 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x4 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x5 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x6 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x7 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x8 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x9 = table.Column<bool>(type: "boolean", nullable: false),
                    var_x10 = table.Column<bool>(type: "boolean", nullable: false),
                    email = table.Column<string>(type: "text", nullable: false),
                    language = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Profiles", x => x.Id);
                });

            // The key is the token's hash: a presented token is hashed again and looked up by the
            // result, and the table does not hold the token itself. ExpiresAt is merely stored.
            // PostgreSQL does not remove expired rows on its own, so a look-up must compare the
            // time. The model sets no index on AccountId.
            migrationBuilder.CreateTable(
                name: "RecoveryTokens",
                columns: table => new
                {
                    TokenHash = table.Column<string>(type: "text", nullable: false),
                    AccountId = table.Column<string>(type: "text", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_RecoveryTokens", x => x.TokenHash);
                });

            // Describes a recorded match: links to the media, the map as text, and a picture and
            // player column for each of two teams. With a fixed pair of columns per team, a third
            // team would need a schema change. highlightsAtSec is text, although its name suggests
            // numbers, so the database cannot sort or sum it numerically.
            migrationBuilder.CreateTable(
                name: "Replays",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    link = table.Column<string>(type: "text", nullable: false),
                    thumbnail = table.Column<string>(type: "text", nullable: false),
                    map = table.Column<string>(type: "text", nullable: false),
                    duration = table.Column<double>(type: "double precision", nullable: false),
                    avatarTeam1 = table.Column<string>(type: "text", nullable: false),
                    avatarTeam2 = table.Column<string>(type: "text", nullable: false),
                    playerTeam1 = table.Column<string>(type: "text", nullable: false),
                    playerTeam2 = table.Column<string>(type: "text", nullable: false),
                    highlightsAtSec = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Replays", x => x.Id);
                });

            // One played run with its ending and length. totalSeconds is a double and can hold
            // fractions of a second. The three parameters and the tracking columns are required
            // text whose content the schema leaves open, and a number stored there would compare
            // as text: "10" sorts before "9".
            migrationBuilder.CreateTable(
                name: "Runs",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    ending = table.Column<string>(type: "text", nullable: false),
                    parameter1 = table.Column<string>(type: "text", nullable: false),
                    parameter2 = table.Column<string>(type: "text", nullable: false),
                    parameter3 = table.Column<string>(type: "text", nullable: false),
                    totalSeconds = table.Column<double>(type: "double precision", nullable: false),
                    logTrackingVariable = table.Column<string>(type: "text", nullable: false),
                    trackingVariable2 = table.Column<string>(type: "text", nullable: false),
                    trackingVariable3 = table.Column<string>(type: "text", nullable: false),
                    userID = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Runs", x => x.Id);
                });

            // startDate and endDate may be null, so a season can be entered before its dates are
            // fixed. active is a column of its own. The database neither derives it from the dates
            // nor limits it to one season per app; both are up to the code that switches seasons.
            migrationBuilder.CreateTable(
                name: "Seasons",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    active = table.Column<bool>(type: "boolean", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    startDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    endDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: true),
                    prizePool = table.Column<double>(type: "double precision", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Seasons", x => x.Id);
                });

            // A login session, keyed by the hash of its ticket, so checking a ticket is a single
            // primary key look-up. The row stays after ExpiresAt has passed until code deletes it;
            // the reader has to compare the time. Session is no Record, hence both dates come from
            // the code that creates the row.
            migrationBuilder.CreateTable(
                name: "Sessions",
                columns: table => new
                {
                    TicketHash = table.Column<string>(type: "text", nullable: false),
                    AccountId = table.Column<string>(type: "text", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ExpiresAt = table.Column<DateTime>(type: "timestamp with time zone", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_Sessions", x => x.TicketHash);
                });

            // name and description are stored in a general form and four languages. activated
            // allows an item to be switched off without deleting its row, so references to it
            // elsewhere still find something. type is free text, and a new kind of item therefore
            // needs no schema change.
            migrationBuilder.CreateTable(
                name: "ShopItems",
                columns: table => new
                {
                    Id = table.Column<string>(type: "text", nullable: false),
                    activated = table.Column<bool>(type: "boolean", nullable: false),
                    reference = table.Column<string>(type: "text", nullable: false),
                    type = table.Column<string>(type: "text", nullable: false),
                    name = table.Column<string>(type: "text", nullable: false),
                    name_DE = table.Column<string>(type: "text", nullable: false),
                    name_EN = table.Column<string>(type: "text", nullable: false),
                    name_FR = table.Column<string>(type: "text", nullable: false),
                    name_IT = table.Column<string>(type: "text", nullable: false),
                    description = table.Column<string>(type: "text", nullable: false),
                    description_DE = table.Column<string>(type: "text", nullable: false),
                    description_EN = table.Column<string>(type: "text", nullable: false),
                    description_FR = table.Column<string>(type: "text", nullable: false),
                    description_IT = table.Column<string>(type: "text", nullable: false),
                    image = table.Column<string>(type: "text", nullable: false),
                    link = table.Column<string>(type: "text", nullable: false),
                    price = table.Column<double>(type: "double precision", nullable: false),
                    CreatedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    ModifiedDate = table.Column<DateTime>(type: "timestamp with time zone", nullable: false),
                    appReference = table.Column<string>(type: "text", nullable: false)
                },
                constraints: table =>
                {
                    table.PrimaryKey("PK_ShopItems", x => x.Id);
                });

            // PostgreSQL compares text exactly, so "Ann" and "ann" are two different values to
            // this index. One account per address therefore depends on the address being
            // lower-cased before it is stored and before it is searched.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_Email",
                table: "Accounts",
                column: "Email",
                unique: true);

            // Two accounts that choose the same name at the same moment both pass an earlier
            // check; this index makes the second save fail, so the saving code must expect that
            // error. Null names do not collide.
            migrationBuilder.CreateIndex(
                name: "IX_Accounts_Username",
                table: "Accounts",
                column: "Username",
                unique: true);

            // Comes from the loop over Record types in OnModelCreating, which gives each of the 20
            // record tables such an index. It serves sorting and ranges by creation time. The five
            // account service tables are outside that loop and have none.
            migrationBuilder.CreateIndex(
                name: "IX_ApiLevels_CreatedDate",
                table: "ApiLevels",
                column: "CreatedDate");

            // Finds the keys of an app. It is not unique, which is what allows an app more than
            // one key.
            migrationBuilder.CreateIndex(
                name: "IX_AppKeys_appReference",
                table: "AppKeys",
                column: "appReference");

            migrationBuilder.CreateIndex(
                name: "IX_AppKeys_CreatedDate",
                table: "AppKeys",
                column: "CreatedDate");

            migrationBuilder.CreateIndex(
                name: "IX_Apps_CreatedDate",
                table: "Apps",
                column: "CreatedDate");

            // Lets an app be found by its reference instead of its record id. The index only
            // speeds up the search and does not forbid two rows with the same reference.
            migrationBuilder.CreateIndex(
                name: "IX_Apps_reference",
                table: "Apps",
                column: "reference");

            // The only index of Cashouts besides the primary key. Listing one user's cashouts
            // filters on userID without index support.
            migrationBuilder.CreateIndex(
                name: "IX_Cashouts_CreatedDate",
                table: "Cashouts",
                column: "CreatedDate");

            // Allows one membership row per user and app, whatever its state or clan. Moving to
            // another clan means changing or deleting the existing row first. Since appReference
            // comes first, the index also helps queries for all members of an app.
            migrationBuilder.CreateIndex(
                name: "IX_ClanMembers_appReference_userID",
                table: "ClanMembers",
                columns: new[] { "appReference", "userID" },
                unique: true);

            // Serves the member list of a clan. The unique index above cannot do that, because
            // clanID is not among its columns.
            migrationBuilder.CreateIndex(
                name: "IX_ClanMembers_clanID",
                table: "ClanMembers",
                column: "clanID");

            migrationBuilder.CreateIndex(
                name: "IX_ClanMembers_CreatedDate",
                table: "ClanMembers",
                column: "CreatedDate");

            // No index covers the clan name, and none makes it unique, so the database accepts two
            // clans of the same name within an app.
            migrationBuilder.CreateIndex(
                name: "IX_Clans_CreatedDate",
                table: "Clans",
                column: "CreatedDate");

            migrationBuilder.CreateIndex(
                name: "IX_Comments_CreatedDate",
                table: "Comments",
                column: "CreatedDate");

            // Comments are read per leaderboard, and this index finds them without going through
            // those of other boards. Putting them in order of time is still a separate sort.
            migrationBuilder.CreateIndex(
                name: "IX_Comments_leaderboardID",
                table: "Comments",
                column: "leaderboardID");

            migrationBuilder.CreateIndex(
                name: "IX_Countries_CreatedDate",
                table: "Countries",
                column: "CreatedDate");

            // The primary key leads from a device to its account; this index leads the other way,
            // from an account to its devices. It is not unique, so an account may have several.
            migrationBuilder.CreateIndex(
                name: "IX_DeviceLinks_AccountId",
                table: "DeviceLinks",
                column: "AccountId");

            // Finds moves from one account to another, or, through its first column, all moves
            // away from an account. A search by ToAccountId alone does not benefit in the same
            // way. Not being unique, it lets the same pair of accounts appear repeatedly, one row
            // per move.
            migrationBuilder.CreateIndex(
                name: "IX_DeviceMoves_FromAccountId_ToAccountId",
                table: "DeviceMoves",
                columns: new[] { "FromAccountId", "ToAccountId" });

            // The column order matters: the index serves a filter on app, on app and parameter1,
            // or on all three columns. A query for an app and a user that leaves out parameter1
            // can narrow the range by the app only.
            migrationBuilder.CreateIndex(
                name: "IX_Events_appReference_parameter1_userID",
                table: "Events",
                columns: new[] { "appReference", "parameter1", "userID" });

            // Separate from the index above because a time range over all events names none of
            // that index's columns.
            migrationBuilder.CreateIndex(
                name: "IX_Events_CreatedDate",
                table: "Events",
                column: "CreatedDate");

            migrationBuilder.CreateIndex(
                name: "IX_LeaderboardPlayers_CreatedDate",
                table: "LeaderboardPlayers",
                column: "CreatedDate");

            // A player has one entry per leaderboard, so a better score must update the existing
            // row, and of two simultaneous first entries one fails. appReference is left out, as
            // the leaderboard's id already identifies the board. With leaderboardID first, the
            // index also serves reading a whole board.
            migrationBuilder.CreateIndex(
                name: "IX_LeaderboardPlayers_leaderboardID_userID",
                table: "LeaderboardPlayers",
                columns: new[] { "leaderboardID", "userID" },
                unique: true);

            // Answers which entries of a user have a claimed or unclaimed prize, across
            // leaderboards. The unique index above starts with leaderboardID and is of little use
            // when only the user is known.
            migrationBuilder.CreateIndex(
                name: "IX_LeaderboardPlayers_userID_prizeClaimed",
                table: "LeaderboardPlayers",
                columns: new[] { "userID", "prizeClaimed" });

            // The only index of Leaderboards besides the primary key, so filters on app, state or
            // the start and close times are evaluated row by row.
            migrationBuilder.CreateIndex(
                name: "IX_Leaderboards_CreatedDate",
                table: "Leaderboards",
                column: "CreatedDate");

            migrationBuilder.CreateIndex(
                name: "IX_LevelsSucceeded_CreatedDate",
                table: "LevelsSucceeded",
                column: "CreatedDate");

            // Suits a look-up of one level of one map for a user, and with its first columns also
            // the user's levels on a map or on all maps. It is not unique: the database accepts
            // two rows for the same level, so code that wants one must look first.
            migrationBuilder.CreateIndex(
                name: "IX_LevelsSucceeded_userID_mapReference_level",
                table: "LevelsSucceeded",
                columns: new[] { "userID", "mapReference", "level" });

            migrationBuilder.CreateIndex(
                name: "IX_Links_CreatedDate",
                table: "Links",
                column: "CreatedDate");

            migrationBuilder.CreateIndex(
                name: "IX_Maps_CreatedDate",
                table: "Maps",
                column: "CreatedDate");

            // Orders news by when the row was made. Sorting by publishTime, which can lie later or
            // be null, does not use this index.
            migrationBuilder.CreateIndex(
                name: "IX_News_CreatedDate",
                table: "News",
                column: "CreatedDate");

            // Finds the profiles belonging to a clan within an app. It cannot be unique, because
            // members share a clanID, and so do the profiles that are in no clan.
            migrationBuilder.CreateIndex(
                name: "IX_Profiles_appReference_clanID",
                table: "Profiles",
                columns: new[] { "appReference", "clanID" });

            // The counterpart of the unique index in OnModelCreating. The same userID may appear
            // again under another app, so a user has a separate profile in each app, and a look-up
            // must give both values.
            migrationBuilder.CreateIndex(
                name: "IX_Profiles_appReference_userID",
                table: "Profiles",
                columns: new[] { "appReference", "userID" },
                unique: true);

            migrationBuilder.CreateIndex(
                name: "IX_Profiles_CreatedDate",
                table: "Profiles",
                column: "CreatedDate");

            migrationBuilder.CreateIndex(
                name: "IX_Replays_CreatedDate",
                table: "Replays",
                column: "CreatedDate");

            // Runs can be selected by time through this index; userID and appReference have none
            // here, so they only filter what the time range leaves.
            migrationBuilder.CreateIndex(
                name: "IX_Runs_CreatedDate",
                table: "Runs",
                column: "CreatedDate");

            // Finding the active season of an app does not use this index; it tests the rows of
            // Seasons one by one.
            migrationBuilder.CreateIndex(
                name: "IX_Seasons_CreatedDate",
                table: "Seasons",
                column: "CreatedDate");

            // Makes it possible to find all sessions of an account, for example to end them
            // together, when only the account is known and not the ticket hashes.
            migrationBuilder.CreateIndex(
                name: "IX_Sessions_AccountId",
                table: "Sessions",
                column: "AccountId");

            // Finds an item by app and reference, or all items of an app through the first column.
            // It does not enforce that a reference occurs once per app.
            migrationBuilder.CreateIndex(
                name: "IX_ShopItems_appReference_reference",
                table: "ShopItems",
                columns: new[] { "appReference", "reference" });

            migrationBuilder.CreateIndex(
                name: "IX_ShopItems_CreatedDate",
                table: "ShopItems",
                column: "CreatedDate");
        }

        /// <inheritdoc />
        protected override void Down(MigrationBuilder migrationBuilder)
        {
            // Rolls the schema back to empty, and all rows are lost with the tables. Dropping a
            // table also drops its indexes and its primary key, so no DropIndex calls are needed.
            // As no foreign keys exist, the order of the drops is free.
            migrationBuilder.DropTable(
                name: "Accounts");

            migrationBuilder.DropTable(
                name: "ApiLevels");

            migrationBuilder.DropTable(
                name: "AppKeys");

            migrationBuilder.DropTable(
                name: "Apps");

            migrationBuilder.DropTable(
                name: "Cashouts");

            migrationBuilder.DropTable(
                name: "ClanMembers");

            migrationBuilder.DropTable(
                name: "Clans");

            migrationBuilder.DropTable(
                name: "Comments");

            migrationBuilder.DropTable(
                name: "Countries");

            migrationBuilder.DropTable(
                name: "DeviceLinks");

            // The numbering behind the identity column disappears with the table, so running Up
            // again starts the ids anew.
            migrationBuilder.DropTable(
                name: "DeviceMoves");

            migrationBuilder.DropTable(
                name: "Events");

            migrationBuilder.DropTable(
                name: "LeaderboardPlayers");

            migrationBuilder.DropTable(
                name: "Leaderboards");

            migrationBuilder.DropTable(
                name: "LevelsSucceeded");

            migrationBuilder.DropTable(
                name: "Links");

            migrationBuilder.DropTable(
                name: "Maps");

            migrationBuilder.DropTable(
                name: "News");

            // Clan memberships, leaderboard entries and other tables name users by text only, so
            // dropping profiles before or after them makes no difference to the database.
            migrationBuilder.DropTable(
                name: "Profiles");

            migrationBuilder.DropTable(
                name: "RecoveryTokens");

            migrationBuilder.DropTable(
                name: "Replays");

            migrationBuilder.DropTable(
                name: "Runs");

            migrationBuilder.DropTable(
                name: "Seasons");

            migrationBuilder.DropTable(
                name: "Sessions");

            // The last of 25 drops, matching the 25 tables of Up. A table left out here would stay
            // behind and make a later Up fail, because CreateTable does not accept an existing
            // table.
            migrationBuilder.DropTable(
                name: "ShopItems");
        }
    }
}
