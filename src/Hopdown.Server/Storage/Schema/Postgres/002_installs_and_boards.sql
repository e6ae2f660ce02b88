CREATE TABLE installs (
    user_id TEXT PRIMARY KEY,
    secret_hash TEXT NOT NULL,
    created_at BIGINT NOT NULL
);
ALTER TABLE runs ADD COLUMN client_key TEXT NULL;
CREATE UNIQUE INDEX runs_client_key ON runs (user_id, client_key);
ALTER TABLE analytics_events ADD COLUMN event_key TEXT NULL;
CREATE UNIQUE INDEX analytics_events_key ON analytics_events (user_id, event_key);
CREATE TABLE best_runs (
    challenge_id TEXT NOT NULL,
    user_id TEXT NOT NULL,
    run_id BIGINT NOT NULL REFERENCES runs (id),
    score INTEGER NOT NULL,
    pick INTEGER NOT NULL,
    PRIMARY KEY (challenge_id, user_id)
);
CREATE INDEX best_runs_board ON best_runs (challenge_id, score DESC, run_id);
CREATE INDEX best_runs_pick ON best_runs (challenge_id, pick);
INSERT INTO best_runs (challenge_id, user_id, run_id, score, pick)
SELECT challenge_id, user_id, id, score, floor(random() * 2147483647)::integer FROM (
    SELECT challenge_id, user_id, id, score, ROW_NUMBER() OVER (PARTITION BY challenge_id, user_id ORDER BY score DESC, id) AS rn
    FROM runs WHERE challenge_id IS NOT NULL
) AS ranked WHERE rn = 1;
DROP INDEX runs_challenge;
-- The free-suffix search reads every name from a prefix on, in byte order.
CREATE INDEX players_name_key_bytes ON players (name_key COLLATE "C");
