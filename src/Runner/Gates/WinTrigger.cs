namespace Quorvale.Runner;

/// <summary>The finish line of a level: a plain level trigger.</summary>
public class WinTrigger : LevelTrigger
{
}
