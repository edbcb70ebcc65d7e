using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>Base of the characters a <see cref="PlayerController"/> controls.</summary>
[ExecutionRank(-98)]
public abstract class Character : Behaviour
{
}
