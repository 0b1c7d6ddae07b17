CREATE TABLE IF NOT EXISTS "__EFMigrationsHistory" (
    "MigrationId" TEXT NOT NULL CONSTRAINT "PK___EFMigrationsHistory" PRIMARY KEY,
    "ProductVersion" TEXT NOT NULL
);

CREATE TABLE "accounts" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_accounts" PRIMARY KEY,
    "DeviceId" TEXT NULL,
    "UserName" TEXT NULL,
    "PasswordHash" TEXT NULL,
    "DisplayName" TEXT NOT NULL,
    "Coins" INTEGER NOT NULL,
    "Gems" INTEGER NOT NULL,
    "FtueState" INTEGER NOT NULL,
    "PlateCount" INTEGER NOT NULL,
    "Generation" INTEGER NOT NULL,
    "IsCommunity" INTEGER NOT NULL,
    "FailedSignIns" INTEGER NOT NULL,
    "LockedUntil" INTEGER NOT NULL,
    "CreatedAt" INTEGER NOT NULL
);

CREATE TABLE "analytics" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_analytics" PRIMARY KEY AUTOINCREMENT,
    "AccountId" TEXT NOT NULL,
    "Service" TEXT NOT NULL,
    "Name" TEXT NOT NULL,
    "Parameters" TEXT NULL,
    "Time" REAL NOT NULL,
    "ReceivedAt" INTEGER NOT NULL
);

CREATE TABLE "auth_tokens" (
    "Hash" TEXT NOT NULL CONSTRAINT "PK_auth_tokens" PRIMARY KEY,
    "AccountId" TEXT NOT NULL,
    "ExpiresAt" INTEGER NOT NULL,
    "CreatedAt" INTEGER NOT NULL
);

CREATE TABLE "comments" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_comments" PRIMARY KEY AUTOINCREMENT,
    "PhotoId" TEXT NOT NULL,
    "AuthorId" TEXT NOT NULL,
    "AuthorName" TEXT NOT NULL,
    "Message" TEXT NOT NULL,
    "CreatedAt" INTEGER NOT NULL
);

CREATE TABLE "likes" (
    "PhotoId" TEXT NOT NULL,
    "AccountId" TEXT NOT NULL,
    CONSTRAINT "PK_likes" PRIMARY KEY ("PhotoId", "AccountId")
);

CREATE TABLE "photos" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_photos" PRIMARY KEY,
    "AccountId" TEXT NOT NULL,
    "AuthorName" TEXT NOT NULL,
    "SceneId" TEXT NOT NULL,
    "Filter" TEXT NOT NULL,
    "PropsJson" TEXT NOT NULL,
    "PropCount" INTEGER NOT NULL,
    "Timer" INTEGER NOT NULL,
    "UploadId" TEXT NOT NULL,
    "SpentCoins" INTEGER NOT NULL,
    "SpentGems" INTEGER NOT NULL,
    "SubmittedAt" INTEGER NOT NULL,
    "VotingEndsAt" INTEGER NOT NULL,
    "IsReady" INTEGER NOT NULL,
    "FinalStars" REAL NOT NULL,
    "ProvisionalStars" REAL NOT NULL,
    "Comparisons" INTEGER NOT NULL,
    "Wins" INTEGER NOT NULL,
    "Likes" INTEGER NOT NULL,
    "Claimed" INTEGER NOT NULL,
    "PaidCoins" INTEGER NOT NULL,
    "PaidGems" INTEGER NOT NULL,
    "IsCommunity" INTEGER NOT NULL,
    "PlateNumber" INTEGER NOT NULL,
    "Generation" INTEGER NOT NULL
);

CREATE TABLE "push_messages" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_push_messages" PRIMARY KEY AUTOINCREMENT,
    "AccountId" TEXT NOT NULL,
    "Method" TEXT NOT NULL,
    "Payload" TEXT NOT NULL,
    "CreatedAt" INTEGER NOT NULL,
    "DeliveredAt" INTEGER NULL
);

CREATE TABLE "scene_states" (
    "AccountId" TEXT NOT NULL,
    "SceneId" TEXT NOT NULL,
    "State" INTEGER NOT NULL,
    "SubmitTime" INTEGER NOT NULL,
    CONSTRAINT "PK_scene_states" PRIMARY KEY ("AccountId", "SceneId")
);

CREATE TABLE "upload_tickets" (
    "Hash" TEXT NOT NULL CONSTRAINT "PK_upload_tickets" PRIMARY KEY,
    "AccountId" TEXT NOT NULL,
    "ExpiresAt" INTEGER NOT NULL,
    "Used" INTEGER NOT NULL
);

CREATE TABLE "uploads" (
    "Id" TEXT NOT NULL CONSTRAINT "PK_uploads" PRIMARY KEY,
    "AccountId" TEXT NOT NULL,
    "StoredName" TEXT NOT NULL,
    "Size" INTEGER NOT NULL,
    "CreatedAt" INTEGER NOT NULL,
    "PhotoId" TEXT NULL
);

CREATE TABLE "vote_issues" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_vote_issues" PRIMARY KEY AUTOINCREMENT,
    "VoterId" TEXT NOT NULL,
    "PhotoLowId" TEXT NOT NULL,
    "PhotoHighId" TEXT NOT NULL,
    "BatchId" TEXT NOT NULL,
    "ExpiresAt" INTEGER NOT NULL,
    "Judged" INTEGER NOT NULL
);

