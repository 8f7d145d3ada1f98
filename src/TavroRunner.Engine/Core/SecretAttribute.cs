namespace TavroRunner.Engine.Core;

/// <summary>
/// Marks a field or property whose value is a secret (a token, a key): whatever shows the game's state from
/// outside (a script's <c>get</c> and <c>dump</c>) writes it as redacted and never reads through it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Parameter, Inherited = true)]
public sealed class SecretAttribute : Attribute
{
    /// <summary>What is shown in a secret's place.</summary>
    public const string Redacted = "(secret)";
}
