using Quorvale.Framework;
using Quorvale.Platform;
using Quorvale.Platform.Tweening;
using Quorvale.Platform.UI;

namespace Quorvale.Modules;

/// <summary>
/// The score of the level counting up from 0 each time the label is shown (on an end-of-level panel), over
/// <see cref="duration"/> seconds after <see cref="delay"/>, ending on the score exactly as
/// <see cref="ScoreUI"/> writes it. A change of the score while it counts restarts nothing: the count ends on
/// the new value.
/// </summary>
[RequireManager(typeof(ScoreManager))]
public class ScoreCountUpUI : Behaviour
{
    public Text? text;

    public float delay = 0.3f;

    public float duration = 0.8f;

    public EaseType tweenType = EaseType.easeOutCubic;

    [NonSerialized] private ScoreManager? score;
    [NonSerialized] private int tweenId;
    [NonSerialized] private float target;
    private readonly Action<float> write;

    public ScoreCountUpUI()
    {
        write = Write;
    }

    /// <summary>True while the count runs.</summary>
    public bool IsCounting => tweenId != 0 && Tween.IsTweening(tweenId);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!text.IsAlive()) text = GetComponent<Text>();
        score = HudLookup.Manager<ScoreManager>(this);
        if (score is not null) score.onScoreChanged += OnScoreChanged;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        target = score?.CurrentScore ?? 0f;
        Write(0f);
        if (!(duration > 0f) || target == 0f)
        {
            Write(target);
            return;
        }
        tweenId = Tween.Value(SceneObject, 0f, 1f, duration, write).SetDelay(MathF.Max(0f, delay)).SetEase(tweenType).Id;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (tweenId != 0) Tween.Cancel(tweenId);
        tweenId = 0;
    }

    private void OnScoreChanged(ScoreManager manager)
    {
        target = manager.CurrentScore;
        if (!IsCounting) Write(1f);
    }

    // t runs from 0 to 1; the label shows that part of the score, whole numbers only.
    private void Write(float t)
    {
        if (text.IsAlive()) text.text = ScoreUI.Format(t >= 1f ? target : MathF.Floor(target * t));
    }
}
