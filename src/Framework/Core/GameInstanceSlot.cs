using Quorvale.Platform;

namespace Quorvale.Framework;

/// <summary>Where a world keeps its game instance, so that the static lookups of <see cref="GameInstance"/> answer for the world running on the calling thread.</summary>
internal sealed class GameInstanceSlot : WorldSystem
{
    public GameInstance? Instance;
}
