using Google.Protobuf;

namespace DevServer.Game;

/// <summary>
/// The walkers' small talk: every <see cref="EveryTicks"/> walker ticks the next walker in turn
/// says the next line of a fixed round (some show an item, some an emoji) as one 311
/// <see cref="ChatNotify"/> to every authenticated gate connection, so the chat box fills
/// while the player walks.
/// </summary>
public sealed class WalkerChat
{
    /// <summary>Three seconds of walker ticks between lines.</summary>
    public const int EveryTicks = 30;

    private static readonly (string Text, uint ItemId, string ItemName, string Emoji)[] Lines =
    [
        ("found this by the road:", 2001, "Sword of Dawn", "emoji_smile"),
        ("anyone for the hole run?", 0, "", "emoji_laugh"),
        ("selling", 2002, "Moon Shield", ""),
        ("nice weather on the field", 0, "", "emoji_heart"),
        ("who dropped", 2003, "Ember Ring", "emoji_star"),
        ("lost again near the water", 0, "", "emoji_cry"),
    ];

    private readonly IReadOnlyList<Walker> walkers;
    private readonly ChatNotify message = new();
    private readonly byte[] body = new byte[256];
    private int said;

    public WalkerChat(IReadOnlyList<Walker> walkers) => this.walkers = walkers;

    /// <summary>Lines said so far.</summary>
    public int Said => Volatile.Read(ref said);

    /// <summary>After walker tick <paramref name="tick"/> (counted from 0): says a line when one is due. On the walker thread.</summary>
    internal void Tick(long tick, GateServer gate)
    {
        if (walkers.Count == 0 || (tick + 1) % EveryTicks != 0)
        {
            return;
        }

        var walker = walkers[said % walkers.Count];
        var line = Lines[said % Lines.Length];
        message.Id = walker.Id;
        message.Name = walker.Name;
        message.Text = line.Text;
        message.ClearItemId();
        message.ClearItemName();
        message.ClearEmoji();
        if (line.ItemId != 0)
        {
            message.ItemId = line.ItemId;
            message.ItemName = line.ItemName;
        }

        if (line.Emoji.Length > 0)
        {
            message.Emoji = line.Emoji;
        }

        var size = message.CalculateSize();
        message.WriteTo(body.AsSpan(0, size));
        gate.SendToAuthenticated((ushort)Ostrel.ServerToClientCmd.LOGIC_TO_CLIENT_CHATMSGREQ, body.AsSpan(0, size));
        Interlocked.Increment(ref said);
    }
}
