namespace Quorvale.Platform;

/// <summary>
/// Orders the hooks of a component class against other classes: lower ranks run first within each kind
/// of hook. Inherited: a class without its own rank takes the rank of its nearest base that declares one;
/// classes with none at all rank 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionRankAttribute(int rank) : Attribute
{
    public int Rank { get; } = rank;
}
