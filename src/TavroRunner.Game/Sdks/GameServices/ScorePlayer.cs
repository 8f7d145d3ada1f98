using System.Text;
using TavroRunner.Engine.Core;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>This machine's player on one score server: its token (a secret) and the name last given to the server.</summary>
public sealed record ScorePlayer(string Server, string PlayerId, [property: Secret] string Token, string Name)
{
    /// <summary>Leaves the token out of the record's text, so a log line or a message can never carry it.</summary>
    private bool PrintMembers(StringBuilder builder)
    {
        builder.Append($"Server = {Server}, PlayerId = {PlayerId}, Token = {SecretAttribute.Redacted}, Name = {Name}");
        return true;
    }
}
