/*
 * Sets up the database objects the cluster relies on: the membership tables with their functions
 * and stored query texts, the cluster_rooms table, and two sequences. EnsureAsync sends the whole
 * Script over one connection, inside one transaction, while holding an advisory lock on that same
 * connection. It has to finish before ClusterRuntime draws a session block with nextval, before
 * ClusterTables touches cluster_rooms, and before the clustering provider looks up its queries.
 * AliveSilos is spliced into the SQL of ClusterTables and LostSilos, so both judge by the same
 * test which silos are gone. Names changed in Script must change in those queries too.
 */
using Npgsql;

namespace Zephra.Server.Cluster;

/// <summary>
/// The tables of the cluster in the economy's database: Orleans' membership table (the rows and
/// stored queries its ADO.NET clustering provider reads) the cluster's tables (what each room was opened with and on which silo, to open
/// it again when that silo is lost) and the sequences of room ids and of the gateways' blocks of
/// session ids. Created by the first silo to start, under an
/// advisory lock, so silos that start together create them once; every statement may run again.
/// </summary>
internal static class ClusterSchema
{
    /// <summary>The names of the silos the membership table lists as alive, in any cluster on the database (6 is Orleans' "dead").</summary>
    public const string AliveSilos = "SELECT SiloName FROM OrleansMembershipTable WHERE Status <> 6";

    /// <summary>Key of the advisory lock held while the tables are created (the economy's migrations use another).</summary>
    private const long LockKey = 0x5A45_5048_434C_5553; // "ZEPHCLUS"

