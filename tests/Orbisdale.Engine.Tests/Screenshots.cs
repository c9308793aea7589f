/*
 * Builds paths for PNG screenshots below the test program's own folder, without creating anything.
 */
namespace Orbisdale.Engine.Tests;

public static class Screenshots
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");
    public static string PathFor(string name) => Path.Combine(Folder, name + ".png");
}
