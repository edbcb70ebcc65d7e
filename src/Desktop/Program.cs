/*
 * Gives DesktopCommandLine the arguments and DesktopHost.Run, and returns its exit code.
 */
using Quorvale.Desktop.Hosting;

namespace Quorvale.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopCommandLine.Run(args, DesktopHost.Run);
}
