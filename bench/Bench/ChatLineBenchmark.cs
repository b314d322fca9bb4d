using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Ostrel;

namespace Bench;

/// <summary>
/// One new line in the map's full chat box (580 × 220, font size 20, line spacing 1.2, link
/// underlines, eight lines kept), then the mesh build: appended (only the new line parsed, the
/// top one dropped, the kept lines' characters reused by the layout) against the whole box's text
/// set again as one string (every line parsed and laid out anew). Sixteen different lines take
/// turns, so the new line is never one the box still holds. Each line has a player link, an
/// item link and an emoji, as the walkers' lines do; no asset manager runs, so no sprites are
/// assigned.
/// </summary>
[MemoryDiagnoser]
public class ChatLineBenchmark
{
    private const int Kept = 8;
    private readonly FakeClock clock = new();
    private readonly string[] lines = new string[16];
    private readonly string[] boxes = new string[16];
    private LinkImageText chat = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        chat = ChatBoxFixture.Open(clock, new Vector2(580, 220), out var loop);
        chat.lineSpacing = 1.2f;
        chat.LineType = 1;
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = LinkImageText.makeLinkStr(1, "npc" + i, "<color=#26C55E>npc" + i + "</color>") + ": selling " +
                LinkImageText.makeLinkStr(2, (2000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "<color=#FFB040>[Moon Shield]</color>") +
                " <quad name=emoji_smile size=20 width=1.2 id=emoji_smile `>";
        }

        // The whole box's text ending at each line, made beforehand as the appended lines are.
        for (var i = 0; i < lines.Length; i++)
        {
            boxes[i] = string.Join('\n', Enumerable.Range(i - Kept + 1 + lines.Length, Kept).Select(k => lines[k & 15]));
        }

        for (var i = 0; i < Kept; i++)
        {
            Append();
        }

        loop.Tick();
        if (chat.lineCount != Kept || chat.hrefInfos.Count != 2 * Kept || chat.imageInfos.Count != Kept)
        {
            throw new InvalidOperationException($"the box has {chat.lineCount} lines, {chat.hrefInfos.Count} links and {chat.imageInfos.Count} images");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark(Baseline = true)]
    public int WholeTextSet()
    {
        chat.text = boxes[++next & 15];
        chat.Rebuild();
        return chat.mesh.currentVertCount;
    }

    [Benchmark]
    public int LineAppended()
    {
        Append();
        chat.Rebuild();
        return chat.mesh.currentVertCount;
    }

    private void Append() => chat.AppendLine(lines[++next & 15], Kept);
}
