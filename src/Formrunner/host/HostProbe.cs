/*
 * Gives a hook for a finished shot; its body does nothing.
 */
namespace Formrunner.Host;
internal static class HostProbe
{
    public static void AfterShot(GameHost host, ShotRequest req) { }
}
