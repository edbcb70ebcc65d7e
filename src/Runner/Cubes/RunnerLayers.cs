namespace Quorvale.Runner;

/// <summary>The physics layers the runner's level files and components agree on.</summary>
public static class RunnerLayers
{
    /// <summary>Walls, obstacles and hurdles: a cube touching one is lost.</summary>
    public const int Damage = 9;

    /// <summary>The character's own trigger, which gates and the finish line react to.</summary>
    public const int Player = 10;

    /// <summary>The cubes of the stack, which pick the gems.</summary>
    public const int Cubes = 11;
}
