using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Ostrel;

namespace Bench;

/// <summary>
/// Rebuilding a chat box of 40 lines that hold 200 links and 100 inline images: the text change
/// (links to display text, image tags matched, the 100 pooled child images sized and enabled)
/// and the mesh build (layout of about 3,000 characters, images placed on their placeholders,
/// link boxes, and with underlines their segments). Two texts that differ in one character
/// alternate, so every call really rebuilds. No asset manager runs, so sprites are not
/// assigned (that is a dictionary lookup per image whose sprite differs).
/// </summary>
[MemoryDiagnoser]
public class ChatRebuildBenchmark
{
    private const int Lines = 40;
    private readonly FakeClock clock = new();
    private LinkImageText chat = null!;
    private string[] texts = null!;
    private int call;

    [Params(0, 1)]
    public int LineType { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        chat = ChatBoxFixture.Open(clock, new Vector2(900, 1400), out var loop);
        chat.LineType = LineType;
        texts = [ChatText('.'), ChatText('!')];
        chat.text = texts[0];
        loop.Tick();
        if (chat.hrefInfos.Count != 200 || chat.imageInfos.Count != 100 || chat.hrefInfos[^1].boxes.Count == 0)
        {
            throw new InvalidOperationException($"the box has {chat.hrefInfos.Count} links and {chat.imageInfos.Count} images, the last link laid out: {chat.hrefInfos[^1].boxes.Count > 0}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public int Rebuild()
    {
        chat.text = texts[++call & 1];
        chat.Rebuild();
        return chat.mesh.currentVertCount;
    }

    /// <summary>Each line: a player link, text, two item links, two or three emoji, two more links.</summary>
    private static string ChatText(char end)
    {
        var text = new StringBuilder();
        for (var line = 0; line < Lines; line++)
        {
            text.Append(LinkImageText.makeLinkStr(1, "npc" + line, "<color=#26C55E>npc" + line + "</color>")).Append(": look ");
            text.Append(LinkImageText.makeLinkStr(2, "20" + line, "<color=#FFB040>[Sword]</color>")).Append(' ');
            text.Append(LinkImageText.makeImgStr("emoji_smile", 20, 1.2f)).Append(" and ");
            text.Append(LinkImageText.makeLinkStr(2, "30" + line, "<color=#FFB040>[Shield]</color>"));
            text.Append(LinkImageText.makeImgStr("emoji_heart", 20, 1.2f));
            if (line % 2 == 0)
            {
                text.Append(LinkImageText.makeImgStr("emoji_star", 20, 1.2f));
            }

            text.Append(" with ").Append(LinkImageText.makeLinkStr(1, "me", "me")).Append(" or ").Append(LinkImageText.makeLinkStr(1, "you", "you")).Append(end).Append('\n');
        }

        return text.ToString();
    }
}
