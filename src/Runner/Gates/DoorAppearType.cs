namespace Quorvale.Runner;

/// <summary>How the pieces of a gate's wall animate in.</summary>
public enum DoorAppearType
{
    Scale = 0,
    FromTop = 1,
}
