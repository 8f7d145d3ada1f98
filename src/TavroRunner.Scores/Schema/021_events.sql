-- Analytics events as the game's outbox sends them. An install's own event id makes a resent batch a no-op.
-- variant names the rollout arms the install was in when the event happened (";ROW:in;ROW:out;").
CREATE TABLE events (
    install_id TEXT NOT NULL,
    event_id TEXT NOT NULL,
    kind TEXT NOT NULL,
    occurred_at BIGINT NOT NULL,
    received_at BIGINT NOT NULL,
    character_no INTEGER,
    token TEXT,
    score BIGINT,
    run_seconds DOUBLE PRECISION,
    detail TEXT,
    amount INTEGER,
    variant TEXT NOT NULL,
    PRIMARY KEY (install_id, event_id)
);

-- Per-day plots and the retention sweep both read events by time.
CREATE INDEX events_by_time ON events (occurred_at, kind);
