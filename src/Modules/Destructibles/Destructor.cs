using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// Marks an object that breaks <see cref="Destructible"/>s by entering their trigger, as hard as its speed.
/// The game that uses it supplies the speed through <see cref="getVelocity"/>.
/// </summary>
public class Destructor : Behaviour
{
    /// <summary>The speed of the object carrying the destructor.</summary>
    public delegate float GetVelocityDelegate();

    /// <summary>Set by game code; a destructor without it breaks nothing.</summary>
    [NonSerialized] public GetVelocityDelegate? getVelocity;
}
