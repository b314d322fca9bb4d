using System.Numerics;
using Engine;
using Engine.UI;

namespace Ostrel;

/// <summary>
/// The login background: when it starts, and when it is enabled before it has a picture, it
/// puts the entry's downloaded login texture (whole, pivot at its corner) on the image beside
/// it. Without a texture the image keeps the picture the scene gave it.
/// </summary>
public class LoginBackPicLoad : SceneBehaviour
{
    public bool isloaded;

    protected override void Start() => Load();

    protected override void OnEnable()
    {
        if (!isloaded)
        {
            Load();
        }
    }

    private void Load()
    {
        var texture = Main.msInst?.loginTexture;
        var image = GetComponent<Image>();
        if (texture == null || image == null)
        {
            return;
        }

        image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
        isloaded = true;
    }
}
