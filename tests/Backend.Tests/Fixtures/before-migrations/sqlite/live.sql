BEGIN TRANSACTION;
CREATE TABLE "Accounts" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Accounts" PRIMARY KEY,
    "CreatedDate" TEXT NOT NULL,
    "Email" TEXT NULL,
    "Username" TEXT NULL,
    "PasswordHash" TEXT NULL,
    "CountryCode" TEXT NOT NULL
);
CREATE TABLE "ApiLevels" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_ApiLevels" PRIMARY KEY,
    "level" REAL NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL
);
CREATE TABLE "AppKeys" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_AppKeys" PRIMARY KEY,
    "key" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Apps" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Apps" PRIMARY KEY,
    "activated" INTEGER NOT NULL,
    "color1" TEXT NOT NULL,
    "color2" TEXT NOT NULL,
    "contactDiscord" TEXT NOT NULL,
    "contactEmail" TEXT NOT NULL,
    "icon" TEXT NOT NULL,
    "linkAppstore" TEXT NOT NULL,
    "linkPlaystore" TEXT NOT NULL,
    "linkHelp" TEXT NOT NULL,
    "linkHelp_DE" TEXT NOT NULL,
    "linkHelp_EN" TEXT NOT NULL,
    "linkHelp_FR" TEXT NOT NULL,
    "linkHelp_IT" TEXT NOT NULL,
    "linkTerms" TEXT NOT NULL,
    "maxClanMembers" INTEGER NOT NULL,
    "name" TEXT NOT NULL,
    "name_DE" TEXT NOT NULL,
    "name_EN" TEXT NOT NULL,
    "name_FR" TEXT NOT NULL,
    "name_IT" TEXT NOT NULL,
    "reference" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL
);
CREATE TABLE "Cashouts" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Cashouts" PRIMARY KEY,
    "amount" REAL NOT NULL,
    "claimed" INTEGER NOT NULL,
    "claimedDate" TEXT NOT NULL,
    "currency" TEXT NOT NULL,
    "link" TEXT NOT NULL,
    "userID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "ClanMembers" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_ClanMembers" PRIMARY KEY,
    "userID" TEXT NOT NULL,
    "username" TEXT NOT NULL,
    "clanID" TEXT NOT NULL,
    "clanName" TEXT NOT NULL,
    "leaderName" TEXT NOT NULL,
    "role" TEXT NOT NULL,
    "state" TEXT NOT NULL,
    "joinedDate" TEXT NULL,
    "createdByUserID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Clans" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Clans" PRIMARY KEY,
    "name" TEXT NOT NULL,
    "slogan" TEXT NOT NULL,
    "leaderName" TEXT NOT NULL,
    "picture" TEXT NOT NULL,
    "maxMembers" INTEGER NOT NULL,
    "trophies" REAL NOT NULL,
    "leaderUserID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Comments" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Comments" PRIMARY KEY,
    "comment" TEXT NOT NULL,
    "leaderboardID" TEXT NOT NULL,
    "userID" TEXT NOT NULL,
    "username" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Countries" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Countries" PRIMARY KEY,
    "code" TEXT NOT NULL,
    "name" TEXT NOT NULL,
    "icon" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL
);
CREATE TABLE "DeviceLinks" (
    "KeyHash" TEXT NOT NULL CONSTRAINT "PK_DeviceLinks" PRIMARY KEY,
    "Kind" TEXT NOT NULL,
    "AccountId" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL
);
CREATE TABLE "DeviceMoves" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_DeviceMoves" PRIMARY KEY AUTOINCREMENT,
    "FromAccountId" TEXT NOT NULL,
    "ToAccountId" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL
);
CREATE TABLE "Events" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Events" PRIMARY KEY,
    "amount" INTEGER NOT NULL,
    "parameter1" TEXT NOT NULL,
    "parameter2" TEXT NOT NULL,
    "parameter3" TEXT NOT NULL,
    "parameter4" TEXT NOT NULL,
    "parameter5" TEXT NOT NULL,
    "bool1" INTEGER NOT NULL,
    "bool2" INTEGER NOT NULL,
    "bool3" INTEGER NOT NULL,
    "bool4" INTEGER NOT NULL,
    "bool5" INTEGER NOT NULL,
    "userID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "LeaderboardPlayers" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_LeaderboardPlayers" PRIMARY KEY,
    "highscore" REAL NOT NULL,
    "leaderboardID" TEXT NOT NULL,
    "prizeClaimed" INTEGER NOT NULL,
    "rank" REAL NOT NULL,
    "userID" TEXT NOT NULL,
    "username" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Leaderboards" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Leaderboards" PRIMARY KEY,
    "name" TEXT NOT NULL,
    "name_DE" TEXT NOT NULL,
    "name_EN" TEXT NOT NULL,
    "name_FR" TEXT NOT NULL,
    "name_IT" TEXT NOT NULL,
    "description" TEXT NOT NULL,
    "description_DE" TEXT NOT NULL,
    "description_EN" TEXT NOT NULL,
    "description_FR" TEXT NOT NULL,
    "description_IT" TEXT NOT NULL,
    "hostUsername" TEXT NOT NULL,
    "hostUsername_DE" TEXT NOT NULL,
    "hostUsername_EN" TEXT NOT NULL,
    "hostUsername_FR" TEXT NOT NULL,
    "hostUsername_IT" TEXT NOT NULL,
    "victoryMessage" TEXT NOT NULL,
    "victoryMessage_DE" TEXT NOT NULL,
    "victoryMessage_EN" TEXT NOT NULL,
    "victoryMessage_FR" TEXT NOT NULL,
    "victoryMessage_IT" TEXT NOT NULL,
    "callToActionButton" TEXT NOT NULL,
    "callToActionButton_DE" TEXT NOT NULL,
    "callToActionButton_EN" TEXT NOT NULL,
    "callToActionButton_FR" TEXT NOT NULL,
    "callToActionButton_IT" TEXT NOT NULL,
    "callToActionLink" TEXT NOT NULL,
    "callToActionLink_DE" TEXT NOT NULL,
    "callToActionLink_EN" TEXT NOT NULL,
    "callToActionLink_FR" TEXT NOT NULL,
    "callToActionLink_IT" TEXT NOT NULL,
    "hostIcon" TEXT NOT NULL,
    "hostImage" TEXT NOT NULL,
    "hostAd_1x1" TEXT NOT NULL,
    "hostAd_2x1" TEXT NOT NULL,
    "hostAd_5x2" TEXT NOT NULL,
    "linkInstagram" TEXT NOT NULL,
    "linkShare" TEXT NOT NULL,
    "linkTwitch" TEXT NOT NULL,
    "linkTwitter" TEXT NOT NULL,
    "startTime" TEXT NULL,
    "closeTime" TEXT NULL,
    "state" TEXT NOT NULL,
    "countryCodes" TEXT NOT NULL,
    "mapReference" TEXT NOT NULL,
    "difficulty" REAL NOT NULL,
    "music" TEXT NOT NULL,
    "musicName" TEXT NOT NULL,
    "numberOfParticipators" INTEGER NOT NULL,
    "registrationRequired" INTEGER NOT NULL,
    "enterCode" TEXT NOT NULL,
    "workflowID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "LevelsSucceeded" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_LevelsSucceeded" PRIMARY KEY,
    "level" INTEGER NOT NULL,
    "mapReference" TEXT NOT NULL,
    "stars" REAL NOT NULL,
    "userID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Links" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Links" PRIMARY KEY,
    "reference" TEXT NOT NULL,
    "name" TEXT NOT NULL,
    "link" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Maps" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Maps" PRIMARY KEY,
    "reference" TEXT NOT NULL,
    "index" INTEGER NOT NULL,
    "name" TEXT NOT NULL,
    "name_DE" TEXT NOT NULL,
    "name_EN" TEXT NOT NULL,
    "name_FR" TEXT NOT NULL,
    "name_IT" TEXT NOT NULL,
    "maxLevel" INTEGER NOT NULL,
    "image" TEXT NOT NULL,
    "music" TEXT NOT NULL,
    "coinsPerLevel" REAL NOT NULL,
    "canPractice" INTEGER NOT NULL,
    "hostAd_1x1" TEXT NOT NULL,
    "hostAd_2x1" TEXT NOT NULL,
    "hostAd_5x2" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "News" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_News" PRIMARY KEY,
    "headline" TEXT NOT NULL,
    "headline_DE" TEXT NOT NULL,
    "headline_EN" TEXT NOT NULL,
    "headline_FR" TEXT NOT NULL,
    "headline_IT" TEXT NOT NULL,
    "text" TEXT NOT NULL,
    "text_DE" TEXT NOT NULL,
    "text_EN" TEXT NOT NULL,
    "text_FR" TEXT NOT NULL,
    "text_IT" TEXT NOT NULL,
    "link" TEXT NOT NULL,
    "link_DE" TEXT NOT NULL,
    "link_EN" TEXT NOT NULL,
    "link_FR" TEXT NOT NULL,
    "link_IT" TEXT NOT NULL,
    "image" TEXT NOT NULL,
    "color1" TEXT NOT NULL,
    "color2" TEXT NOT NULL,
    "color3" TEXT NOT NULL,
    "publishTime" TEXT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Profiles" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Profiles" PRIMARY KEY,
    "cheatFlag" REAL NOT NULL,
    "coins" REAL NOT NULL,
    "inventory" TEXT NOT NULL,
    "level" INTEGER NOT NULL,
    "picture" TEXT NOT NULL,
    "registered" INTEGER NOT NULL,
    "skinEquipped" TEXT NOT NULL,
    "userID" TEXT NOT NULL,
    "username" TEXT NOT NULL,
    "clanID" TEXT NOT NULL,
    "var_1" REAL NOT NULL,
    "var_2" REAL NOT NULL,
    "var_3" REAL NOT NULL,
    "var_4" REAL NOT NULL,
    "var_5" REAL NOT NULL,
    "var_6" REAL NOT NULL,
    "var_7" REAL NOT NULL,
    "var_8" REAL NOT NULL,
    "var_9" REAL NOT NULL,
    "var_10" REAL NOT NULL,
    "var_a" REAL NOT NULL,
    "var_b" REAL NOT NULL,
    "var_c" REAL NOT NULL,
    "var_d" REAL NOT NULL,
    "var_e" REAL NOT NULL,
    "var_f" REAL NOT NULL,
    "var_g" REAL NOT NULL,
    "var_h" REAL NOT NULL,
    "var_i" REAL NOT NULL,
    "var_j" REAL NOT NULL,
    "var_x1" INTEGER NOT NULL,
    "var_x2" INTEGER NOT NULL,
    "var_x3" INTEGER NOT NULL,
    "var_x4" INTEGER NOT NULL,
    "var_x5" INTEGER NOT NULL,
    "var_x6" INTEGER NOT NULL,
    "var_x7" INTEGER NOT NULL,
    "var_x8" INTEGER NOT NULL,
    "var_x9" INTEGER NOT NULL,
    "var_x10" INTEGER NOT NULL,
    "email" TEXT NOT NULL,
    "language" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
