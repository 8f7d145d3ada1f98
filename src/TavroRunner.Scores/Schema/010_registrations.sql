-- A registration the game sends again under its own registration id (its answer was lost, the game was killed
-- while it waited) answers the player the first one made. The id is the game's secret, so only its SHA-256 is kept.
CREATE TABLE player_registrations (
    registration_hash TEXT PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES players (id)
);
