/*
 * Guards the platform boundary by looking for each library name in both the compiled game's
 * references and its project file text.
 */
namespace Calmora.Tests.App;

public class LayeringTests
{
    // The game reaches the window, physics and sound only through the platform layer.
    [Theory]
    [InlineData("Raylib-cs")]
    [InlineData("Aether.Physics2D")]
    [InlineData("Jitter2")]
    public void TheGameDoesNotReferenceEngineLibrariesDirectly(string library)
    {
        // The compiler records only assemblies that the code uses, so a package that is added but
        // unused shows up only in the project file.
        var refs = typeof(Calmora.Game).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain(library, refs);
        var csproj = File.ReadAllText(FindRepoFile("src/Calmora/Calmora.csproj"));
        Assert.DoesNotContain(library, csproj);
    }

    private static string FindRepoFile(string relative)
    {
        // Climbs from the test output folder; Parent is null at the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(relative);
    }
}
