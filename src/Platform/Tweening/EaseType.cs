namespace Quorvale.Platform.Tweening;

/// <summary>
/// Ease curves and loop modes. Scene data stores these as int32, so every value is fixed: never renumber.
/// Values 35 to 37 are loop modes (for <see cref="TweenHandle.SetLoopType"/>); used as an ease they
/// play linearly. <see cref="animationCurve"/> eases by the tween's <see cref="AnimationCurve"/>.
/// </summary>
public enum EaseType
{
    notUsed = 0,
    linear = 1,
    easeOutQuad = 2,
    easeInQuad = 3,
    easeInOutQuad = 4,
    easeInCubic = 5,
    easeOutCubic = 6,
    easeInOutCubic = 7,
    easeInQuart = 8,
    easeOutQuart = 9,
    easeInOutQuart = 10,
    easeInQuint = 11,
    easeOutQuint = 12,
    easeInOutQuint = 13,
    easeInSine = 14,
    easeOutSine = 15,
    easeInOutSine = 16,
    easeInExpo = 17,
    easeOutExpo = 18,
    easeInOutExpo = 19,
    easeInCirc = 20,
    easeOutCirc = 21,
    easeInOutCirc = 22,
    easeInBounce = 23,
    easeOutBounce = 24,
    easeInOutBounce = 25,
    easeInBack = 26,
    easeOutBack = 27,
    easeInOutBack = 28,
    easeInElastic = 29,
    easeOutElastic = 30,
    easeInOutElastic = 31,
    spring = 32,
    shake = 33,
    punch = 34,
    once = 35,
    clamp = 36,
    pingPong = 37,
    animationCurve = 38,
}
