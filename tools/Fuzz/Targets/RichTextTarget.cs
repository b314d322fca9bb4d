using System.Numerics;
using System.Text;
using Engine;
using Engine.UI;
using TestSupport;

namespace Ostrel.Fuzz.Targets;

/// <summary>
/// A chat line's markup (links, inline images, colour spans and the layout's own tags) set on
/// the chat widget and laid out with the real font in one frame. Bad markup is drawn as text.
/// </summary>
public sealed class RichTextTarget : FuzzTarget
{
    private readonly TestWorld world = new("ostrel-fuzz-text-");
    private readonly LinkImageText chat;

    public RichTextTarget()
    {
        // The canvas lays its text out when it is drawn.
        Screen.Set(1280, 720, 96);
        var backend = new NullRenderBackend(1280, 720);
        world.Loop.Render = () => RenderPass.Render(backend);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectangleTransform>();
        canvas.AddComponent<Canvas>();
        var go = new SceneObject("Chat");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectangleTransform>().sizeDelta = new Vector2(400, 200);
        chat = go.AddComponent<LinkImageText>();
        chat.font = Font.Default;
        chat.fontSize = 20;
        chat.LineType = 1;
    }

        public override void Run(byte[] input)
    {
        chat.text = Encoding.UTF8.GetString(input);
        world.Frames(1);
    }

    public override IEnumerable<(string Name, byte[] Bytes)> Seeds()
    {
        string[] lines =
        [
            "get <a type=3 name=item text=Sword~><quad name=face01 size=24 width=1.5 `>",
            "<a type=1 name=x text=<color=#FF000080>Sword</color>~>!",
            "<b>bold</b> <i>it</i> <size=150%>big</size> <color=red>red</color> <size=30>px</size>",
            "[quad face02][-] and <quad name=f size=20 width=1 id=7 `> then </color> <color=#12>",
            "line one\nline two\twith a tab <unknown> & <",
        ];
        for (var i = 0; i < lines.Length; i++)
        {
            yield return ($"chat{i}.txt", Encoding.UTF8.GetBytes(lines[i]));
        }
    }
}
