-- A run counts on a board only once a verifier has played its replay again to the score it claims. A run comes in
-- pending with its replay; a verifier process leases it (lease_owner, lease_until in microseconds since 1970 UTC,
-- so a verifier that dies leaves it to the next once the lease runs out), plays it and records in one transaction
-- either verified (and raises the player's best) or refused with the reason. Runs kept before replays existed are
-- unverified: their scores leave the boards (kept aside in unverified_bests) and never come back.
ALTER TABLE runs ADD COLUMN id TEXT;
ALTER TABLE runs ADD COLUMN state TEXT NOT NULL DEFAULT 'unverified';
ALTER TABLE runs ADD COLUMN refusal TEXT;
ALTER TABLE runs ADD COLUMN refusal_detail TEXT;
ALTER TABLE runs ADD COLUMN lease_owner TEXT;
ALTER TABLE runs ADD COLUMN lease_until BIGINT NOT NULL DEFAULT 0;
ALTER TABLE runs ADD COLUMN attempts INTEGER NOT NULL DEFAULT 0;
ALTER TABLE runs ADD COLUMN verified_at BIGINT;

CREATE UNIQUE INDEX runs_by_id ON runs (id);

-- The queue, oldest first: a claim reads only the pending end of this index.
CREATE INDEX runs_to_verify ON runs (state, submitted_at);

CREATE TABLE run_replays (
    run_id TEXT PRIMARY KEY,
    replay BYTEA NOT NULL
);

-- The run each fingerprint (the jumps and revives a replay comes to) was first verified for: the same run again
-- from another player is a copy.
CREATE TABLE run_fingerprints (
    fingerprint TEXT PRIMARY KEY,
    run_id TEXT NOT NULL,
    player_id TEXT NOT NULL
);

-- What a verifier noticed about a run it could not refuse for (every jump closer to the ideal moment than people
-- manage, a seed chosen on the command line): for an operator to look at; a flagged run still counts.
CREATE TABLE run_flags (
    run_id TEXT NOT NULL,
    flag TEXT NOT NULL,
    detail TEXT NOT NULL,
    flagged_at BIGINT NOT NULL,
    PRIMARY KEY (run_id, flag)
);

CREATE INDEX run_flags_by_time ON run_flags (flagged_at);

-- A best names the verified run that made it, whose replay the board serves.
ALTER TABLE bests ADD COLUMN run_id TEXT;

CREATE TABLE unverified_bests AS SELECT * FROM bests;
-- A rank index drops the removed bests as it drops any other removed row.
INSERT INTO rank_outbox (board, player_id, queued_at) SELECT board, player_id, 0 FROM bests;
DELETE FROM bests;
