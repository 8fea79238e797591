namespace Zephra.Server.Economy.Postgres;

/// <summary>
/// Versioned schema of the economy on PostgreSQL, in the connection's current schema (the
/// search path's first entry; "public" unless the connection string says otherwise). Applied
/// versions are rows of schema_migrations; each version runs in its own transaction together with
/// its row, under a transaction-level advisory lock keyed by the schema, so servers that start at
/// the same moment on one database migrate one after the other and the later ones find nothing to
/// do. New versions are appended, never edited.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>First half of the advisory lock key: "ZEPH". The second half is the schema's hash.</summary>
    private const int MigrationLock = 0x5A455048;

    private static readonly string[] Migrations =
    [
        // 1: wallets, games and the double-entry ledger; accounts, mails and private table codes.
        """
        CREATE TABLE wallets (
            user_name text PRIMARY KEY,
            chips bigint NOT NULL CHECK (chips >= 0),
            gold integer NOT NULL CHECK (gold >= 0),
            hammers integer NOT NULL CHECK (hammers >= 0),
            is_bot boolean NOT NULL DEFAULT false,
            created_at bigint NOT NULL
        );
        CREATE TABLE games (
            game_id text PRIMARY KEY,
            state integer NOT NULL CHECK (state IN (0, 1, 2)),
            pot bigint NOT NULL CHECK (pot >= 0),
            opened_at bigint NOT NULL,
            closed_at bigint
        );
        CREATE INDEX games_open ON games (game_id) WHERE state = 0;
        CREATE TABLE ledger_txns (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            idem_key text NOT NULL UNIQUE,
            kind text NOT NULL,
            request text NOT NULL,
            reason text NOT NULL,
            game_id text,
            user_name text,
            accepted boolean NOT NULL,
            chips_after bigint,
            gold_after bigint,
            hammers_after bigint,
            created_at bigint NOT NULL
        );
        CREATE INDEX ledger_txns_game ON ledger_txns (game_id) WHERE game_id IS NOT NULL;
        CREATE TABLE ledger_postings (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            txn_id bigint NOT NULL REFERENCES ledger_txns (id),
            account text NOT NULL,
            asset text NOT NULL CHECK (asset IN ('chips', 'gold', 'hammers')),
            amount bigint NOT NULL CHECK (amount <> 0)
        );
        CREATE INDEX ledger_postings_txn ON ledger_postings (txn_id);
        CREATE INDEX ledger_postings_account ON ledger_postings (account, asset);
        CREATE TABLE accounts (
            user_name text PRIMARY KEY REFERENCES wallets (user_name),
            kind integer NOT NULL,
            social_id text,
            display_name text NOT NULL,
            picture_ref text NOT NULL,
            referral_code integer NOT NULL UNIQUE CHECK (referral_code > 0),
            referred_by text,
            referral_claimed_at bigint,
            vip boolean NOT NULL DEFAULT false,
            next_bonus_at bigint NOT NULL,
            table_games_left integer NOT NULL CHECK (table_games_left >= 0),
            video_day bigint NOT NULL DEFAULT 0,
            video_views integer NOT NULL DEFAULT 0,
            daily_bonus_day bigint NOT NULL,
            welcome_pending boolean NOT NULL DEFAULT true,
            created_at bigint NOT NULL,
            last_seen_at bigint NOT NULL
        );
        CREATE INDEX accounts_social ON accounts (social_id) WHERE social_id IS NOT NULL;
        CREATE TABLE mails (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            user_name text NOT NULL REFERENCES accounts (user_name),
            kind text NOT NULL,
            chips bigint NOT NULL CHECK (chips >= 0),
            from_user text,
            created_at bigint NOT NULL,
            claimed_at bigint
        );
        CREATE INDEX mails_waiting ON mails (user_name, id) WHERE claimed_at IS NULL;
        CREATE TABLE private_codes (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            code integer NOT NULL UNIQUE CHECK (code BETWEEN 100000 AND 999999),
            owner text NOT NULL,
            issued_at bigint NOT NULL
        );
        CREATE INDEX private_codes_owner ON private_codes (owner, id);
        CREATE INDEX private_codes_issued ON private_codes (issued_at);
        """,

        // 2: the hashed secret each device was issued, and the games each account has finished.
        """
        CREATE TABLE device_secrets (
            user_name text PRIMARY KEY,
            secret_hash text NOT NULL,
            issued_at bigint NOT NULL
        );
        ALTER TABLE accounts ADD COLUMN games_played integer NOT NULL DEFAULT 0 CHECK (games_played >= 0);
        """,

        // 3: the room a private code was claimed by, the outcome of a game recorded before its
        // payout, and the last opening of the store (written at every opening, which proves the
        // database takes writes).
        """
        ALTER TABLE private_codes ADD COLUMN room_id text;
        ALTER TABLE games ADD COLUMN outcome text;
        CREATE TABLE store_opens (
            id integer PRIMARY KEY CHECK (id = 1),
            opened_at bigint NOT NULL,
            opens bigint NOT NULL
        );
        """,

        // 4: the server process (owner identity) that opened each game and issued or claimed each
        // private code; rows from before have none and count as the one-process server's.
        """
        ALTER TABLE games ADD COLUMN held_by text;
        ALTER TABLE private_codes ADD COLUMN held_by text;
        CREATE INDEX games_open_held ON games (held_by) WHERE state = 0;
        """,

        // 5: the social sign-in stand-in's accounts, which every process on the database must know.
        """
        CREATE TABLE social_accounts (
            id text PRIMARY KEY,
            name text NOT NULL,
            token_hash text NOT NULL UNIQUE,
            created_at bigint NOT NULL
        );
        """,
    ];

    /// <summary>The version this build writes.</summary>
    public static int CurrentVersion => Migrations.Length;

    /// <summary>Brings the schema up to <see cref="CurrentVersion"/>; refuses one written by a newer build. Returns the versions applied.</summary>
    public static async Task<int> MigrateAsync(Npgsql.NpgsqlDataSource source)
    {
        var applied = 0;
        while (true)
        {
            await using var connection = await source.OpenConnectionAsync().ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            var session = new PostgresSession(connection, transaction);
            await session.ExecuteAsync("SELECT pg_advisory_xact_lock(@lock, hashtext(current_schema()))", ("@lock", MigrationLock)).ConfigureAwait(false);
            await session.ExecuteAsync(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version integer PRIMARY KEY, applied_at timestamptz NOT NULL DEFAULT now())")
                .ConfigureAwait(false);
            var version = (int)(await session.ScalarInt64Async("SELECT COALESCE(MAX(version), 0) FROM schema_migrations").ConfigureAwait(false) ?? 0);
            if (version > CurrentVersion)
            {
                throw new InvalidOperationException(
                    $"The economy database has schema version {version}, newer than this server's {CurrentVersion}; refusing to open it.");
            }
            if (version == CurrentVersion)
            {
                await transaction.CommitAsync().ConfigureAwait(false);
                return applied;
            }
            await session.ExecuteAsync(Migrations[version]).ConfigureAwait(false);
            await session.ExecuteAsync("INSERT INTO schema_migrations (version) VALUES (@version)", ("@version", version + 1)).ConfigureAwait(false);
            await transaction.CommitAsync().ConfigureAwait(false);
            applied++;
        }
    }
}
