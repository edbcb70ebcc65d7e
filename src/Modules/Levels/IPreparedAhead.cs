namespace Quorvale.Modules;

/// <summary>
/// A part of a level whose costly setup can be done while a copy of the level waits inactive for its load
/// (see <see cref="LevelManager.PrepareLevel"/>), so that the frame in which the level goes live does less.
/// <see cref="PrepareAhead"/> is called at most once per copy, before any hook of the part has run; the part
/// then skips that work when it is created. It only builds what the copy itself will show: no random draws,
/// nothing outside the copy changed, so a level prepared ahead plays exactly as one made at its load.
/// </summary>
public interface IPreparedAhead
{
    void PrepareAhead();
}
