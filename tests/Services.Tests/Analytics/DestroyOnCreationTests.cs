using Quorvale.Analytics;
using Quorvale.Framework;
using Quorvale.Modules;
using Quorvale.Platform;

namespace Quorvale.Services.Tests.Analytics;

/// <summary>A persistent manager that notes, at its creation, which removable components it can still see.</summary>
public class LookingManager : PersistentManager
{
    public int seenAtCreation = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        seenAtCreation = World.FindComponents<DestroyOnCreation>().Count;
    }
}

public sealed class DestroyOnCreationTests : ServicesTest
{
    [Fact]
    public void TheUnusedManagersRemoveThemselvesBeforeAnyManagerIsCreatedAndLeaveTheirObjects()
    {
        SceneObject? brasko = null, ostrel = null;
        LookingManager? looking = null;
        Build(() =>
        {
            // Listed after the manager that looks for them: the rank, not the order, puts them first.
            looking = new SceneObject("Looking").AddComponent<LookingManager>();
            brasko = new SceneObject("BraskoTanzel");
            brasko.AddComponent<BraskoTanzelManager>();
            ostrel = new SceneObject("OstrelFennimix");
            ostrel.AddComponent<OstrelFennimixManager>();
            ostrel.AddComponent<Level>();
        });

        Assert.Equal(0, looking!.seenAtCreation);
        Assert.True(brasko.IsAlive());
        Assert.True(ostrel.IsAlive());
        Assert.Null(brasko!.GetComponent<DestroyOnCreation>());
        Assert.Null(ostrel!.GetComponent<DestroyOnCreation>());
        Assert.NotNull(ostrel.GetComponent<Level>());
        World.Step();
        Assert.Empty(World.Errors);
    }
}
