using Quorvale.Platform.Scenes;
namespace Quorvale.Platform.Splines;

/// <summary>
/// Holds its object on a <see cref="SplinePath"/> at <see cref="percent"/>, facing along the path, for
/// as long as it is enabled: from the moment it is enabled and then every frame. Disable it to take the
/// object off the path's control.
/// </summary>
public sealed class SplinePositioner : Behaviour
{
    public SplinePath? spline;

    /// <summary>Where the object stands, as a percent (0 to 1) of the path.</summary>
    [ValueRange(0, 1)] public float percent;

    /// <summary>Whether the object is turned to face along the path.</summary>
    public bool orientToPath = true;

    /// <summary>Sets <see cref="percent"/> and, while enabled, places the object at once.</summary>
    public float Percent
    {
        get => percent;
        set
        {
            percent = Math.Clamp(value, 0f, 1f);
            if (IsActiveAndEnabled) Apply();
        }
    }

    // What the last placement was made from, and the transform's version it left: while neither the path nor
    // the percent changed and nothing moved the object (or its parent) since, it stands where it would be put.
    private SplinePath? placedOn;
    private int placedBuilds = -1;
    private float placedPercent;
    private bool placedOriented;
    private int placedVersion = -1;

    /// <summary>Places the object now (also while disabled).</summary>
    public void Apply()
    {
        if (!spline.IsAlive()) return;
        var builds = spline.Builds;
        var transform = Transform;
        if (ReferenceEquals(placedOn, spline) && placedBuilds == builds && placedOriented == orientToPath
            && placedVersion == transform.Version && BitConverter.SingleToInt32Bits(placedPercent) == BitConverter.SingleToInt32Bits(percent)) return;
        var position = spline.EvaluatePosition(percent);
        if (orientToPath) transform.SetPositionAndRotation(position, spline.EvaluateRotation(percent));
        else transform.Position = position;
        placedOn = spline;
        placedBuilds = builds;
        placedPercent = percent;
        placedOriented = orientToPath;
        placedVersion = transform.Version;
    }

    protected override void OnEnabled() => Apply();

    protected override void OnUpdate() => Apply();
}
