-- What operators act on. A banned player keeps their runs (an unban rebuilds their bests from them) but has no
-- row in bests while banned, so every board and every rank count leaves them out without a join. A removed run
-- keeps its row, so a client resending it is still told it was counted, but it no longer counts.
ALTER TABLE players ADD COLUMN banned_at BIGINT;
ALTER TABLE players ADD COLUMN ban_reason TEXT;
ALTER TABLE runs ADD COLUMN removed_at BIGINT;

-- Runs refused at submission because their score could not have come from the run, kept for the operators.
CREATE TABLE refused_runs (
    id TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    board TEXT NOT NULL,
    client_run_id TEXT NOT NULL,
    score DOUBLE PRECISION NOT NULL,
    run_seconds DOUBLE PRECISION NOT NULL,
    character_no INTEGER NOT NULL,
    reason TEXT NOT NULL,
    refused_at BIGINT NOT NULL
);

CREATE INDEX refused_runs_by_time ON refused_runs (refused_at);

-- Every operator action, for whoever has to explain one later.
CREATE TABLE operator_actions (
    at BIGINT NOT NULL,
    action TEXT NOT NULL,
    subject TEXT NOT NULL,
    detail TEXT NOT NULL
);

CREATE INDEX operator_actions_by_time ON operator_actions (at);
