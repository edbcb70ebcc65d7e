/*
 * Guards the layering by reading the assembly references of the service layer, which must not name
 * the runner, desktop or rendering assemblies.
 */
namespace Quorvale.Services.Tests;

public class ServicesAssemblyTests
{
    [Fact]
    public void The_service_layer_depends_on_nothing_above_it()
    {
        var references = typeof(ServicesAssembly).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(references, name => name is "Quorvale.Runner" or "Quorvale.Desktop" or "Raylib-cs");
    }
}
