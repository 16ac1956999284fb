namespace Vumo.Backend.Storage;

/// <summary>The schema step of the ranking write path.</summary>
internal static partial class Migrations
{
    // A ranking entry can be hidden (its player banned) without losing its value; a row is ranked
    // while it is not hidden and its kind is a best (1) or a counter (0), any other kind being out
    // of every ranking; both ranking
    // indexes leave hidden rows out, and the counter index is ordered like the best one so a
    // counter ranking is walked, not sorted. Every change of a ranked row leaves a change row,
    // written by a trigger in the writing transaction itself, so no write can skip it; the rows
    // are drained into kept counts per score band (and the optional rank index) after the commit.
    // A player in hidden_players has every new row hidden too.
    private const string RankingChangesShared = """
        ALTER TABLE statistics ADD COLUMN hidden INTEGER NOT NULL DEFAULT 0;
        DROP INDEX ix_statistics_rank;
        DROP INDEX ix_statistics_counted;
        CREATE INDEX ix_statistics_rank ON statistics (title_id, name, season, value DESC, reached_order, player_id) WHERE value_indexed = 1 AND hidden = 0;
        CREATE INDEX ix_statistics_counted ON statistics (title_id, name, season, value DESC, reached_order, player_id) WHERE value_indexed = 0 AND hidden = 0;
        CREATE INDEX ix_statistics_player ON statistics (player_id);

        CREATE TABLE hidden_players (player_id TEXT PRIMARY KEY REFERENCES players (player_id));

        CREATE TABLE ranking_bands (
            title_id TEXT NOT NULL,
            name TEXT NOT NULL,
            season BIGINT NOT NULL,
            level INTEGER NOT NULL,
            band BIGINT NOT NULL,
            entries BIGINT NOT NULL,
            PRIMARY KEY (title_id, name, season, level, band)
        );

        CREATE TABLE rank_index_state (id INTEGER PRIMARY KEY, generation BIGINT NOT NULL);
        INSERT INTO rank_index_state (id, generation) VALUES (1, 1);

        INSERT INTO ranking_bands (title_id, name, season, level, band, entries)
            SELECT title_id, name, season, 0, value >> 4, COUNT(*) FROM statistics WHERE value_indexed IN (0, 1) GROUP BY title_id, name, season, value >> 4;
        INSERT INTO ranking_bands (title_id, name, season, level, band, entries)
            SELECT title_id, name, season, 1, value >> 12, COUNT(*) FROM statistics WHERE value_indexed IN (0, 1) GROUP BY title_id, name, season, value >> 12;
        INSERT INTO ranking_bands (title_id, name, season, level, band, entries)
            SELECT title_id, name, season, 2, value >> 20, COUNT(*) FROM statistics WHERE value_indexed IN (0, 1) GROUP BY title_id, name, season, value >> 20;
        INSERT INTO ranking_bands (title_id, name, season, level, band, entries)
            SELECT title_id, name, season, 3, value >> 28, COUNT(*) FROM statistics WHERE value_indexed IN (0, 1) GROUP BY title_id, name, season, value >> 28;
        """;