    /// <summary>
    /// Runs the full script at each call, also when the objects exist already; a silo that waited
    /// for the lock simply repeats it. Repeating has different effects: functions are replaced and
    /// query texts overwritten, so edits to them reach an existing database, while CREATE TABLE IF
    /// NOT EXISTS leaves a table as it stands, so a column added only there reaches new databases
    /// alone. A failure is thrown to the caller once the lock has been given back.
    /// </summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken ct)
    {
        // The lock, the transaction and the unlock must share this connection, because PostgreSQL
        // ties this kind of advisory lock to the database session that took it.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        // Waits while another silo holds the key. The lock belongs to the session, not to a
        // transaction, so it can be taken before the transaction begins and outlast its commit.
        // Taken outside the try: if the wait fails or is cancelled, the unlock below is not
        // attempted.
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", connection))
        {
            // A long goes over as bigint, which selects the one-key form of the function; the
            // unlock must pass the same type and value.
            take.Parameters.AddWithValue("key", LockKey);
            await take.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }

        try
        {
            // Table and function definitions are transactional in PostgreSQL, so a script that
            // fails halfway leaves none of them behind. Declared inside the try, the transaction
            // is disposed, and rolled back if uncommitted, before the finally block runs; the
            // unlock would otherwise be refused in an aborted transaction.
            await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
            // Order matters in the script: the version table precedes the membership table that
            // references it. The @ names in the stored queries are quoted text, so this command
            // takes no parameters. The functions it creates settle races by version: if two silos
            // both read version 4 and insert, the first raises it to 5, the second's update
            // matches no row, its assertion fails, and the exception block undoes its inserted row
            // and returns 0.
            await using (var create = new NpgsqlCommand(Script, connection, transaction))
            {
                await create.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            // Commits while the lock is still held, so the next silo to get it sees finished
            // tables rather than colliding with uncommitted ones.
            await transaction.CommitAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            // Released explicitly, since disposing a pooled connection need not end the database
            // session that owns the lock.
            await using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@key)", connection);
            release.Parameters.AddWithValue("key", LockKey);
            // Ignores ct on purpose: after a cancelled start, passing it would stop the unlock as
            // well, and other silos could be left waiting.
            await release.ExecuteNonQueryAsync(CancellationToken.None).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Orleans' membership protocol on PostgreSQL: a version row per cluster that every change
    /// bumps (a change made against an older version is refused, so two silos never both win),
    /// one row per silo incarnation, and the queries the provider looks up by key.
    /// </summary>
    private const string Script = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL PRIMARY KEY,
            QueryText varchar(8000) NOT NULL
        );

        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL PRIMARY KEY,
            Timestamp timestamptz NOT NULL DEFAULT now(),
            Version integer NOT NULL DEFAULT 0
        );

        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamptz NOT NULL,
            IAmAliveTime timestamptz NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );

        CREATE OR REPLACE FUNCTION zephra_insert_membership_version(deployment_arg varchar)
        RETURNS TABLE(row_count integer) AS $$
        DECLARE counted integer := 0;
        BEGIN
            INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (deployment_arg)
            ON CONFLICT (DeploymentId) DO NOTHING;
            GET DIAGNOSTICS counted = ROW_COUNT;
            RETURN QUERY SELECT counted;
        END
        $$ LANGUAGE plpgsql;

        CREATE OR REPLACE FUNCTION zephra_insert_membership(
            deployment_arg varchar, address_arg varchar, port_arg integer, generation_arg integer, version_arg integer,
            silo_name_arg varchar, host_name_arg varchar, status_arg integer, proxy_port_arg integer,
            start_time_arg timestamptz, i_am_alive_arg timestamptz)
        RETURNS TABLE(row_count integer) AS $$
        DECLARE counted integer := 0;
        BEGIN
            BEGIN
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                VALUES
                    (deployment_arg, address_arg, port_arg, generation_arg, silo_name_arg, host_name_arg, status_arg, proxy_port_arg, start_time_arg, i_am_alive_arg)
                ON CONFLICT DO NOTHING;
                GET DIAGNOSTICS counted = ROW_COUNT;
                ASSERT counted <> 0, 'no row inserted';

                UPDATE OrleansMembershipVersionTable
                SET Timestamp = now(), Version = Version + 1
                WHERE DeploymentId = deployment_arg AND Version = version_arg;
                GET DIAGNOSTICS counted = ROW_COUNT;
                ASSERT counted <> 0, 'the version moved on';
                RETURN QUERY SELECT counted;
            EXCEPTION WHEN assert_failure THEN
                RETURN QUERY SELECT 0;
            END;
        END
        $$ LANGUAGE plpgsql;

        CREATE OR REPLACE FUNCTION zephra_update_membership(
            deployment_arg varchar, address_arg varchar, port_arg integer, generation_arg integer, version_arg integer,
            status_arg integer, suspect_times_arg varchar, i_am_alive_arg timestamptz)
        RETURNS TABLE(row_count integer) AS $$
        DECLARE counted integer := 0;
        BEGIN
            BEGIN
                UPDATE OrleansMembershipVersionTable
                SET Timestamp = now(), Version = Version + 1
                WHERE DeploymentId = deployment_arg AND Version = version_arg;
                GET DIAGNOSTICS counted = ROW_COUNT;
                ASSERT counted <> 0, 'the version moved on';

                UPDATE OrleansMembershipTable
                SET Status = status_arg, SuspectTimes = suspect_times_arg, IAmAliveTime = i_am_alive_arg
                WHERE DeploymentId = deployment_arg AND Address = address_arg AND Port = port_arg AND Generation = generation_arg;
                GET DIAGNOSTICS counted = ROW_COUNT;
                ASSERT counted <> 0, 'no such silo';
                RETURN QUERY SELECT counted;
            EXCEPTION WHEN assert_failure THEN
                RETURN QUERY SELECT 0;
            END;
        END
        $$ LANGUAGE plpgsql;

        INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES
        ('UpdateIAmAlivetimeKey',
         'UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
          WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation'),
        ('InsertMembershipVersionKey',
         'SELECT * FROM zephra_insert_membership_version(@DeploymentId)'),
        ('InsertMembershipKey',
         'SELECT * FROM zephra_insert_membership(@DeploymentId, @Address, @Port, @Generation, @Version, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime)'),
        ('UpdateMembershipKey',
         'SELECT * FROM zephra_update_membership(@DeploymentId, @Address, @Port, @Generation, @Version, @Status, @SuspectTimes, @IAmAliveTime)'),
        ('MembershipReadRowKey',
         'SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                 m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
          FROM OrleansMembershipVersionTable v
          LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
              AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
          WHERE v.DeploymentId = @DeploymentId'),
        ('MembershipReadAllKey',
         'SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                 m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
          FROM OrleansMembershipVersionTable v
          LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
          WHERE v.DeploymentId = @DeploymentId'),
        ('DeleteMembershipTableEntriesKey',
         'DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
          DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId'),
        ('GatewaysQueryKey',
         'SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
          WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0'),
        ('CleanupDefunctSiloEntriesKey',
         'DELETE FROM OrleansMembershipTable
          WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status <> 3')
        ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText;

        CREATE TABLE IF NOT EXISTS cluster_rooms
        (
            room_id text PRIMARY KEY,
            opening text NOT NULL,
            silo text NOT NULL
        );

        CREATE SEQUENCE IF NOT EXISTS cluster_room_ids;
        CREATE SEQUENCE IF NOT EXISTS cluster_session_blocks;
        """;
}
