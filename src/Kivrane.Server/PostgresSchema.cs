using Npgsql;

namespace Kivrane.Server;

/// <summary>
/// The boards' tables in PostgreSQL and the steps that bring an older database up to date.
/// Everything lives in the first schema of the connection's search path. The steps run in one
/// transaction under an advisory lock, so instances starting together take turns and the
/// second finds the work done; a step that fails leaves the database as it was.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>Channel of the change notes; the payload is "schema/game code", or "schema/*" for every board.</summary>
    public const string ChangeChannel = "kivrane_scores";

    public const string AllBoards = "*";

    // An arbitrary key of the one-number advisory lock space; the boards use the two-number space.
    private const long MigrationLock = 0x4B69_7672_616E_6501;

    /// <summary>Step n brings the schema from version n - 1 to n.</summary>
    private static readonly string[] Steps =
    [
        // 1: the boards. seq orders equal scores: the one reached first ranks higher.
        """
        CREATE SEQUENCE IF NOT EXISTS scores_seq;
        CREATE TABLE IF NOT EXISTS scores (
            game    text COLLATE "C" NOT NULL,
            name    text COLLATE "C" NOT NULL,
            country text COLLATE "C" NOT NULL,
            score   integer NOT NULL,
            seq     bigint  NOT NULL,
            PRIMARY KEY (game, name, country)
        );
        CREATE INDEX IF NOT EXISTS scores_board ON scores (game, score DESC, seq);
        """,
        // 2: every change to a board, whoever makes it, is announced at commit to the instances
        // that keep the board in memory. Notes repeated in one transaction reach them once.
        $$"""
        CREATE OR REPLACE FUNCTION scores_changed() RETURNS trigger LANGUAGE plpgsql AS $fn$
        BEGIN
            IF TG_LEVEL = 'STATEMENT' THEN
                PERFORM pg_notify('{{ChangeChannel}}', TG_TABLE_SCHEMA || '/{{AllBoards}}');
            ELSIF TG_OP = 'DELETE' THEN
                PERFORM pg_notify('{{ChangeChannel}}', TG_TABLE_SCHEMA || '/' || OLD.game);
            ELSE
                PERFORM pg_notify('{{ChangeChannel}}', TG_TABLE_SCHEMA || '/' || NEW.game);
                IF TG_OP = 'UPDATE' AND OLD.game <> NEW.game THEN
                    PERFORM pg_notify('{{ChangeChannel}}', TG_TABLE_SCHEMA || '/' || OLD.game);
                END IF;
            END IF;
            RETURN NULL;
        END
        $fn$;
        DROP TRIGGER IF EXISTS scores_changed ON scores;
        CREATE TRIGGER scores_changed AFTER INSERT OR UPDATE OR DELETE ON scores
            FOR EACH ROW EXECUTE FUNCTION scores_changed();
        DROP TRIGGER IF EXISTS scores_truncated ON scores;
        CREATE TRIGGER scores_truncated AFTER TRUNCATE ON scores
            FOR EACH STATEMENT EXECUTE FUNCTION scores_changed();
        """,
    ];

    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// Brings the schema to <paramref name="target"/> (the latest by default) and gives the
    /// version it found. A database newer than this program is refused rather than guessed at.
    /// </summary>
    public static int Migrate(NpgsqlConnection conn, int? target = null)
    {
        int goal = target ?? LatestVersion;
        using var tx = conn.BeginTransaction();
        Execute(conn, tx, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        using (var where = new NpgsqlCommand("SELECT current_schema();", conn, tx))
        {
            if (where.ExecuteScalar() is not string)
            {
                throw new ScoreStoreException(
                    "No schema of the connection's search path exists; create it or set Search Path to one that does.");
            }
        }
        Execute(conn, tx, "CREATE TABLE IF NOT EXISTS kivrane_schema (version integer NOT NULL);");
        int found;
        using (var read = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM kivrane_schema;", conn, tx))
        {
            found = Convert.ToInt32(read.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        if (found > LatestVersion)
        {
            throw new ScoreStoreException(
                $"The database's boards are at schema version {found}, newer than this server knows ({LatestVersion}); run a newer server.");
        }
        if (found < goal)
        {
            for (int v = found + 1; v <= goal; v++) Execute(conn, tx, Steps[v - 1]);
            Execute(conn, tx, "DELETE FROM kivrane_schema;");
            using var write = new NpgsqlCommand("INSERT INTO kivrane_schema (version) VALUES ($1);", conn, tx);
            write.Parameters.Add(new NpgsqlParameter { Value = goal });
            write.ExecuteNonQuery();
        }
        tx.Commit();
        return found;
    }

    private static void Execute(NpgsqlConnection conn, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, conn, tx);
        cmd.ExecuteNonQuery();
    }
}
