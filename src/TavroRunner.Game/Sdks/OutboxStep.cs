namespace TavroRunner.Game.Sdks;

/// <summary>What one send from an outbox came to: nothing waited, something left the outbox, or what kept it there.</summary>
internal readonly record struct OutboxStep(bool IsEmpty, ServerTrouble? Trouble)
{
    public static OutboxStep Empty => new(true, null);

    public static OutboxStep Sent => new(false, null);

    public static OutboxStep Failed(ServerTrouble? trouble) => new(false, trouble ?? new ServerTrouble("did not take it"));
}
