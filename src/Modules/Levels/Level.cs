using System.Globalization;
using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// The root component of a level template and of every live level made from one. <see cref="levelIndex"/>
/// is the template's position in the level manager's list, set by the authoring step and never changed.
/// </summary>
public class Level : Behaviour
{
    public int levelIndex;

    public int LevelIndex => levelIndex;

    /// <summary>"Level_" followed by the index in plain decimal.</summary>
    public string LevelName => string.Format(CultureInfo.InvariantCulture, "Level_{0}", levelIndex);

    /// <summary>The progression component on the level's own object, or none.</summary>
    public LevelProgression? Progression => GetComponent<LevelProgression>();

    /// <summary>The ranking on the level's own object, looked up on each read, or none.</summary>
    public LevelRanking? Ranking => GetComponent<LevelRanking>();

    /// <summary>Releases the level: by default destroys its object with its children (at the end of the frame).</summary>
    public virtual void Release() => Destroy(SceneObject);
}
