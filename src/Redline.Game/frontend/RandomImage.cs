using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Engine.UI;

namespace Redline.Game.Frontend;

/// <summary>On its first frame, the image on the same object shows one of <see cref="sprites"/>, chosen at random.</summary>
public sealed class RandomImage : Behaviour
{
    public Texture[] sprites = [];

    protected override void Start()
    {
        if (sprites.Length == 0 || GetComponent<Image>() is not { } image) return;
        image.Texture = sprites[Rng.Range(0, sprites.Length)];
    }
}
