using Quorvale.Platform;

namespace Quorvale.Modules;

/// <summary>
/// A component that removes itself the moment it is created, leaving its scene object and the object's
/// other components in place. Its rank puts its creation hook before every framework manager's and
/// controller's, so none of them ever finds it. Subclasses stand for services a scene is authored with
/// but this game does not run: each removes itself the same way.
/// </summary>
[ExecutionRank(-150)]
public class DestroyOnCreation : Behaviour
{
    protected override void OnCreate()
    {
        base.OnCreate();
        // At once rather than at the end of the frame, so that the creation hooks after this one see it gone.
        DestroyImmediate(this);
    }
}
