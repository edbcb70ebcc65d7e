using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Rendering;

namespace Quorvale.Modules;

/// <summary>Shows a random sprite of <see cref="randomSpriteList"/> on the object's sprite renderer when created.</summary>
public class RandomSprite : Behaviour
{
    public Sprite?[] randomSpriteList = [];

    /// <summary>The sprite renderer on the same object, found at creation.</summary>
    [NonSerialized] public SpriteRenderer? spriteRenderer;

    protected override void OnCreate()
    {
        base.OnCreate();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (randomSpriteList is not { Length: > 0 })
        {
            Debug.LogWarning("newSprite is empty", this);
            return;
        }
        if (spriteRenderer is null)
        {
            Debug.LogWarning($"RandomSprite on '{Name}' needs a SpriteRenderer on the same object.", this);
            return;
        }
        spriteRenderer.sprite = randomSpriteList.Random();
    }
}
