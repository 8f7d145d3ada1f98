-- Players, their runs (one row per client run id, which makes a resent report a no-op) and the best score of
-- each player on each board. Times are microseconds since 1970 UTC, so the same script serves both databases.
CREATE TABLE players (
    id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    token_hash TEXT NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE TABLE runs (
    player_id TEXT NOT NULL REFERENCES players (id),
    client_run_id TEXT NOT NULL,
    board TEXT NOT NULL,
    score BIGINT NOT NULL,
    run_seconds DOUBLE PRECISION NOT NULL,
    character_no INTEGER NOT NULL,
    submitted_at BIGINT NOT NULL,
    PRIMARY KEY (player_id, client_run_id)
);

CREATE TABLE bests (
    board TEXT NOT NULL,
    player_id TEXT NOT NULL REFERENCES players (id),
    best BIGINT NOT NULL,
    achieved_at BIGINT NOT NULL,
    PRIMARY KEY (board, player_id)
);

-- Rank order: higher best first, then whoever reached it first; the top of a board and a player's rank are
-- both read along this index.
CREATE INDEX bests_by_rank ON bests (board, best DESC, achieved_at, player_id);
