/*
 * Carries the wanted name, which must be present and not null, unlike at registration.
 */
namespace TavroRunner.Scores.Api;

internal sealed record RenameRequest(string Name);
