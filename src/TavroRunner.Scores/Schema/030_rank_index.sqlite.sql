-- What the Redis rank index needs from the record. Each change of a best takes the next version of one counter
-- (SQLite has one writer at a time), so a row's version only rises and the set can tell a stale write from a
-- newer one, and catch up from the last version it holds. A change waits in rank_outbox until Redis has it.
CREATE TABLE rank_versions (last BIGINT NOT NULL);
INSERT INTO rank_versions (last) VALUES (0);
ALTER TABLE bests ADD COLUMN version BIGINT NOT NULL DEFAULT 0;
CREATE INDEX bests_by_version ON bests (board, version);
CREATE TABLE rank_outbox (
    id INTEGER PRIMARY KEY,
    board TEXT NOT NULL,
    player_id TEXT NOT NULL,
    queued_at BIGINT NOT NULL
);
