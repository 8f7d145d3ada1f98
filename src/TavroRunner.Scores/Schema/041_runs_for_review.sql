-- Operators see the runs refused at submission, the runs a verifier refused and the runs it flagged in one list,
-- newest first. A refusal at submission keeps its code beside its words, as a verifier's does; a verifier's
-- refusals are read newest first along their verdict's time.
ALTER TABLE refused_runs ADD COLUMN code TEXT NOT NULL DEFAULT '';
CREATE INDEX runs_by_verdict ON runs (state, verified_at);

-- Verdicts as each verifier counts them, in its verdict's own transaction: a row per verifier and outcome
-- ('verified', or the refusal's code), so verifiers never wait on one another's count, and the sum over the
-- verifiers is the queue's total, for the metrics. The verdicts given before this count began are one row.
CREATE TABLE verdict_counts (
    verifier TEXT NOT NULL,
    outcome TEXT NOT NULL,
    verdicts BIGINT NOT NULL,
    PRIMARY KEY (verifier, outcome)
);
INSERT INTO verdict_counts (verifier, outcome, verdicts)
    SELECT '', CASE WHEN state = 'verified' THEN 'verified' ELSE COALESCE(refusal, '') END, COUNT(*) FROM runs
    WHERE state IN ('verified', 'refused')
    GROUP BY CASE WHEN state = 'verified' THEN 'verified' ELSE COALESCE(refusal, '') END;
