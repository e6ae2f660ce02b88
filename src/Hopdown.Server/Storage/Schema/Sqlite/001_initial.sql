CREATE TABLE players (
    user_id TEXT PRIMARY KEY,
    user_name TEXT NULL,
    name_key TEXT NULL UNIQUE,
    created_at INTEGER NOT NULL
);
CREATE TABLE runs (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    user_id TEXT NOT NULL,
    world_name TEXT NOT NULL,
    seed INTEGER NOT NULL,
    version TEXT NOT NULL,
    challenge_id TEXT NULL,
    score INTEGER NOT NULL,
    completion_state INTEGER NOT NULL,
    game_mode INTEGER NOT NULL,
    run_time REAL NOT NULL,
    body TEXT NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX runs_challenge ON runs (challenge_id, user_id, score);
CREATE INDEX runs_world_seed ON runs (world_name, seed);
CREATE TABLE analytics_batches (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    received_at INTEGER NOT NULL,
    accepted INTEGER NOT NULL,
    rejected INTEGER NOT NULL
);
CREATE TABLE analytics_events (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    batch_id INTEGER NOT NULL REFERENCES analytics_batches (id),
    user_id TEXT NOT NULL,
    type TEXT NOT NULL,
    body TEXT NOT NULL
);
CREATE INDEX analytics_events_batch ON analytics_events (batch_id);
CREATE TABLE daily_challenges (
    day TEXT PRIMARY KEY,
    world TEXT NOT NULL,
    seed INTEGER NOT NULL
);
CREATE TABLE friendships (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    user_one TEXT NOT NULL,
    user_two TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    UNIQUE (user_one, user_two)
);
CREATE INDEX friendships_two ON friendships (user_two);
CREATE TABLE friend_challenges (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    friendship_id INTEGER NOT NULL REFERENCES friendships (id),
    user_one TEXT NOT NULL,
    user_two TEXT NOT NULL,
    active_user TEXT NOT NULL,
    replay_id INTEGER NOT NULL REFERENCES runs (id),
    state INTEGER NOT NULL,
    attempt_count INTEGER NOT NULL,
    beat_count INTEGER NOT NULL,
    last_change INTEGER NOT NULL
);
CREATE INDEX friend_challenges_one ON friend_challenges (user_one);
CREATE INDEX friend_challenges_two ON friend_challenges (user_two);
