using Quorvale.Platform.Tweening;

namespace Quorvale.Framework;

/// <summary>A pause: completes after <see cref="delay"/> seconds, which holds a group open that long.</summary>
public class UI_DelayedCall : UIAnimation
{
    public float delay = 2f;

    public override UIAnimation? PlayAnimation()
    {
        AddTween(Tween.Timer(SceneObject, delay, null));
        return this;
    }
}