INSERT INTO "Profiles" VALUES('1798136178114x581522889512635157',0.0,0.0,'[]',0,'',0,'','93CD43D035B3DCF2','','',0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0.0,0,0,0,0,0,0,0,0,0,0,'','','2026-12-24 18:16:18.147403','2026-12-24 18:16:18.147403','arena');
CREATE TABLE "RecoveryTokens" (
    "TokenHash" TEXT NOT NULL CONSTRAINT "PK_RecoveryTokens" PRIMARY KEY,
    "AccountId" TEXT NOT NULL,
    "ExpiresAt" TEXT NOT NULL
);
CREATE TABLE "Replays" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Replays" PRIMARY KEY,
    "name" TEXT NOT NULL,
    "link" TEXT NOT NULL,
    "thumbnail" TEXT NOT NULL,
    "map" TEXT NOT NULL,
    "duration" REAL NOT NULL,
    "avatarTeam1" TEXT NOT NULL,
    "avatarTeam2" TEXT NOT NULL,
    "playerTeam1" TEXT NOT NULL,
    "playerTeam2" TEXT NOT NULL,
    "highlightsAtSec" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Runs" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Runs" PRIMARY KEY,
    "ending" TEXT NOT NULL,
    "parameter1" TEXT NOT NULL,
    "parameter2" TEXT NOT NULL,
    "parameter3" TEXT NOT NULL,
    "totalSeconds" REAL NOT NULL,
    "logTrackingVariable" TEXT NOT NULL,
    "trackingVariable2" TEXT NOT NULL,
    "trackingVariable3" TEXT NOT NULL,
    "userID" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Seasons" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_Seasons" PRIMARY KEY,
    "active" INTEGER NOT NULL,
    "name" TEXT NOT NULL,
    "startDate" TEXT NULL,
    "endDate" TEXT NULL,
    "prizePool" REAL NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE TABLE "Sessions" (
    "TicketHash" TEXT NOT NULL CONSTRAINT "PK_Sessions" PRIMARY KEY,
    "AccountId" TEXT NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ExpiresAt" TEXT NOT NULL
);
CREATE TABLE "ShopItems" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_ShopItems" PRIMARY KEY,
    "activated" INTEGER NOT NULL,
    "reference" TEXT NOT NULL,
    "type" TEXT NOT NULL,
    "name" TEXT NOT NULL,
    "name_DE" TEXT NOT NULL,
    "name_EN" TEXT NOT NULL,
    "name_FR" TEXT NOT NULL,
    "name_IT" TEXT NOT NULL,
    "description" TEXT NOT NULL,
    "description_DE" TEXT NOT NULL,
    "description_EN" TEXT NOT NULL,
    "description_FR" TEXT NOT NULL,
    "description_IT" TEXT NOT NULL,
    "image" TEXT NOT NULL,
    "link" TEXT NOT NULL,
    "price" REAL NOT NULL,
    "CreatedDate" TEXT NOT NULL,
    "ModifiedDate" TEXT NOT NULL,
    "appReference" TEXT NOT NULL
);
CREATE UNIQUE INDEX "IX_Accounts_Email" ON "Accounts" ("Email");
CREATE UNIQUE INDEX "IX_Accounts_Username" ON "Accounts" ("Username");
CREATE INDEX "IX_ApiLevels_CreatedDate" ON "ApiLevels" ("CreatedDate");
CREATE INDEX "IX_AppKeys_appReference" ON "AppKeys" ("appReference");
CREATE INDEX "IX_AppKeys_CreatedDate" ON "AppKeys" ("CreatedDate");
CREATE INDEX "IX_Apps_CreatedDate" ON "Apps" ("CreatedDate");
CREATE INDEX "IX_Apps_reference" ON "Apps" ("reference");
CREATE INDEX "IX_Cashouts_CreatedDate" ON "Cashouts" ("CreatedDate");
CREATE UNIQUE INDEX "IX_ClanMembers_appReference_userID" ON "ClanMembers" ("appReference", "userID");
CREATE INDEX "IX_ClanMembers_clanID" ON "ClanMembers" ("clanID");
CREATE INDEX "IX_ClanMembers_CreatedDate" ON "ClanMembers" ("CreatedDate");
CREATE INDEX "IX_Clans_CreatedDate" ON "Clans" ("CreatedDate");
CREATE INDEX "IX_Comments_CreatedDate" ON "Comments" ("CreatedDate");
CREATE INDEX "IX_Comments_leaderboardID" ON "Comments" ("leaderboardID");
CREATE INDEX "IX_Countries_CreatedDate" ON "Countries" ("CreatedDate");
CREATE INDEX "IX_DeviceLinks_AccountId" ON "DeviceLinks" ("AccountId");
CREATE INDEX "IX_DeviceMoves_FromAccountId_ToAccountId" ON "DeviceMoves" ("FromAccountId", "ToAccountId");
CREATE INDEX "IX_Events_appReference_parameter1_userID" ON "Events" ("appReference", "parameter1", "userID");
CREATE INDEX "IX_Events_CreatedDate" ON "Events" ("CreatedDate");
CREATE INDEX "IX_LeaderboardPlayers_CreatedDate" ON "LeaderboardPlayers" ("CreatedDate");
CREATE UNIQUE INDEX "IX_LeaderboardPlayers_leaderboardID_userID" ON "LeaderboardPlayers" ("leaderboardID", "userID");
CREATE INDEX "IX_LeaderboardPlayers_userID_prizeClaimed" ON "LeaderboardPlayers" ("userID", "prizeClaimed");
CREATE INDEX "IX_Leaderboards_CreatedDate" ON "Leaderboards" ("CreatedDate");
CREATE INDEX "IX_LevelsSucceeded_CreatedDate" ON "LevelsSucceeded" ("CreatedDate");
CREATE INDEX "IX_LevelsSucceeded_userID_mapReference_level" ON "LevelsSucceeded" ("userID", "mapReference", "level");
CREATE INDEX "IX_Links_CreatedDate" ON "Links" ("CreatedDate");
CREATE INDEX "IX_Maps_CreatedDate" ON "Maps" ("CreatedDate");
CREATE INDEX "IX_News_CreatedDate" ON "News" ("CreatedDate");
CREATE INDEX "IX_Profiles_appReference_clanID" ON "Profiles" ("appReference", "clanID");
CREATE UNIQUE INDEX "IX_Profiles_appReference_userID" ON "Profiles" ("appReference", "userID");
CREATE INDEX "IX_Profiles_CreatedDate" ON "Profiles" ("CreatedDate");
CREATE INDEX "IX_Replays_CreatedDate" ON "Replays" ("CreatedDate");
CREATE INDEX "IX_Runs_CreatedDate" ON "Runs" ("CreatedDate");
CREATE INDEX "IX_Seasons_CreatedDate" ON "Seasons" ("CreatedDate");
CREATE INDEX "IX_Sessions_AccountId" ON "Sessions" ("AccountId");
CREATE INDEX "IX_ShopItems_appReference_reference" ON "ShopItems" ("appReference", "reference");
CREATE INDEX "IX_ShopItems_CreatedDate" ON "ShopItems" ("CreatedDate");
DELETE FROM "sqlite_sequence";
UPDATE "Profiles" SET coins = 250, username = 'fixture';
COMMIT;
