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

    private string? levelName;
    private int namedIndex;

    /// <summary>"Level_" followed by the index in plain decimal; written once (the level is made with its index, and the name is asked for as it is played).</summary>
    public string LevelName
    {
        get
        {
            if (levelName is null || namedIndex != levelIndex)
            {
                namedIndex = levelIndex;
                levelName = string.Format(CultureInfo.InvariantCulture, "Level_{0}", levelIndex);
            }
            return levelName;
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _ = LevelName;
    }

    /// <summary>The progression component on the level's own object, or none.</summary>
    public LevelProgression? Progression => GetComponent<LevelProgression>();

    /// <summary>The ranking on the level's own object, looked up on each read, or none.</summary>
    public LevelRanking? Ranking => GetComponent<LevelRanking>();

    /// <summary>
    /// Releases the level: by default hides it at once and destroys its object with its children at the end of the
    /// frame. Hidden first, so that the frame that replaces it draws only the new level (the two stand in the same
    /// place) and none of its behaviours runs again.
    /// </summary>
    public virtual void Release()
    {
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
