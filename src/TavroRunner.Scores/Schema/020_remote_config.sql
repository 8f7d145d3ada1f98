-- Remote configuration: each row is one value of one key. A row may have a window in time (start inclusive, end
-- exclusive, microseconds since 1970 UTC; either end open) and a share of installs, in hundredths of a percent
-- (10000 = everyone). Which row an install gets is decided by the server when it answers, never stored here.
CREATE TABLE config_values (
    id TEXT PRIMARY KEY,
    config_key TEXT NOT NULL,
    value_json TEXT NOT NULL,
    starts_at BIGINT,
    ends_at BIGINT,
    share_basis_points INTEGER NOT NULL,
    note TEXT NOT NULL,
    created_at BIGINT NOT NULL
);

CREATE INDEX config_values_by_key ON config_values (config_key);

-- What other server processes must learn about: a configuration change, a revoked token. Each process reads the
-- last minute of it every second; old rows are swept.
CREATE TABLE changes (
    id TEXT PRIMARY KEY,
    kind TEXT NOT NULL,
    subject TEXT NOT NULL,
    at BIGINT NOT NULL
);

CREATE INDEX changes_by_time ON changes (at);
