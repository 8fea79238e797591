namespace Zephra.Server.Economy.Sqlite;

/// <summary>
/// Versioned schema of the economy database. The version lives in SQLite's user_version; each
/// migration runs in its own transaction together with the version bump, so a crash during an
/// upgrade leaves the previous version intact. New versions are appended, never edited.
/// </summary>
internal static class SqliteSchema
{
    private static readonly string[] Migrations =
    [
        // 1: wallets, games and the double-entry ledger; accounts, mails and private table codes.
        """
        CREATE TABLE wallets (
            user_name TEXT PRIMARY KEY,
            chips INTEGER NOT NULL CHECK (chips >= 0),
            gold INTEGER NOT NULL CHECK (gold >= 0),
            hammers INTEGER NOT NULL CHECK (hammers >= 0),
            is_bot INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE games (
            game_id TEXT PRIMARY KEY,
            state INTEGER NOT NULL CHECK (state IN (0, 1, 2)),
            pot INTEGER NOT NULL CHECK (pot >= 0),
            opened_at INTEGER NOT NULL,
            closed_at INTEGER
        );
        CREATE INDEX games_open ON games (game_id) WHERE state = 0;
        CREATE TABLE ledger_txns (
            id INTEGER PRIMARY KEY,
            idem_key TEXT NOT NULL UNIQUE,
            kind TEXT NOT NULL,
            request TEXT NOT NULL,
            reason TEXT NOT NULL,
            game_id TEXT,
            user_name TEXT,
            accepted INTEGER NOT NULL,
            chips_after INTEGER,
            gold_after INTEGER,
            hammers_after INTEGER,
            created_at INTEGER NOT NULL
        );
        CREATE INDEX ledger_txns_game ON ledger_txns (game_id) WHERE game_id IS NOT NULL;
        CREATE TABLE ledger_postings (
            txn_id INTEGER NOT NULL REFERENCES ledger_txns (id),
            account TEXT NOT NULL,
            asset TEXT NOT NULL CHECK (asset IN ('chips', 'gold', 'hammers')),
            amount INTEGER NOT NULL CHECK (amount <> 0)
        );
        CREATE INDEX ledger_postings_txn ON ledger_postings (txn_id);
        CREATE INDEX ledger_postings_account ON ledger_postings (account, asset);
        CREATE TABLE accounts (
            user_name TEXT PRIMARY KEY REFERENCES wallets (user_name),
            kind INTEGER NOT NULL,
            social_id TEXT,
            display_name TEXT NOT NULL,
            picture_ref TEXT NOT NULL,
            referral_code INTEGER NOT NULL UNIQUE CHECK (referral_code > 0),
            referred_by TEXT,
            referral_claimed_at INTEGER,
            vip INTEGER NOT NULL DEFAULT 0,
            next_bonus_at INTEGER NOT NULL,
            table_games_left INTEGER NOT NULL CHECK (table_games_left >= 0),
            video_day INTEGER NOT NULL DEFAULT 0,
            video_views INTEGER NOT NULL DEFAULT 0,
            daily_bonus_day INTEGER NOT NULL,
            welcome_pending INTEGER NOT NULL DEFAULT 1,
            created_at INTEGER NOT NULL,
            last_seen_at INTEGER NOT NULL
        );
        CREATE INDEX accounts_social ON accounts (social_id) WHERE social_id IS NOT NULL;
        CREATE TABLE mails (
            id INTEGER PRIMARY KEY,
            user_name TEXT NOT NULL REFERENCES accounts (user_name),
            kind TEXT NOT NULL,
            chips INTEGER NOT NULL CHECK (chips >= 0),
            from_user TEXT,
            created_at INTEGER NOT NULL,
            claimed_at INTEGER
        );
        CREATE INDEX mails_waiting ON mails (user_name, id) WHERE claimed_at IS NULL;
        CREATE TABLE private_codes (
            id INTEGER PRIMARY KEY,
            code INTEGER NOT NULL UNIQUE CHECK (code BETWEEN 100000 AND 999999),
            owner TEXT NOT NULL,
            issued_at INTEGER NOT NULL
        );
        CREATE INDEX private_codes_owner ON private_codes (owner, id);
        CREATE INDEX private_codes_issued ON private_codes (issued_at);
        """,

        // 2: the hashed secret each device was issued, and the games each account has finished.
        """
        CREATE TABLE device_secrets (
            user_name TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            issued_at INTEGER NOT NULL
        );
        ALTER TABLE accounts ADD COLUMN games_played INTEGER NOT NULL DEFAULT 0 CHECK (games_played >= 0);
        """,

        // 3: the room a private code was claimed by, the outcome of a game recorded before its
        // payout, and the last opening of the store (written at every opening, which proves the
        // file takes writes).
        """
        ALTER TABLE private_codes ADD COLUMN room_id TEXT;
        ALTER TABLE games ADD COLUMN outcome TEXT;
        CREATE TABLE store_opens (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            opened_at INTEGER NOT NULL,
            opens INTEGER NOT NULL
        );
        """,

        // 4: the server process (owner identity) that opened each game and issued or claimed each
        // private code; rows from before have none and count as the one-process server's.
        """
        ALTER TABLE games ADD COLUMN held_by TEXT;
        ALTER TABLE private_codes ADD COLUMN held_by TEXT;
        CREATE INDEX games_open_held ON games (held_by) WHERE state = 0;
        """,

        // 5: the social sign-in stand-in's accounts, which every process on the database must know.
        """
        CREATE TABLE social_accounts (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL
        );
        """,

        // 6: no index of the postings by account. Every stake wrote two entries into it, one at a
        // random place (the player's), which made it most of a commit's pages; only the audit and
        // offline checks read postings by account, and they scan the table anyway.
        """
        DROP INDEX ledger_postings_account;
        """,
    ];

    /// <summary>The version this build writes.</summary>
    public static int CurrentVersion => Migrations.Length;

    /// <summary>Brings the database up to <see cref="CurrentVersion"/>; refuses a database written by a newer build.</summary>
    public static void Migrate(SqliteSession session)
    {
        var version = (int)(session.ScalarInt64("PRAGMA user_version") ?? 0);
        if (version > CurrentVersion)
        {
            throw new InvalidOperationException(
                $"The economy database has schema version {version}, newer than this server's {CurrentVersion}; refusing to open it.");
        }
        for (var next = version; next < CurrentVersion; next++)
        {
            session.Execute("BEGIN IMMEDIATE");
            try
            {
                session.Execute(Migrations[next]);
                // PRAGMA takes no parameters; the value is our own integer.
                session.Execute($"PRAGMA user_version = {next + 1}");
                session.Execute("COMMIT");
            }
            catch
            {
                session.Execute("ROLLBACK");
                throw;
            }
        }
    }
}