    // The values a change row carries are null where the entry was (or is now) not ranked: absent or hidden.
    private const string RankingChangesSqlite = RankingChangesShared + """

        CREATE TABLE ranking_changes (
            change_id INTEGER PRIMARY KEY AUTOINCREMENT,
            title_id TEXT NOT NULL,
            name TEXT NOT NULL,
            season BIGINT NOT NULL,
            player_id TEXT NOT NULL,
            old_value INTEGER NULL,
            old_order BIGINT NULL,
            new_value INTEGER NULL,
            new_order BIGINT NULL
        );
        CREATE INDEX ix_ranking_changes_key ON ranking_changes (title_id, name, season);

        CREATE TRIGGER tr_statistics_ranked_insert AFTER INSERT ON statistics WHEN NEW.hidden = 0 AND NEW.value_indexed IN (0, 1)
        BEGIN
            INSERT INTO ranking_changes (title_id, name, season, player_id, new_value, new_order)
                VALUES (NEW.title_id, NEW.name, NEW.season, NEW.player_id, NEW.value, NEW.reached_order);
        END;

        CREATE TRIGGER tr_statistics_ranked_update AFTER UPDATE OF value, reached_order, hidden, value_indexed ON statistics
            WHEN ((OLD.hidden = 0 AND OLD.value_indexed IN (0, 1)) OR (NEW.hidden = 0 AND NEW.value_indexed IN (0, 1)))
                AND (OLD.value <> NEW.value OR OLD.reached_order <> NEW.reached_order OR OLD.hidden <> NEW.hidden OR OLD.value_indexed <> NEW.value_indexed)
        BEGIN
            INSERT INTO ranking_changes (title_id, name, season, player_id, old_value, old_order, new_value, new_order)
                VALUES (NEW.title_id, NEW.name, NEW.season, NEW.player_id,
                        CASE WHEN OLD.hidden = 0 AND OLD.value_indexed IN (0, 1) THEN OLD.value END,
                        CASE WHEN OLD.hidden = 0 AND OLD.value_indexed IN (0, 1) THEN OLD.reached_order END,
                        CASE WHEN NEW.hidden = 0 AND NEW.value_indexed IN (0, 1) THEN NEW.value END,
                        CASE WHEN NEW.hidden = 0 AND NEW.value_indexed IN (0, 1) THEN NEW.reached_order END);
        END;

        CREATE TRIGGER tr_statistics_ranked_delete AFTER DELETE ON statistics WHEN OLD.hidden = 0 AND OLD.value_indexed IN (0, 1)
        BEGIN
            INSERT INTO ranking_changes (title_id, name, season, player_id, old_value, old_order)
                VALUES (OLD.title_id, OLD.name, OLD.season, OLD.player_id, OLD.value, OLD.reached_order);
        END;
        """;

    private const string RankingChangesPostgres = RankingChangesShared + """

        CREATE TABLE ranking_changes (
            change_id BIGSERIAL PRIMARY KEY,
            title_id TEXT NOT NULL,
            name TEXT NOT NULL,
            season BIGINT NOT NULL,
            player_id TEXT NOT NULL,
            old_value INTEGER NULL,
            old_order BIGINT NULL,
            new_value INTEGER NULL,
            new_order BIGINT NULL
        );
        CREATE INDEX ix_ranking_changes_key ON ranking_changes (title_id, name, season);

        CREATE FUNCTION record_ranking_change() RETURNS trigger LANGUAGE plpgsql AS $body$
        DECLARE
            was_ranked boolean;
            is_ranked boolean;
        BEGIN
            IF TG_OP = 'INSERT' THEN
                IF NEW.hidden = 0 AND NEW.value_indexed IN (0, 1) THEN
                    INSERT INTO ranking_changes (title_id, name, season, player_id, new_value, new_order)
                        VALUES (NEW.title_id, NEW.name, NEW.season, NEW.player_id, NEW.value, NEW.reached_order);
                END IF;
            ELSIF TG_OP = 'DELETE' THEN
                IF OLD.hidden = 0 AND OLD.value_indexed IN (0, 1) THEN
                    INSERT INTO ranking_changes (title_id, name, season, player_id, old_value, old_order)
                        VALUES (OLD.title_id, OLD.name, OLD.season, OLD.player_id, OLD.value, OLD.reached_order);
                END IF;
            ELSE
                was_ranked := OLD.hidden = 0 AND OLD.value_indexed IN (0, 1);
                is_ranked := NEW.hidden = 0 AND NEW.value_indexed IN (0, 1);
                IF (was_ranked OR is_ranked) AND (OLD.value <> NEW.value OR OLD.reached_order <> NEW.reached_order OR was_ranked <> is_ranked) THEN
                    INSERT INTO ranking_changes (title_id, name, season, player_id, old_value, old_order, new_value, new_order)
                        VALUES (NEW.title_id, NEW.name, NEW.season, NEW.player_id,
                                CASE WHEN was_ranked THEN OLD.value END, CASE WHEN was_ranked THEN OLD.reached_order END,
                                CASE WHEN is_ranked THEN NEW.value END, CASE WHEN is_ranked THEN NEW.reached_order END);
                END IF;
            END IF;
            RETURN NULL;
        END
        $body$;

        CREATE TRIGGER tr_statistics_ranked AFTER INSERT OR UPDATE OR DELETE ON statistics
            FOR EACH ROW EXECUTE FUNCTION record_ranking_change();
        """;
}