CREATE TABLE "votes" (
    "Id" INTEGER NOT NULL CONSTRAINT "PK_votes" PRIMARY KEY AUTOINCREMENT,
    "VoterId" TEXT NOT NULL,
    "SceneId" TEXT NOT NULL,
    "WinnerId" TEXT NOT NULL,
    "LoserId" TEXT NOT NULL,
    "PhotoLowId" TEXT NOT NULL,
    "PhotoHighId" TEXT NOT NULL,
    "CastAt" INTEGER NOT NULL
);

CREATE UNIQUE INDEX "IX_accounts_DeviceId" ON "accounts" ("DeviceId");

CREATE INDEX "IX_accounts_IsCommunity" ON "accounts" ("IsCommunity");

CREATE UNIQUE INDEX "IX_accounts_UserName" ON "accounts" ("UserName");

CREATE INDEX "IX_auth_tokens_AccountId" ON "auth_tokens" ("AccountId");

CREATE UNIQUE INDEX "IX_comments_PhotoId_AuthorId" ON "comments" ("PhotoId", "AuthorId");

CREATE INDEX "IX_photos_AccountId" ON "photos" ("AccountId");

CREATE INDEX "IX_photos_IsReady_VotingEndsAt" ON "photos" ("IsReady", "VotingEndsAt");

CREATE INDEX "IX_photos_SceneId_IsReady" ON "photos" ("SceneId", "IsReady");

CREATE UNIQUE INDEX "IX_photos_UploadId" ON "photos" ("UploadId");

CREATE INDEX "IX_push_messages_AccountId_DeliveredAt" ON "push_messages" ("AccountId", "DeliveredAt");

CREATE INDEX "IX_upload_tickets_ExpiresAt" ON "upload_tickets" ("ExpiresAt");

CREATE INDEX "IX_uploads_AccountId" ON "uploads" ("AccountId");

CREATE UNIQUE INDEX "IX_uploads_PhotoId" ON "uploads" ("PhotoId");

CREATE INDEX "IX_vote_issues_VoterId_BatchId" ON "vote_issues" ("VoterId", "BatchId");

CREATE UNIQUE INDEX "IX_vote_issues_VoterId_PhotoLowId_PhotoHighId" ON "vote_issues" ("VoterId", "PhotoLowId", "PhotoHighId");

CREATE INDEX "IX_votes_SceneId" ON "votes" ("SceneId");

CREATE UNIQUE INDEX "IX_votes_VoterId_PhotoLowId_PhotoHighId" ON "votes" ("VoterId", "PhotoLowId", "PhotoHighId");

INSERT INTO "__EFMigrationsHistory" ("MigrationId", "ProductVersion")
VALUES ('20261222220148_Initial', '10.0.15');

CREATE TABLE "analytics_batches" (
    "AccountId" TEXT NOT NULL,
    "BatchId" TEXT NOT NULL,
    "Count" INTEGER NOT NULL,
    "ReceivedAt" INTEGER NOT NULL,
    CONSTRAINT "PK_analytics_batches" PRIMARY KEY ("AccountId", "BatchId")
);

INSERT INTO "__EFMigrationsHistory" ("MigrationId", "ProductVersion")
VALUES ('20261222224944_AnalyticsBatches', '10.0.15');

DROP INDEX "IX_votes_SceneId";

CREATE TABLE "leases" (
    "Name" TEXT NOT NULL CONSTRAINT "PK_leases" PRIMARY KEY,
    "Holder" TEXT NOT NULL,
    "ExpiresAt" INTEGER NOT NULL
);

CREATE TABLE "stored_files" (
    "Name" TEXT NOT NULL CONSTRAINT "PK_stored_files" PRIMARY KEY,
    "Bytes" BLOB NOT NULL,
    "CreatedAt" INTEGER NOT NULL
);

CREATE INDEX "IX_votes_SceneId_CastAt" ON "votes" ("SceneId", "CastAt");

CREATE INDEX "IX_vote_issues_ExpiresAt" ON "vote_issues" ("ExpiresAt");

CREATE INDEX "IX_analytics_batches_ReceivedAt" ON "analytics_batches" ("ReceivedAt");

CREATE INDEX "IX_stored_files_CreatedAt" ON "stored_files" ("CreatedAt");

INSERT INTO "__EFMigrationsHistory" ("MigrationId", "ProductVersion")
VALUES ('20261225202448_ScaleOut', '10.0.15');

ALTER TABLE "votes" ADD "IssuedAt" INTEGER NULL;

ALTER TABLE "votes" ADD "PickedLeft" INTEGER NULL;

ALTER TABLE "vote_issues" ADD "IssuedAt" INTEGER NULL;

ALTER TABLE "vote_issues" ADD "LowOnLeft" INTEGER NULL;

ALTER TABLE "photos" ADD "PairsOut" INTEGER NOT NULL DEFAULT 0;

ALTER TABLE "photos" ADD "Score" REAL NOT NULL DEFAULT 0;

ALTER TABLE "photos" ADD "ScoreError" REAL NOT NULL DEFAULT 1;

ALTER TABLE "accounts" ADD "VoteWeight" REAL NOT NULL DEFAULT 1;

CREATE TABLE "rating_marks" (
    "SceneId" TEXT NOT NULL CONSTRAINT "PK_rating_marks" PRIMARY KEY,
    "FittedAt" INTEGER NOT NULL
);

CREATE INDEX "IX_accounts_VoteWeight" ON "accounts" ("VoteWeight") WHERE "VoteWeight" < 1;

INSERT INTO "__EFMigrationsHistory" ("MigrationId", "ProductVersion")
VALUES ('20261225220354_FairRatings', '10.0.15');

