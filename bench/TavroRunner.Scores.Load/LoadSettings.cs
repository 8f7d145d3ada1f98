/*
 * Carries one load run's parameters to the run and the server start-up.
 */
namespace TavroRunner.Scores.Load;

internal sealed record LoadSettings(string Database, int Clients, int Submissions, int Reads, int Players, int Processes, int Seed);
